/*
 * Builds a SerializedUserData from stored JSON text, starting at Read. Read parses the text and
 * hands the root to Fill, which fills Record member by member through helpers that look an element
 * up, check it and return a usable value. A helper that replaces a bad value reports it through
 * Repaired, which feeds both Repairs and RepairedMembers. A missing number or text takes its
 * fallback without a report. The slot list has to be made before the bombs, because their limit is
 * counted from it.
 */
using System.Globalization;
using System.Text.Json;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UserData.Remote.Serialized;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace Quorvane.QDM.Modules.UserData.Remote;

/// <summary>
/// Reads a stored player record that may have been edited by hand, written by an older game or forged: every
/// member that can't be what the game needs is repaired (numbers clamped into range, the slot list made the
/// machine's nine slots, missing abilities taken from the defaults, planted bombs trimmed to what the machine
/// allows), and each repair is named. A record that is not a JSON object at all can't be read. The text is read
/// in place, so a sound record costs little more than the record made of it: it arrives again after every write.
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
        // Only the parsing sits inside the try, so an exception thrown while the record is filled
        // is not passed off as text that is not JSON.
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new UnreadablePlayerRecordException("is not JSON (" + e.Message + ")", e);
        }
        // Elements read from the document's memory and can't be used once it is disposed, so Fill
        // has to finish inside this block and leave only copied strings and numbers in the record.
        using (document)
        {
            var root = document.RootElement;
            // A bare null, number or list is valid JSON too. Without this check Member would find
            // nothing in it, and the result would look like a record with its members missing,
            // filled from the defaults.
            if (root.ValueKind != JsonValueKind.Object)
                throw new UnreadablePlayerRecordException("holds " + Describe(root) + ", not a player record");

            var repair = new PlayerRecordRepair(new SerializedUserData());
            repair.Fill(root, defaults);
            return repair;
        }
    }

    /// <summary>
    /// The order of the calls is also the order in which RepairedMembers lists its names, so a new
    /// member belongs at its place in the record.
    /// </summary>
    private void Fill(JsonElement stored, IUserDataConfig? defaults)
    {
        var record = Record;
        record.FacebookId = Text(stored, nameof(SerializedUserData.FacebookId), null);
        record.SoftCash = Number(stored, nameof(SerializedUserData.SoftCash), 0, int.MaxValue, 0);
        record.HardCash = Number(stored, nameof(SerializedUserData.HardCash), 0, int.MaxValue, 0);
        // A stored 0 becomes 1 and a stored 5000 becomes 1000, both reported; a missing level
        // takes the default, or 1 without defaults, unreported.
        record.SlotMachineLevel = Number(stored, nameof(SerializedUserData.SlotMachineLevel), 1, MaxSlotMachineLevel, defaults?.SlotMachineLevel ?? 1);
        record.UserName = Text(stored, nameof(SerializedUserData.UserName), defaults?.DefaultName);
        record.SpinData = Spins(stored, defaults);
        record.ProgressAbilities = Abilities(stored, defaults);
        record.SlotStates = Slots(stored, defaults);
        record.PlantedBombs = Bombs(stored, record.SlotStates);
        record.LastSessionTime = Text(stored, nameof(SerializedUserData.LastSessionTime), null);
    }

    /// <summary>
    /// An element that is no object, even a merely missing one, is reported and replaced whole by
    /// the fallback. Inside an object each missing number takes the fallback's number silently.
    /// Without defaults the fallback is a newly made SerializerdSpinData.
    /// </summary>
    private SerializerdSpinData Spins(JsonElement stored, IUserDataConfig? defaults)
    {
        var fallback = defaults?.SpinData is { } configured ? Controllers.MutableObjectsBuilder.ToStored(configured) : new SerializerdSpinData();
        const string name = nameof(SerializedUserData.SpinData);
        var spins = Member(stored, name);
        if (spins.ValueKind != JsonValueKind.Object)
        {
            Repaired(name, IsMissing(spins) ? "missing" : Describe(spins), "the new player's spins");
            return fallback;
        }
        var at = new Place(name);
        return new SerializerdSpinData
        {
            SpinCount = Number(spins, nameof(SerializerdSpinData.SpinCount), 0, int.MaxValue, fallback.SpinCount, at),
            SpinCountMax = Number(spins, nameof(SerializerdSpinData.SpinCountMax), 0, int.MaxValue, fallback.SpinCountMax, at),
            SpinCachedCount = Number(spins, nameof(SerializerdSpinData.SpinCachedCount), 0, int.MaxValue, fallback.SpinCachedCount, at),
            SpinCachedCountMax = Number(spins, nameof(SerializerdSpinData.SpinCachedCountMax), 0, int.MaxValue, fallback.SpinCachedCountMax, at),
            // A step of no time would regenerate without end.
            SpinRestoreCooldown = Number(spins, nameof(SerializerdSpinData.SpinRestoreCooldown), 1, int.MaxValue, Math.Max(1, fallback.SpinRestoreCooldown), at),
            RestoreSpinCount = Number(spins, nameof(SerializerdSpinData.RestoreSpinCount), 0, int.MaxValue, fallback.RestoreSpinCount, at),
            LastRegenTime = Text(spins, nameof(SerializerdSpinData.LastRegenTime), null, at),
        };
    }

    /// <summary>
    /// Keeps the readable stored abilities in stored order, then appends those of the defaults
    /// whose id is not there yet. Without defaults nothing is appended, so a missing list gives an
    /// empty one and no report.
    /// </summary>
    private List<SerializedProgressAbility> Abilities(JsonElement stored, IUserDataConfig? defaults)
    {
        const string name = nameof(SerializedUserData.ProgressAbilities);
        var abilities = new List<SerializedProgressAbility>();
        var changed = false;
        var node = Member(stored, name);
        foreach (var (_, element) in Entries(node))
        {
            // The id has to be known before anything else is read, since an ability without one
            // can't be matched to a default. Of two entries with the same id the first wins.
            if (element.ValueKind != JsonValueKind.Object || Whole(Member(element, "Id")) is not { } id || IndexOf(abilities, id) >= 0)
            {
                changed = true;
                continue;
            }
            // The position counts accepted entries, not stored ones: if the first stored entry is
            // left out, a repair in the second is reported under ProgressAbilities/0.
            var at = new Place(name, abilities.Count);
            // Read before the progress because it is the progress's upper limit: with a target of
            // 50, a stored progress of 70 becomes 50. The minimum of 1 keeps an empty bar from
            // counting as full.
            var target = Number(element, nameof(SerializedProgressAbility.TargetProgress), 1, int.MaxValue, 1, at);
            var ability = new SerializedProgressAbility
            {
                Id = id,
                CurrentLevel = Number(element, nameof(SerializedProgressAbility.CurrentLevel), 0, int.MaxValue, 1, at),
                TargetProgress = target,
                CurrentProgress = Number(element, nameof(SerializedProgressAbility.CurrentProgress), 0, target, 0, at),
            };
            // A stored true or false is kept even where it disagrees with the numbers. Anything
            // else is worked out from them without a report, so 50 of 50 gives true and 49 of 50
            // false.
            var finished = Member(element, nameof(SerializedProgressAbility.ProgressFinished));
            ability.ProgressFinished = finished.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? finished.GetBoolean()
                : ability.CurrentProgress >= ability.TargetProgress;
            abilities.Add(ability);
        }
        // Entries yields nothing for a text, number or boolean, so the loop above can't notice one
        // standing in place of the list.
        if (!IsMissing(node) && node.ValueKind is not (JsonValueKind.Array or JsonValueKind.Object))
            changed = true;

        List<int>? added = null;
        foreach (var ability in defaults?.ProgressAbilities ?? [])
        {
            if (IndexOf(abilities, ability.Id) >= 0)
                continue;
            abilities.Add(Controllers.MutableObjectsBuilder.ToStored(ability));
            (added ??= []).Add(ability.Id);
        }
        // At most one report is made for the list itself; when abilities were both left out and
        // added, it names the added ones.
        if (added != null)
            Repaired(name, "without the abilities " + string.Join(", ", added), "added from the new player's defaults");
        else if (changed)
            Repaired(name, "with unreadable or repeated entries", "left out");
        return abilities;
    }

    private List<int> Slots(JsonElement stored, IUserDataConfig? defaults)
    {
        const string name = nameof(SerializedUserData.SlotStates);
        var slotCount = UserData.StoredMaxSlotCount;
        var node = Member(stored, name);
        // The configured states are padded and then cut, so the fresh list has the machine's slot
        // count whatever the length of the defaults.
        if (node.ValueKind is not (JsonValueKind.Array or JsonValueKind.Object))
        {
            var fresh = UserData.PadSlotStates(defaults?.SlotStates ?? [], slotCount).Take(slotCount).ToList();
            Repaired(name, IsMissing(node) ? "missing" : Describe(node), "the new player's machine");
            return fresh;
        }

        // Starts with every slot at 0, so positions the stored list doesn't reach, or a map skips,
        // keep that state.
        var slots = new List<int>(slotCount);
        for (var i = 0; i < slotCount; i++)
            slots.Add(0);
        List<string>? problems = null;
        var count = 0;
        foreach (var (index, value) in Entries(node))
        {
            // Tracks the highest position plus one, not the number of entries: a map with only the
            // keys 0 and 4 counts as 5 slots. Positions past the machine's end still raise the
            // count, so a list that is too long gets reported.
            count = Math.Max(count, index + 1);
            if (index >= slotCount)
                continue;
            if (Whole(value) is int state && state is >= (int)SlotState.Locked and <= (int)SlotState.Shielded)
                slots[index] = state;
            else
                (problems ??= []).Add("slot " + index.ToString(CultureInfo.InvariantCulture) + " " + Describe(value));
        }
        // A map is reported even when its slots are all sound, since the record then holds a plain
        // list instead. A wrong count hides the single slot problems in the text: a list of 7
        // reads "7 slots".
        if (node.ValueKind == JsonValueKind.Object || count != slotCount || problems != null)
        {
            var found = count == slotCount ? string.Join(", ", problems ?? []) : count.ToString(CultureInfo.InvariantCulture) + " slots";
            Repaired(name, found.Length == 0 ? "a map" : found, "the machine's " + slotCount.ToString(CultureInfo.InvariantCulture) + " slots, unreadable ones Locked");
        }
        return slots;
    }

    // As many bombs as the machine may keep (active slots less the minimum it must leave), the newest kept.
    private List<string> Bombs(JsonElement stored, List<int> slots)
    {
        const string name = nameof(SerializedUserData.PlantedBombs);
        var node = Member(stored, name);
        var bombs = new List<string>();
        var unreadable = !IsMissing(node) && node.ValueKind is not (JsonValueKind.Array or JsonValueKind.Object);
        foreach (var (_, value) in Entries(node))
        {
            // Entries that are not text, or that RemoteKeys.IsSingleKey refuses as a user id, are
            // dropped and reported.
            if (value.ValueKind == JsonValueKind.String && value.GetString() is { } bomber && RemoteKeys.IsSingleKey(bomber))
                bombs.Add(bomber);
            else
                unreadable = true;
        }
        var active = 0;
        foreach (var slot in slots)
        {
            if (slot is (int)SlotState.Opened or (int)SlotState.Shielded)
                active++;
        }
        // Counted from the repaired slots, not the stored ones. For example, 5 active slots with a
        // minimum of 3 would allow 2 bombs; fewer active slots than the minimum allow none.
        var allowed = Math.Max(0, active - UserData.StoredMinActiveSlotsCount);
        var before = bombs.Count;
        // Bombs are listed oldest first, so removing from the front keeps the newest.
        if (bombs.Count > allowed)
            bombs.RemoveRange(0, bombs.Count - allowed);
        if (before > allowed || unreadable)
        {
            Repaired(name, unreadable ? "with unreadable entries" : before.ToString(CultureInfo.InvariantCulture) + " bombs",
                allowed.ToString(CultureInfo.InvariantCulture) + " at most, the newest kept");
        }
        return bombs;
    }

    /// <summary>
    /// Reads a whole number between min and max. The fallback is returned as given, without
    /// clamping, so callers have to pass one that fits the range.
    /// </summary>
    private int Number(JsonElement owner, string member, int min, int max, int fallback, Place at = default)
    {
        var node = Member(owner, member);
        if (IsMissing(node))
            return fallback;
        // A number too large for a double can come back as infinity, which is treated as
        // unreadable rather than clamped to max.
        if (node.ValueKind != JsonValueKind.Number || !node.TryGetDouble(out var number) || !double.IsFinite(number))
        {
            Repaired(at.Of(member), Describe(node), fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }
        // Clamping happens before the cast, so the value fits an int. With a minimum of 0, 2.7
        // becomes 2 and -5 becomes 0, both reported, while 3.0 equals its result and passes
        // unreported.
        var clamped = (int)Math.Clamp(Math.Truncate(number), min, max);
        if (clamped != number)
            Repaired(at.Of(member), node.GetRawText(), clamped.ToString(CultureInfo.InvariantCulture));
        return clamped;
    }

    /// <summary>
    /// Text is returned as stored, whatever its length or content; only a value of another JSON
    /// kind is replaced and reported.
    /// </summary>
    private string? Text(JsonElement owner, string member, string? fallback, Place at = default)
    {
        var node = Member(owner, member);
        if (IsMissing(node))
            return fallback;
        if (node.ValueKind == JsonValueKind.String)
            return node.GetString();
        Repaired(at.Of(member), Describe(node), fallback == null ? "left out" : "\"" + fallback + "\"");
        return fallback;
    }

    /// <summary>
    /// The part before the first slash is the record's member, so repairs of SpinData/SpinCount and
    /// SpinData/SpinCountMax give two texts but one entry, "SpinData", in RepairedMembers.
    /// </summary>
    private void Repaired(string member, string found, string madeOf)
    {
        var top = member.Split('/')[0];
        if (!repairedMembers.Contains(top))
            repairedMembers.Add(top);
        repairs.Add(member + " " + found + " -> " + madeOf);
    }

    // A member left out and a member stored as null read alike: default (Undefined) or Null.
    private static JsonElement Member(JsonElement owner, string name) =>
        owner.ValueKind == JsonValueKind.Object && owner.TryGetProperty(name, out var value) ? value : default;

    private static bool IsMissing(JsonElement node) => node.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null;

    private static int IndexOf(List<SerializedProgressAbility> abilities, int id)
    {
        for (var i = 0; i < abilities.Count; i++)
        {
            if (abilities[i].Id == id)
                return i;
        }
        return -1;
    }

    // A list as the database hands it back: an array, or an object whose keys are the positions.
    private static IEnumerable<(int Index, JsonElement Value)> Entries(JsonElement node)
    {
        switch (node.ValueKind)
        {
            case JsonValueKind.Array:
                var i = 0;
                foreach (var element in node.EnumerateArray())
                    yield return (i++, element);
                break;
            case JsonValueKind.Object:
                foreach (var entry in node.EnumerateObject())
                {
                    // NumberStyles.None accepts digits only, so keys such as "-1" or "abc" are
                    // skipped without a report and an index is never negative, which lets Slots
                    // check just the upper end.
                    if (int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                        yield return (index, entry.Value);
                }
                break;
        }
    }

    /// <summary>
    /// Stricter than Number: a value with a fraction, outside the int range or of another kind
    /// gives null instead of being rounded or clamped.
    /// </summary>
    private static int? Whole(JsonElement node) =>
        node.ValueKind == JsonValueKind.Number && node.TryGetInt32(out var number) ? number : null;

    private static string Describe(JsonElement node)
    {
        var text = node.ValueKind switch
        {
            JsonValueKind.Undefined or JsonValueKind.Null => "null",
            JsonValueKind.Array => "a list of " + node.GetArrayLength().ToString(CultureInfo.InvariantCulture),
            JsonValueKind.Object => "a map",
            _ => JsonSerializer.Serialize(node),
        };
        // Keeps a long stored value from flooding the report: past 40 characters, the first 40 and
        // three dots remain.
        return text.Length > 40 ? text[..40] + "..." : text;
    }

    // Where a member sits, made into text only when it is repaired: a sound record builds no paths.
    private readonly struct Place(string? parent, int index = -1)
    {
        /// <summary>
        /// A default Place has a null parent and index 0, not -1, so the parent is tested first.
        /// The results are "SoftCash", "SpinData/SpinCount" or "ProgressAbilities/2/CurrentLevel".
        /// </summary>
        public string Of(string member) => parent == null
            ? member
            : index < 0 ? parent + "/" + member : parent + "/" + index.ToString(CultureInfo.InvariantCulture) + "/" + member;
    }
}
