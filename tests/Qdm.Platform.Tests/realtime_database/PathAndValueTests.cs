/*
 * Checks which paths and values the store accepts, what it keeps of a value and what a snapshot
 * gives back. Most tests write through a reference, read the node again and compare its JSON text;
 * the tests of refused input then look at the whole tree, which must still be null because the
 * fixture starts empty. Two rules run through the cases: an empty value is the same as no node,
 * and lists and objects are stored alike as keyed children. The last test covers the comparisons a
 * snapshot offers without converting its value.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Platform.Tests.RealtimeDatabase;

/// <summary>The store's contract: run on the embedded store (<c>Embedded</c>) and on the networked client.</summary>
public abstract class PathAndValueTests
{
    /// <param name="restartable">The store must survive <see cref="IDatabaseFixture.Reopen"/> (a file, not memory).</param>
    protected abstract IDatabaseFixture NewFixture(bool restartable = false);

    /// <summary>
    /// GetReference itself does not throw for a bad path; it keeps the fault in PathError, and the
    /// operations raise it when they are used. Empty inner segments, the characters . # $ [ ] and
    /// control characters are refused.
    /// </summary>
    [SkippableTheory]
    [InlineData("a//b")]
    [InlineData("a/./b")]
    [InlineData("a.b")]
    [InlineData("a#b")]
    [InlineData("a$b")]
    [InlineData("a[b")]
    [InlineData("a]b")]
    [InlineData("a\u0001b")]
    [InlineData("a\nb")]
    [InlineData("a\u007Fb")]
    public async Task InvalidPath_FaultsEveryOperation_AndWritesNothing(string path)
    {
        using var fixture = NewFixture();
        var db = fixture.Client();
        var reference = db.GetReference("Users/" + path);

        Assert.NotNull(reference.PathError);
        await Assert.ThrowsAsync<DatabaseException>(() => reference.SetValueAsync(1));
        await Assert.ThrowsAsync<DatabaseException>(() => reference.SetRawJsonValueAsync("1"));
        await Assert.ThrowsAsync<DatabaseException>(() => reference.GetValueAsync());
        await Assert.ThrowsAsync<DatabaseException>(() => reference.UpdateChildrenAsync([new("x", 1)]));
        // A multi-path update is all or nothing: the valid "ok" must not be written when another
        // path in the same call is bad, which the null tree at the end confirms.
        await Assert.ThrowsAsync<DatabaseException>(() => db.GetReference("Users").UpdateChildrenAsync([new("ok", 1), new(path, 2)]));
        Assert.Throws<DatabaseException>(() => reference.AddValueListener(_ => { }));
        Assert.Throws<DatabaseException>(() => reference.AddChildAddedListener(_ => { }));
        Assert.Null(await fixture.Tree(db));
    }

    /// <summary>
    /// Keys inside a value obey the same rules as path segments, at any depth and inside lists; a
    /// slash in a key is refused instead of being read as a path. Text that is not JSON, an empty
    /// key and a repeated key fault too, before anything is written.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"a.b":1}""")]
    [InlineData("""{"ok":{"x/y":1}}""")]
    [InlineData("""{"a#":1}""")]
    [InlineData("""[{"$k":1}]""")]
    [InlineData("""{"":1}""")]
    [InlineData("not json")]
    [InlineData("""{"a":1,"a":2}""")]
    public async Task InvalidKeyOrJsonInValue_Faults_AndWritesNothing(string json)
    {
        using var fixture = NewFixture();
        var db = fixture.Client();

        await Assert.ThrowsAsync<DatabaseException>(() => db.GetReference("n").SetRawJsonValueAsync(json));

        Assert.Null(await fixture.Tree(db));
    }

    /// <summary>
    /// Slashes at either end are trimmed, for a path given to GetReference as well as one given to
    /// Child. The root has no key, so its Key is null.
    /// </summary>
    [SkippableFact]
    public async Task LeadingAndTrailingSlashes_AreIgnored()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();

        await db.GetReference("/Users/u1/").Child("/SoftCash/").SetValueAsync(5);

        var reference = db.GetReference("Users/u1/SoftCash");
        Assert.Equal("Users/u1/SoftCash", reference.Path);
        Assert.Equal("SoftCash", reference.Key);
        Assert.Equal("Users/u1", reference.Parent!.Path);
        Assert.Null(db.RootReference.Key);
        Assert.Equal("5", (await reference.GetValueAsync()).GetRawJsonValue());
    }

    /// <summary>
    /// Emptiness is judged after nested nulls and empty containers are taken away:
    /// {"a":{},"b":[null]} leaves nothing and so equals a removal. Record was the only thing below
    /// Users, so u1 and Users vanish with it.
    /// </summary>
    [SkippableTheory]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("""{"a":null}""")]
    [InlineData("""{"a":{},"b":[null]}""")]
    public async Task EmptyValues_RemoveTheNode_AndEmptiedParentsDisappear(string json)
    {
        using var fixture = NewFixture();
        var db = fixture.Client();
        await db.GetReference("Users/u1/Record").SetValueAsync(JsonNode.Parse("""{"x":1}"""));

        await db.GetReference("Users/u1/Record").SetRawJsonValueAsync(json);

        Assert.False((await db.GetReference("Users").GetValueAsync()).Exists);
        Assert.Null(await fixture.Tree(db));
    }

    /// <summary>
    /// Passing null to SetValueAsync removes the node just as RemoveValueAsync does. The parent
    /// stays while c is left and disappears with it.
    /// </summary>
    [SkippableFact]
    public async Task NullJsonNodeAndRemove_AlsoRemove()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();
        await db.GetReference("a/b").SetValueAsync(1);
        await db.GetReference("a/c").SetValueAsync(2);

        await db.GetReference("a/b").SetValueAsync(null);
        Assert.Equal("""{"c":2}""", (await db.GetReference("a").GetValueAsync()).GetRawJsonValue());

        await db.GetReference("a/c").RemoveValueAsync();
        Assert.False((await db.GetReference("a").GetValueAsync()).Exists);
    }

    /// <summary>
    /// The text of a value must come back unchanged from the open store and again after a reopen.
    /// Numbers keep their written form (-0 and 1e3 are not normalised), quotes, backslashes and
    /// tabs are escaped, and letters such as é and the signs &lt;, &amp; and &gt; are not.
    /// </summary>
    [SkippableFact]
    public async Task Values_AreStoredAsTheirJsonText_InTheTreeAndInTheFile()
    {
        (JsonNode Value, string Json)[] cases =
        [
            (42, "42"), (-7, "-7"), (long.MaxValue, "9223372036854775807"), (true, "true"), (false, "false"),
            (1.5, "1.5"), ("plain text", "\"plain text\""), ("", "\"\""), ("say \"hi\" \\", "\"say \\\"hi\\\" \\\\\""),
            ("tab\t", "\"tab\\t\""), ("é <&> ü", "\"é <&> ü\""), (JsonNode.Parse("-0")!, "-0"), (JsonNode.Parse("1e3")!, "1e3"),
        ];
        using var fixture = new StoreFixture(inFile: true);
        var db = fixture.Client();
        // The 13 cases are stored under the keys 0 to 12 and read back as children. This matches
        // the array because integer keys sort by value; as plain text, "10" would come before "2".
        for (var i = 0; i < cases.Length; i++) await db.GetReference("v/" + i).SetValueAsync(cases[i].Value);

        var expected = cases.Select(c => c.Json).ToArray();
        Assert.Equal(expected, await Read(db));
        fixture.Reopen();
        Assert.Equal(expected, await Read(fixture.Client()));

        // Takes the client as a parameter because the one used for writing does not outlast
        // Reopen.
        async Task<string?[]> Read(IRealtimeDatabase client) =>
            [.. (await client.GetReference("v").GetValueAsync()).Children.Select(c => c.GetRawJsonValue())];
    }

    /// <summary>
    /// UserName is dropped because null means no node, and the others come back in key order. Big
    /// is 2^53 + 1, which a double would round to 9007199254740992, so the test fails if numbers
    /// pass through floating point.
    /// </summary>
    [SkippableFact]
    public async Task NullMembersOfRawJson_AreDropped_NumbersKeepTheirForm()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();

        await db.GetReference("r").SetRawJsonValueAsync("""{"SoftCash":5,"UserName":null,"Big":9007199254740993,"Rate":1.5,"Name":"Zoë"}""");

        var snapshot = await db.GetReference("r").GetValueAsync();
        Assert.Equal("""{"Big":9007199254740993,"Name":"Zoë","Rate":1.5,"SoftCash":5}""", snapshot.GetRawJsonValue());
        Assert.False(snapshot.HasChild("UserName"));
        Assert.Equal(5, snapshot.Child("SoftCash").Value!.GetValue<int>());
        Assert.Equal(9007199254740993L, snapshot.Child("Big").GetValue<long>());
    }

    /// <summary>
    /// A list is stored as children with the keys 0 to n-1, and the array form is worked out from
    /// the keys on reading. Its elements can thus be addressed by path, such as l/1.
    /// </summary>
    [SkippableFact]
    public async Task Lists_AreStoredAsIndexedChildren_AndReadBackAsLists()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();

        await db.GetReference("l").SetValueAsync(JsonNode.Parse("""[1,"x",true,{"k":[2,3]}]"""));

        var snapshot = await db.GetReference("l").GetValueAsync();
        Assert.Equal("""[1,"x",true,{"k":[2,3]}]""", snapshot.GetRawJsonValue());
        Assert.IsType<JsonArray>(snapshot.Value);
        Assert.Equal(["0", "1", "2", "3"], snapshot.Children.Select(c => c.Key));
        Assert.Equal("x", (await db.GetReference("l/1").GetValueAsync()).GetValue<string>());

        // A gap breaks the list: the keys are no longer exactly 0..n-1.
        await db.GetReference("l/1").RemoveValueAsync();
        Assert.Equal("""{"0":1,"2":true,"3":{"k":[2,3]}}""", (await db.GetReference("l").GetValueAsync()).GetRawJsonValue());

        // How the node was written does not matter: an object whose keys are exactly 0 and 1 is
        // read back as a list, in key order and not in the order of the text.
        await db.GetReference("o").SetRawJsonValueAsync("""{"1":"b","0":"a"}""");
        Assert.Equal("""["a","b"]""", (await db.GetReference("o").GetValueAsync()).GetRawJsonValue());
    }

    /// <summary>
    /// Record keeps some of its data in public fields, which System.Text.Json skips unless
    /// IncludeFields is set; writing and reading therefore need the same options. UserName is null
    /// and so never stored, and it reads back as null. A node that does not exist gives null
    /// instead of an empty Record.
    /// </summary>
    [SkippableFact]
    public async Task TypedRead_UsesTheGivenOptions()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();
        var options = new JsonSerializerOptions { IncludeFields = true };
        await db.GetReference("Users/u1").SetRawJsonValueAsync(JsonSerializer.Serialize(new Record { SoftCash = 7, SlotStates = [1, 0] }, options));

        var snapshot = await db.GetReference("Users/u1").GetValueAsync();
        var record = snapshot.GetValue<Record>(options)!;

        Assert.Equal(7, record.SoftCash);
        Assert.Equal([1, 0], record.SlotStates);
        Assert.Null(record.UserName);
        Assert.Null((await db.GetReference("Users/none").GetValueAsync()).GetValue<Record>(options));
    }

    /// <summary>
    /// Changing the node returned by Value must affect neither the snapshot it came from nor the
    /// stored tree, so callers may edit what they get.
    /// </summary>
    [SkippableFact]
    public async Task SnapshotValue_IsACopy()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();
        await db.GetReference("a").SetValueAsync(JsonNode.Parse("""{"x":1}"""));
        var snapshot = await db.GetReference("a").GetValueAsync();

        snapshot.Value!["x"] = 2;

        Assert.Equal("""{"x":1}""", snapshot.GetRawJsonValue());
        Assert.Equal("""{"x":1}""", (await db.GetReference("a").GetValueAsync()).GetRawJsonValue());
    }

    /// <summary>
    /// The four snapshots differ in known ways: stamped changes Stamp, spun then changes
    /// Spins/Count from 3 to 4, and unstamped then removes Stamp. This allows each comparison to be
    /// checked against exactly one or two differences.
    /// </summary>
    [SkippableFact]
    public async Task Snapshots_CompareApartFromOneChild_AndReadAChildAsAString()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();
        var node = db.GetReference("Users/u1");
        await node.SetRawJsonValueAsync("""{"Name":"Ann","Stamp":"12:00","Cash":5,"Note":"a \"b\"","Spins":{"Count":3}}""");
        var before = await node.GetValueAsync();
        await node.Child("Stamp").SetValueAsync("12:15");
        var stamped = await node.GetValueAsync();
        await node.Child("Spins/Count").SetValueAsync(4);
        var spun = await node.GetValueAsync();
        await node.Child("Stamp").RemoveValueAsync();
        var unstamped = await node.GetValueAsync();
        var missing = await db.GetReference("Users/u2").GetValueAsync();

        Assert.True(stamped.EqualsApartFrom(before, "Stamp"));
        // The excluded child may be missing on either side, so the comparison holds in both
        // directions.
        Assert.True(unstamped.EqualsApartFrom(spun, "Stamp"));
        Assert.True(spun.EqualsApartFrom(unstamped, "Stamp"));
        Assert.True(spun.EqualsApartFrom(stamped, "Spins"));
        // Leaving out a child that did not change does not hide the difference in Stamp. The next
        // line is the reverse: Stamp is left out, but Spins still differs.
        Assert.False(stamped.EqualsApartFrom(before, "Cash"));
        Assert.False(spun.EqualsApartFrom(before, "Stamp"));
        Assert.False(unstamped.EqualsApartFrom(stamped, "Spins"));
        // Two missing nodes are equal, while a missing node differs from one that has other
        // children.
        Assert.True(missing.EqualsApartFrom(missing, "Stamp"));
        Assert.False(missing.EqualsApartFrom(before, "Stamp"));

        // ChildIsString compares the whole text, so "12:0" does not match "12:00", and it compares
        // the unescaped content, so the escaped spelling of Note fails. Numbers and objects never
        // match, even if their JSON text looks the same, and an absent child is not an empty
        // string.
        Assert.True(stamped.ChildIsString("Stamp", "12:15"));
        Assert.False(before.ChildIsString("Stamp", "12:15"));
        Assert.False(before.ChildIsString("Stamp", "12:0"));
        Assert.True(before.ChildIsString("Note", "a \"b\""));
        Assert.False(before.ChildIsString("Note", "a \\\"b\\\""));
        Assert.False(before.ChildIsString("Cash", "5"));
        Assert.False(before.ChildIsString("Spins", "{}"));
        Assert.False(unstamped.ChildIsString("Stamp", ""));
        Assert.False(missing.ChildIsString("Stamp", ""));
    }

    /// <summary>
    /// Mixes fields with a property on purpose: without IncludeFields only UserName would be
    /// converted.
    /// </summary>
    private sealed class Record
    {
        public int SoftCash;
        public string? UserName { get; set; }
        public List<int>? SlotStates;
    }

    /// <summary>
    /// Runs the inherited tests against the embedded store; the test that compares values with the
    /// file's contents builds its own file-backed fixture instead.
    /// </summary>
    public sealed class Embedded : PathAndValueTests
    {
        protected override IDatabaseFixture NewFixture(bool restartable = false) => new StoreFixture(inFile: restartable);
    }
}
