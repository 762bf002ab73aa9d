/*
 * Builds the JSON that tests send or seed: player records, attack messages and random keys. Each
 * call returns a fresh tree, so a test may change its copy freely, and With derives a variant from
 * an existing object without touching it.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Qdm.Server.Tests.Support;

/// <summary>Records and messages as the game writes them, for tests to send and to seed.</summary>
public static class Players
{
    /// <summary>
    /// These 64 characters stand in ascending ASCII order.
    /// </summary>
    private const string PushKeyAlphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    /// <summary>
    /// All 20 characters are drawn at random, so keys made one after another do not sort by
    /// creation.
    /// </summary>
    public static string NewPushKey() => RandomNumberGenerator.GetString(PushKeyAlphabet, 20);

    public static JsonObject Record(string name = "Player", int softCash = 1500) => new()
    {
        ["SoftCash"] = softCash,
        ["HardCash"] = 10,
        ["SlotMachineLevel"] = 1,
        ["UserName"] = name,
        ["SpinData"] = new JsonObject
        {
            ["SpinCount"] = 50,
            ["SpinCountMax"] = 50,
            ["SpinCachedCount"] = 0,
            ["SpinCachedCountMax"] = 100,
            ["SpinRestoreCooldown"] = 180,
            ["RestoreSpinCount"] = 5,
        },
        ["ProgressAbilities"] = new JsonArray(
            new JsonObject { ["Id"] = 1, ["CurrentProgress"] = 0, ["TargetProgress"] = 8, ["CurrentLevel"] = 1, ["ProgressFinished"] = false }),
        ["SlotStates"] = new JsonArray(1, 1, 1, 0, 0, 0, 0, 0, 0),
    };

    /// <summary>An attack of <paramref name="actor"/> on slot 2 of <paramref name="receiver"/>, as its inbox takes it.</summary>
    public static JsonObject Attack(string actor, string receiver) => new()
    {
        ["MessageType"] = "CombatEvent",
        ["Proceeded"] = false,
        ["CombatType"] = 1,
        ["ActorId"] = actor,
        ["ReceiverId"] = receiver,
        ["AffectSlotId"] = 2,
        ["EffectValue"] = 0,
        ["ActionSuccess"] = true,
        ["TimeStamp"] = "2026-12-27T10:00:00+01:00",
    };

    /// <summary>
    /// Null removes the property instead of storing a JSON null: Record().With("SoftCash", null)
    /// has no SoftCash at all. A non-null value is attached as it is, so it must not already belong
    /// to another JSON tree.
    /// </summary>
    public static JsonObject With(this JsonObject obj, string name, JsonNode? value)
    {
        var copy = obj.DeepClone().AsObject();
        if (value == null) copy.Remove(name);
        else copy[name] = value;
        return copy;
    }
}
