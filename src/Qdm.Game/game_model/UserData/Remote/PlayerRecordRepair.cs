using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UserData.Remote.Serialized;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace Quorvane.QDM.Modules.UserData.Remote;

/// <summary>
/// Reads a stored player record that may have been edited by hand, written by an older game or forged: every
/// member that can't be what the game needs is repaired (numbers clamped into range, the slot list made the
/// machine's nine slots, missing abilities taken from the defaults, planted bombs trimmed to what the machine
/// allows), and each repair is named. A record that is not a JSON object at all can't be read.
/// </summary>
public sealed class PlayerRecordRepair
{
    /// <summary>No machine gets anywhere near this level in play; a higher one is a damaged record.</summary>
    public const int MaxSlotMachineLevel = 1000;

    private readonly List<string> repairs = [];
    private readonly List<string> repairedMembers = [];

    private PlayerRecordRepair(SerializedUserData record) => Record = record;

    public SerializedUserData Record { get; }

    /// <summary>What was repaired, one text per member, as the log names it.</summary>
    public IReadOnlyList<string> Repairs => repairs;

    /// <summary>The record's members (such as "SpinData" for any of its spins) whose stored value was repaired, in record order.</summary>
    public IReadOnlyList<string> RepairedMembers => repairedMembers;

    /// <param name="defaults">The new-player defaults that stand in for what is missing; none for other players.</param>
    /// <exception cref="UnreadablePlayerRecordException">The text is not JSON, or not a JSON object.</exception>
    public static PlayerRecordRepair Read(string json, IUserDataConfig? defaults)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new UnreadablePlayerRecordException("is not JSON (" + e.Message + ")", e);
        }
        if (root is not JsonObject stored)
            throw new UnreadablePlayerRecordException("holds " + Describe(root) + ", not a player record");

        var repair = new PlayerRecordRepair(new SerializedUserData());
        repair.Fill(stored, defaults);
        return repair;
    }

    private void Fill(JsonObject stored, IUserDataConfig? defaults)
    {
        var record = Record;
        record.FacebookId = Text(stored, nameof(SerializedUserData.FacebookId), null);
        record.SoftCash = Number(stored, nameof(SerializedUserData.SoftCash), 0, int.MaxValue, 0);
        record.HardCash = Number(stored, nameof(SerializedUserData.HardCash), 0, int.MaxValue, 0);
        record.SlotMachineLevel = Number(stored, nameof(SerializedUserData.SlotMachineLevel), 1, MaxSlotMachineLevel, defaults?.SlotMachineLevel ?? 1);
        record.UserName = Text(stored, nameof(SerializedUserData.UserName), defaults?.DefaultName);
        record.SpinData = Spins(stored, defaults);
        record.ProgressAbilities = Abilities(stored, defaults);
        record.SlotStates = Slots(stored, defaults);
        record.PlantedBombs = Bombs(stored, record.SlotStates);
        record.LastSessionTime = Text(stored, nameof(SerializedUserData.LastSessionTime), null);
    }

    private SerializerdSpinData Spins(JsonObject stored, IUserDataConfig? defaults)
    {
        var fallback = defaults?.SpinData is { } configured ? Controllers.MutableObjectsBuilder.ToStored(configured) : new SerializerdSpinData();
        const string name = nameof(SerializedUserData.SpinData);
        if (!stored.TryGetPropertyValue(name, out var node) || node is not JsonObject spins)
        {
            Repaired(name, node == null ? "missing" : Describe(node), "the new player's spins");
            return fallback;
        }
        return new SerializerdSpinData
        {
            SpinCount = Number(spins, nameof(SerializerdSpinData.SpinCount), 0, int.MaxValue, fallback.SpinCount, name),
            SpinCountMax = Number(spins, nameof(SerializerdSpinData.SpinCountMax), 0, int.MaxValue, fallback.SpinCountMax, name),
            SpinCachedCount = Number(spins, nameof(SerializerdSpinData.SpinCachedCount), 0, int.MaxValue, fallback.SpinCachedCount, name),
            SpinCachedCountMax = Number(spins, nameof(SerializerdSpinData.SpinCachedCountMax), 0, int.MaxValue, fallback.SpinCachedCountMax, name),
            // A step of no time would regenerate without end.
            SpinRestoreCooldown = Number(spins, nameof(SerializerdSpinData.SpinRestoreCooldown), 1, int.MaxValue, Math.Max(1, fallback.SpinRestoreCooldown), name),
            RestoreSpinCount = Number(spins, nameof(SerializerdSpinData.RestoreSpinCount), 0, int.MaxValue, fallback.RestoreSpinCount, name),
            LastRegenTime = Text(spins, nameof(SerializerdSpinData.LastRegenTime), null, name),
        };
    }

    private List<SerializedProgressAbility> Abilities(JsonObject stored, IUserDataConfig? defaults)
    {
        const string name = nameof(SerializedUserData.ProgressAbilities);
        var abilities = new List<SerializedProgressAbility>();
        var changed = false;
        stored.TryGetPropertyValue(name, out var node);
        foreach (var (_, element) in Entries(node))
        {
            if (element is not JsonObject entry || Whole(entry["Id"]) is not { } id || abilities.Exists(a => a.Id == id))
            {
                changed = true;
                continue;
            }
            var path = name + "/" + abilities.Count.ToString(CultureInfo.InvariantCulture);
            var target = Number(entry, nameof(SerializedProgressAbility.TargetProgress), 1, int.MaxValue, 1, path);
            var ability = new SerializedProgressAbility
            {
                Id = id,
                CurrentLevel = Number(entry, nameof(SerializedProgressAbility.CurrentLevel), 0, int.MaxValue, 1, path),
                TargetProgress = target,
                CurrentProgress = Number(entry, nameof(SerializedProgressAbility.CurrentProgress), 0, target, 0, path),
            };
            ability.ProgressFinished = entry[nameof(SerializedProgressAbility.ProgressFinished)] is JsonValue finished && finished.TryGetValue<bool>(out var done)
                ? done
                : ability.CurrentProgress >= ability.TargetProgress;
            abilities.Add(ability);
        }
        if (node != null && node is not JsonArray && node is not JsonObject)
            changed = true;

        var added = new List<int>();
        foreach (var ability in defaults?.ProgressAbilities ?? [])
        {
            if (abilities.Exists(a => a.Id == ability.Id))
                continue;
            abilities.Add(Controllers.MutableObjectsBuilder.ToStored(ability));
            added.Add(ability.Id);
        }
        if (added.Count > 0)
            Repaired(name, "without the abilities " + string.Join(", ", added), "added from the new player's defaults");
        else if (changed)
            Repaired(name, "with unreadable or repeated entries", "left out");
        return abilities;
    }

    private List<int> Slots(JsonObject stored, IUserDataConfig? defaults)
    {
        const string name = nameof(SerializedUserData.SlotStates);
        var slotCount = UserData.StoredMaxSlotCount;
        if (!stored.TryGetPropertyValue(name, out var node) || node is not (JsonArray or JsonObject))
        {
            var fresh = UserData.PadSlotStates(defaults?.SlotStates ?? [], slotCount).Take(slotCount).ToList();
            Repaired(name, node == null ? "missing" : Describe(node), "the new player's machine");
            return fresh;
        }

        var slots = new int[slotCount];
        var problems = new List<string>();
        var count = 0;
        foreach (var (index, value) in Entries(node))
        {
            count = Math.Max(count, index + 1);
            if (index >= slotCount)
                continue;
            if (Whole(value) is int state && state is >= (int)SlotState.Locked and <= (int)SlotState.Shielded)
                slots[index] = state;
            else
                problems.Add("slot " + index.ToString(CultureInfo.InvariantCulture) + " " + Describe(value));
        }
        if (node is JsonObject || count != slotCount || problems.Count > 0)
        {
            var found = count == slotCount ? string.Join(", ", problems) : count.ToString(CultureInfo.InvariantCulture) + " slots";
            Repaired(name, found.Length == 0 ? "a map" : found, "the machine's " + slotCount.ToString(CultureInfo.InvariantCulture) + " slots, unreadable ones Locked");
        }
        return [.. slots];
    }

    // As many bombs as the machine may keep (active slots less the minimum it must leave), the newest kept.
    private List<string> Bombs(JsonObject stored, List<int> slots)
    {
        const string name = nameof(SerializedUserData.PlantedBombs);
        stored.TryGetPropertyValue(name, out var node);
        var bombs = new List<string>();
        var unreadable = node != null && node is not (JsonArray or JsonObject);
        foreach (var (_, value) in Entries(node))
        {
            if (value is JsonValue text && text.TryGetValue<string>(out var bomber) && RemoteKeys.IsSingleKey(bomber))
                bombs.Add(bomber);
            else
                unreadable = true;
        }
        var active = slots.Count(s => s is (int)SlotState.Opened or (int)SlotState.Shielded);
        var allowed = Math.Max(0, active - UserData.StoredMinActiveSlotsCount);
        var before = bombs.Count;
        if (bombs.Count > allowed)
            bombs.RemoveRange(0, bombs.Count - allowed);
        if (before > allowed || unreadable)
        {
            Repaired(name, unreadable ? "with unreadable entries" : before.ToString(CultureInfo.InvariantCulture) + " bombs",
                allowed.ToString(CultureInfo.InvariantCulture) + " at most, the newest kept");
        }
        return bombs;
    }

    private int Number(JsonObject owner, string member, int min, int max, int fallback, string? parent = null)
    {
        if (!owner.TryGetPropertyValue(member, out var node) || node == null)
            return fallback;
        var path = parent == null ? member : parent + "/" + member;
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.Number || !value.TryGetValue<double>(out var number) || !double.IsFinite(number))
        {
            Repaired(path, Describe(node), fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }
        var clamped = (int)Math.Clamp(Math.Truncate(number), min, max);
        if (clamped != number)
            Repaired(path, node.ToJsonString(), clamped.ToString(CultureInfo.InvariantCulture));
        return clamped;
    }

    private string? Text(JsonObject owner, string member, string? fallback, string? parent = null)
    {
        if (!owner.TryGetPropertyValue(member, out var node) || node == null)
            return fallback;
        if (node is JsonValue value && value.TryGetValue<string>(out var text))
            return text;
        Repaired(parent == null ? member : parent + "/" + member, Describe(node), fallback == null ? "left out" : "\"" + fallback + "\"");
        return fallback;
    }

    private void Repaired(string member, string found, string madeOf)
    {
        var top = member.Split('/')[0];
        if (!repairedMembers.Contains(top))
            repairedMembers.Add(top);
        repairs.Add(member + " " + found + " -> " + madeOf);
    }

    // A list as the database hands it back: an array, or an object whose keys are the positions.
    private static IEnumerable<(int Index, JsonNode? Value)> Entries(JsonNode? node)
    {
        switch (node)
        {
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                    yield return (i, array[i]);
                break;
            case JsonObject map:
                foreach (var (key, value) in map)
                {
                    if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                        yield return (index, value);
                }
                break;
        }
    }

    private static int? Whole(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var number) ? number : null;

    private static string Describe(JsonNode? node)
    {
        var text = node switch
        {
            null => "null",
            JsonArray array => "a list of " + array.Count.ToString(CultureInfo.InvariantCulture),
            JsonObject => "a map",
            _ => node.ToJsonString(),
        };
        return text.Length > 40 ? text[..40] + "..." : text;
    }
}
