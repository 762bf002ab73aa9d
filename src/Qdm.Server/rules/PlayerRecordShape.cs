/*
 * Judges a player record as one tree: SecurityRules.Apply applies the client's writes first and
 * passes in the record they leave, so a write to a single field is judged together with what was
 * stored before. Check refuses unknown names, then sends each member present to the JsonShape test
 * for its type, with CheckSpins and CheckAbility for the nested objects. The first mismatch
 * throws, which keeps the transaction from committing. SharedMessageShape borrows the slot count
 * and the id and time lengths, so changing those alters messages too.
 */
using System.Text.Json.Nodes;

namespace Qdm.Server.Rules;

/// <summary>
/// What a player record may hold: the game's members only, each of its type, with ranges no honest client
/// leaves (cash never below 0, slot states 0 to 3 on nine slots, names capped). Every member is optional,
/// since the game writes a record field by field as well as whole.
/// </summary>
internal static class PlayerRecordShape
{
    public const int MaxCash = 1_000_000_000;
    public const int MaxSpins = 1_000_000;
    /// <summary>
    /// Bounds an ability's Id as well as the machine's and the ability's level.
    /// </summary>
    public const int MaxLevel = 1_000;
    public const int SlotCount = 9;
    public const int MaxSlotState = 3;
    public const int MaxAbilities = 16;
    public const int MaxProgress = 1_000_000;
    public const int MaxPlantedBombs = 100;
    public const int MaxNameLength = 40;
    public const int MaxIdLength = 128;
    public const int MaxTimeLength = 64;

    /// <summary>
    /// Must match the switch in Check: a name listed here without a case there would pass with any
    /// value.
    /// </summary>
    private static readonly string[] Members =
        ["FacebookId", "SoftCash", "HardCash", "SlotMachineLevel", "UserName", "SpinData", "ProgressAbilities", "SlotStates", "PlantedBombs", "LastSessionTime"];

    private static readonly string[] SpinCounters =
        ["SpinCount", "SpinCountMax", "SpinCachedCount", "SpinCachedCountMax", "SpinRestoreCooldown", "RestoreSpinCount"];

    /// <summary>
    /// Static fields initialise in textual order, so this must stay below SpinCounters, which it
    /// spreads.
    /// </summary>
    private static readonly string[] SpinMembers = [.. SpinCounters, "LastRegenTime"];

    private static readonly string[] AbilityMembers = ["Id", "CurrentProgress", "TargetProgress", "CurrentLevel", "ProgressFinished"];

    public static void Check(JsonNode? node, string path)
    {
        var record = JsonShape.Object(node, path);
        JsonShape.OnlyMembers(record, path, Members);
        foreach (var (name, value) in record)
        {
            // In the record "Users/a", a bad fourth slot is reported as "Users/a/SlotStates/3".
            var at = path + "/" + name;
            switch (name)
            {
                case "SoftCash" or "HardCash":
                    JsonShape.Integer(value, at, 0, MaxCash);
                    break;
                case "SlotMachineLevel":
                    JsonShape.Integer(value, at, 0, MaxLevel);
                    break;
                case "UserName":
                    JsonShape.Text(value, at, MaxNameLength);
                    break;
                case "FacebookId":
                    JsonShape.Text(value, at, MaxIdLength);
                    break;
                case "LastSessionTime":
                    JsonShape.Text(value, at, MaxTimeLength);
                    break;
                case "SpinData":
                    CheckSpins(value, at);
                    break;
                case "ProgressAbilities":
                    var abilities = JsonShape.List(value, at, MaxAbilities);
                    for (var i = 0; i < abilities.Count; i++) CheckAbility(abilities[i], $"{at}/{i}");
                    break;
                case "SlotStates":
                    var slots = JsonShape.List(value, at, SlotCount);
                    // Nine is only a ceiling: a shorter list passes, but a gap held as null is
                    // refused by Integer.
                    for (var i = 0; i < slots.Count; i++) JsonShape.Integer(slots[i], $"{at}/{i}", 0, MaxSlotState);
                    break;
                case "PlantedBombs":
                    var bombs = JsonShape.List(value, at, MaxPlantedBombs);
                    // The minimum of 1 refuses an empty entry, which Text would accept by default.
                    for (var i = 0; i < bombs.Count; i++) JsonShape.Text(bombs[i], $"{at}/{i}", MaxIdLength, minLength: 1);
                    break;
            }
        }
    }

    private static void CheckSpins(JsonNode? node, string path)
    {
        var spins = JsonShape.Object(node, path);
        JsonShape.OnlyMembers(spins, path, SpinMembers);
        foreach (var (name, value) in spins)
        {
            // OnlyMembers has left just LastRegenTime and the counters, so the else branch sees
            // counters only.
            if (name == "LastRegenTime") JsonShape.Text(value, path + "/" + name, MaxTimeLength);
            else JsonShape.Integer(value, path + "/" + name, 0, MaxSpins);
        }
    }

    private static void CheckAbility(JsonNode? node, string path)
    {
        var ability = JsonShape.Object(node, path);
        JsonShape.OnlyMembers(ability, path, AbilityMembers);
        foreach (var (name, value) in ability)
        {
            var at = path + "/" + name;
            switch (name)
            {
                case "Id":
                    JsonShape.Integer(value, at, 0, MaxLevel);
                    break;
                case "CurrentLevel":
                    JsonShape.Integer(value, at, 0, MaxLevel);
                    break;
                case "ProgressFinished":
                    JsonShape.Boolean(value, at);
                    break;
                // Reached only by CurrentProgress and TargetProgress. A new ability member that is
                // not a progress number needs its own case.
                default:
                    JsonShape.Integer(value, at, 0, MaxProgress);
                    break;
            }
        }
    }
}
