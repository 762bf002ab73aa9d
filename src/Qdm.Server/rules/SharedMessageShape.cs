/*
 * Guards a new inbox message in two steps, both called by SecurityRules.Apply: CheckKey judges the
 * key before the write is applied, and Check judges the content read back afterwards. Check gets
 * the signed-in writer's id and the inbox's name from the path, and holds the ids inside the
 * message to them. The first mismatch throws, and the transaction then commits nothing.
 */
using System.Text.Json.Nodes;

namespace Qdm.Server.Rules;

/// <summary>
/// What a new inbox message may be: a combat event of a kind that travels between players (attack, bomb
/// planted, bomb gone off, registration by invitation), sent by the writer himself to the inbox's owner, on
/// one of the nine slots, not yet processed, with nothing else in it.
/// </summary>
internal static class SharedMessageShape
{
    public const string CombatEventType = "CombatEvent";
    public const int MaxEffectValue = 1_000_000;
    public const int PushKeyLength = 20;
    public const string PushKeyAlphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    // Shield (2) stays on the device; the gifts (6, 7) are never sent.
    private static readonly int[] SentCombatTypes = [1, 3, 4, 5];

    private static readonly string[] Required =
        ["MessageType", "Proceeded", "CombatType", "ActorId", "ReceiverId", "AffectSlotId", "EffectValue", "ActionSuccess", "TimeStamp"];

    /// <summary>
    /// Keep this below Required, which it spreads. A name added to Required becomes mandatory, one
    /// added only here is optional.
    /// </summary>
    private static readonly string[] Members = [.. Required, "MessageOwner"];

    public static void CheckKey(string key, string path)
    {
        // The length is exact, and a single character outside the alphabet, such as '.', is enough
        // to refuse the key.
        if (key.Length != PushKeyLength || key.Any(c => !PushKeyAlphabet.Contains(c)))
            throw ServerException.Invalid($"{path}: a message's key must be a push key ({PushKeyLength} characters of the push key alphabet).");
    }

    public static void Check(JsonNode? node, string path, string senderId, string receiverId)
    {
        var message = JsonShape.Object(node, path);
        JsonShape.OnlyMembers(message, path, Members);
        // Tested first so that an absent member is reported as missing; the checks below would see
        // null and report a wrong type.
        foreach (var name in Required)
            if (!message.ContainsKey(name)) throw ServerException.Invalid($"{path} must have the member \"{name}\".");

        if (JsonShape.Text(message["MessageType"], path + "/MessageType", 64) != CombatEventType)
            throw ServerException.Invalid($"{path}/MessageType must be \"{CombatEventType}\", the one message kind players send.");
        // The mark turns true only later, by the inbox owner's own write, which SecurityRules
        // judges by its path.
        if (JsonShape.Boolean(message["Proceeded"], path + "/Proceeded"))
            throw ServerException.Invalid($"{path}/Proceeded must be false in a message sent.");
        // The full int range leaves the choice to SentCombatTypes: 2 is refused as a kind not
        // sent, a text as no whole number.
        var combatType = JsonShape.Integer(message["CombatType"], path + "/CombatType", int.MinValue, int.MaxValue);
        if (!SentCombatTypes.Contains(combatType))
            throw ServerException.Invalid($"{path}/CombatType {combatType} is not a kind of event sent to another player.");
        // A foreign ActorId is a denied permission, while a wrong ReceiverId counts as an invalid
        // argument.
        if (JsonShape.Text(message["ActorId"], path + "/ActorId", PlayerRecordShape.MaxIdLength) != senderId)
            throw ServerException.Denied($"{path}/ActorId must be the sender's own id.");
        if (JsonShape.Text(message["ReceiverId"], path + "/ReceiverId", PlayerRecordShape.MaxIdLength) != receiverId)
            throw ServerException.Invalid($"{path}/ReceiverId must be the inbox owner's id.");
        // Slots count from 0, so with nine of them the last is 8.
        JsonShape.Integer(message["AffectSlotId"], path + "/AffectSlotId", 0, PlayerRecordShape.SlotCount - 1);
        JsonShape.Integer(message["EffectValue"], path + "/EffectValue", -MaxEffectValue, MaxEffectValue);
        JsonShape.Boolean(message["ActionSuccess"], path + "/ActionSuccess");
        JsonShape.Text(message["TimeStamp"], path + "/TimeStamp", PlayerRecordShape.MaxTimeLength, minLength: 1);
        // Absence is fine, but a member present with null is refused by Text.
        if (message.ContainsKey("MessageOwner")) JsonShape.Text(message["MessageOwner"], path + "/MessageOwner", PlayerRecordShape.MaxIdLength);
    }
}
