/*
 * Checks that RecordPaths.Holds can tell beforehand whether a write would change a record. One
 * table of paths and values feeds both tests. The first really makes the write with TrySet and
 * compares the JSON before and after. The second asks the same question of parsed JSON and expects
 * the answer given for the deserialized record, so the two overloads cannot drift apart.
 */
using TWL.Modules.RemoteData.MutableRemoteObjects;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace Qdm.Game.Tests.RemoteData.MutableRemoteObjects;

public sealed class RecordPathsTests
{
    public sealed class Part
    {
        public int Count;
        public string? Label;
    }

    /// <summary>
    /// Has no parameterless constructor, and the sample JSON has no Locked member, so a write to
    /// "Locked/Value" meets a missing part that cannot simply be created.
    /// </summary>
    public sealed class Sealed(int value)
    {
        public int Value = value;
    }

    /// <summary>
    /// Has a member for each kind of value a path can end in or pass through. A new kind needs a
    /// member here and rows in Writes.
    /// </summary>
    public sealed class Record
    {
        public int Coins;
        public long Big;
        public double Ratio;
        public bool Flag;
        public DayOfWeek Day;
        public string? Name;
        public Part? Part;
        public Sealed? Locked;
        public List<int>? Slots;
        public List<Part>? Parts;
        public Dictionary<string, int>? Scores;
        public Dictionary<string, Part>? Named;
        public List<string>? Tags;
    }

    /// <summary>
    /// Locked and the Label of Part are left out, so paths through missing members are covered too.
    /// </summary>
    private const string Stored =
        "{\"Coins\":5,\"Big\":7,\"Ratio\":0,\"Flag\":true,\"Day\":2,\"Name\":\"Ann\",\"Part\":{\"Count\":1},\"Slots\":[1,2,3]," +
        "\"Parts\":[{\"Count\":4,\"Label\":\"x\"}],\"Scores\":{\"a\":1},\"Named\":{\"n\":{\"Count\":2}},\"Tags\":[\"t\"]}";

    // The same record as the database hands it back: members in another order, nulls and a default member
    // left out.
    private const string AsTheDatabaseHasIt =
        "{\"Big\":7,\"Day\":2,\"Flag\":true,\"Name\":\"Ann\",\"Named\":{\"n\":{\"Count\":2}},\"Part\":{\"Count\":1,\"Label\":null}," +
        "\"Parts\":[{\"Label\":\"x\",\"Count\":4}],\"Scores\":{\"a\":1},\"Slots\":[1,2,3],\"Tags\":[\"t\"],\"Coins\":5}";

    /// <summary>
    /// The rows carry no expected answer, since the first test works it out by making the write. A
    /// new row therefore needs only a path and a value.
    /// </summary>
    public static TheoryData<string, object?> Writes() => new()
    {
        // Members of every kind, equal and not; a number of another width; an enumeration by its number.
        { "Coins", 5 }, { "Coins", 6 }, { "Coins", 5L }, { "Coins", "5" },
        { "Big", 7L }, { "Big", 7 }, { "Big", 8 },
        { "Ratio", 0.0 }, { "Ratio", -0.0 }, { "Ratio", 0.5 },
        { "Flag", true }, { "Flag", false },
        { "Day", DayOfWeek.Tuesday }, { "Day", 2 }, { "Day", DayOfWeek.Monday },
        { "Name", "Ann" }, { "Name", "ann" }, { "Name", null },
        // Sub-records: present, missing and made by the write, missing and not makeable.
        { "Part/Count", 1 }, { "Part/Count", 2 }, { "Part/Label", null }, { "Part/Label", "y" },
        { "Part", new Part { Count = 1 } }, { "Part", new Part { Count = 1, Label = "y" } }, { "Part", null },
        { "Locked/Value", 0 }, { "Locked", null },
        // Lists: elements in and out of range, whole lists equal and not.
        { "Slots/1", 2 }, { "Slots/1", 3 }, { "Slots/3", 9 }, { "Slots/x", 1 },
        { "Slots", new List<int> { 1, 2, 3 } }, { "Slots", new List<int> { 1, 2 } },
        { "Parts/0/Label", "x" }, { "Parts/0/Label", "z" }, { "Parts/0", new Part { Count = 4, Label = "x" } }, { "Parts/1/Count", 1 },
        { "Tags", new List<string> { "t" } }, { "Tags/0", "t" }, { "Tags/0", "u" },
        // Maps: entries there and not, removed, made.
        { "Scores/a", 1 }, { "Scores/a", 2 }, { "Scores/b", 0 }, { "Scores/a", null }, { "Scores/b", null },
        { "Named/n/Count", 2 }, { "Named/n/Count", 3 }, { "Named/m/Count", 0 },
        // Paths that lead nowhere.
        { "Unknown", 1 }, { "Unknown/Deeper", 1 }, { "", 1 }, { "Coins/Deeper", 1 },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Holds_IsTrueExactlyWhenTheSetWouldLeaveTheRecordsJsonAsItIs(string path, object? value)
    {
        var record = RemoteDataJson.Deserialize<Record>(Stored)!;
        // The baseline is the record serialized again, not the Stored text, so differences in
        // spelling between the two cannot count as a change.
        var before = RemoteDataJson.Serialize(record);

        var holds = RecordPaths.Holds(record, path, value);

        // Asking must not alter the record, for example by creating the missing entry on the way
        // to "Named/m/Count".
        Assert.Equal(before, RemoteDataJson.Serialize(record));
        // The result of TrySet is not needed, as only the JSON counts. Setting Coins to 5 leaves
        // it alike, so Holds must be true; setting 6 changes it, so Holds must be false. A write
        // that has no effect counts as held.
        RecordPaths.TrySet(record, path, value);
        Assert.Equal(string.Equals(before, RemoteDataJson.Serialize(record), StringComparison.Ordinal), holds);
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void Holds_OnTheStoredJson_AnswersAsOnTheRecordItReadsAs(string path, object? value)
    {
        // The second text leaves out Ratio, which reads back as 0, and spells out a null Label.
        // Holds has to answer from such JSON as if the defaults were filled in.
        foreach (var json in new[] { Stored, AsTheDatabaseHasIt })
        {
            using var document = System.Text.Json.JsonDocument.Parse(json);

            var onRecord = RecordPaths.Holds(RemoteDataJson.Deserialize<Record>(json)!, path, value);

            // The type is passed along because JSON alone does not say what type a member has or
            // what a missing one defaults to.
            Assert.Equal(onRecord, RecordPaths.Holds(document.RootElement, typeof(Record), path, value));
        }
    }
}
