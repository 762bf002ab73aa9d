/*
 * Pins down how writes to the realtime database behave: replacing a node, merging several paths at
 * once, removing with null, the order of concurrent writes and what listeners see of them. Tests
 * in the base class take their store from NewFixture, which a subclass supplies, except the two
 * that compare the tree with the reopened file; those build a file-backed StoreFixture themselves.
 * A test opens one or more clients by name, writes through references and compares the JSON read
 * back. Where recorded listener events are checked, it awaits Idle first, so that outstanding
 * events have arrived before the list is read.
 */
using System.Text.Json.Nodes;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Platform.Tests.RealtimeDatabase;

/// <summary>The store's contract: run on the embedded store (<c>Embedded</c>) and on the networked client.</summary>
public abstract class WriteTests
{
    /// <param name="restartable">The store must survive <see cref="IDatabaseFixture.Reopen"/> (a file, not memory).</param>
    protected abstract IDatabaseFixture NewFixture(bool restartable = false);

    [SkippableFact]
    public async Task Set_ReplacesTheNode_Update_MergesItsPaths()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();
        var user = db.GetReference("Users/u1");
        await user.SetValueAsync(JsonNode.Parse("""{"SoftCash":1,"HardCash":2,"SpinData":{"A":1,"B":2}}"""));

        // Paths are relative to the reference and may go deeper than one level. HardCash and
        // SpinData/B are not named, so they keep the value 2, while New is created as the parent
        // of New/Deep. The expected text lists the keys sorted by name, not in the order they were
        // written.
        await user.UpdateChildrenAsync([new("SoftCash", 10), new("SpinData/A", 5), new("New/Deep", "x")]);
        Assert.Equal("""{"HardCash":2,"New":{"Deep":"x"},"SoftCash":10,"SpinData":{"A":5,"B":2}}""", (await user.GetValueAsync()).GetRawJsonValue());

        // A set drops what it does not mention: HardCash, New and SpinData are gone afterwards.
        await user.SetValueAsync(JsonNode.Parse("""{"SoftCash":3}"""));
        Assert.Equal("""{"SoftCash":3}""", (await user.GetValueAsync()).GetRawJsonValue());
    }

    [SkippableFact]
    public async Task WritingBelowAValue_ReplacesIt_AndWritingAValueOverAParent_ReplacesTheChildren()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();

        await db.GetReference("a").SetValueAsync(1);
        // A node holds either a value or children. Writing a/b therefore turns the 1 at a into a
        // parent, and the later write of "leaf" to a turns it back and takes b away.
        await db.GetReference("a/b").SetValueAsync(2);
        Assert.Equal("""{"b":2}""", (await db.GetReference("a").GetValueAsync()).GetRawJsonValue());

        await db.GetReference("a").SetValueAsync("leaf");
        Assert.Equal("\"leaf\"", (await db.GetReference("a").GetValueAsync()).GetRawJsonValue());
        Assert.False((await db.GetReference("a/b").GetValueAsync()).Exists);
    }

    [SkippableFact]
    public async Task MultiPathUpdate_NullRemoves_EmptySucceeds()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();
        var node = db.GetReference("t");
        await node.SetValueAsync(JsonNode.Parse("""{"Inbox":{"m1":{"Proceeded":false,"Kind":1},"m2":{"Proceeded":false}}}"""));

        // A null value is a removal, so m2 disappears while m1 keeps its Kind. The empty update
        // that follows must complete without an error and leave the tree as it is.
        await node.UpdateChildrenAsync([new("Inbox/m1/Proceeded", true), new("Inbox/m2", null)]);
        await node.UpdateChildrenAsync([]);

        Assert.Equal("""{"t":{"Inbox":{"m1":{"Kind":1,"Proceeded":true}}}}""", await fixture.Tree(db));
    }

    // Starting trees and updates where paths share branches, write below a value, remove below a value or a
    // missing node, empty a branch, keep a value as it is, or mix integer and other keys.
    public static TheoryData<string, string[]> SharedBranchUpdates => new()
    {
        { """{"a":{"x":1,"y":2},"b":3}""", ["a/x=10", "a/z=11", "b/c=12", "d/e/f=13"] },
        { """{"a":1,"b":{"c":1}}""", ["a/b=null", "b/c=null", "x=1"] },
        { """{"a":{"0":1,"1":2,"k":3}}""", ["a/1=null", "a/2=5", "a/k/deep=6", "a/10=7"] },
        { """{"inbox":{"m1":{"Proceeded":false},"m2":{"Proceeded":false}},"own":1}""", ["inbox/m1/Proceeded=true", "inbox/m2/Proceeded=false", "own=1"] },
        { """{"a":{"b":1}}""", ["a/b=null", "a/c=null"] },
    };

    /// <summary>
    /// Unlike a multi-path update, a transaction may write a path and then something inside it;
    /// later writes work on the result of earlier ones. This test needs the store's Transact
    /// method, so it builds its StoreFixture directly instead of calling NewFixture.
    /// </summary>
    [SkippableFact]
    public async Task TransactionWritingAPathAndInsideIt_AppliesItsWritesInOrder_InTheTreeAndInTheFile()
    {
        using var fixture = new StoreFixture(inFile: true);
        var db = fixture.Client();
        await db.RootReference.SetRawJsonValueAsync("""{"a":1,"b":{"c":1},"k":{"0":1}}""");

        fixture.Store.Transact(t =>
        {
            // Step by step, a goes from 1 to {"x":1}, is replaced by {"y":2}, which drops x, and
            // then gains z. Removing b before writing b/c/d discards the old c value. Removing k/0
            // empties k, and k/1 creates it again.
            t.Write("a/x", 1);
            t.Write("a", JsonNode.Parse("""{"y":2}"""));
            t.Write("a/z", 3);
            t.Write("b", null);
            t.Write("b/c/d", 4);
            t.Write("k/0", null);
            t.Write("k/1", 5);
            return 0;
        });

        const string expected = """{"a":{"y":2,"z":3},"b":{"c":{"d":4}},"k":{"1":5}}""";
        Assert.Equal(expected, (await db.RootReference.GetValueAsync()).GetRawJsonValue());
        // The first comparison reads the live tree. Reopening loads the file, so the second one
        // shows that the file recorded the same order of writes.
        fixture.Reopen();
        Assert.Equal(expected, (await fixture.Client().RootReference.GetValueAsync()).GetRawJsonValue());
    }

    [SkippableTheory]
    [MemberData(nameof(SharedBranchUpdates))]
    public async Task MultiPathUpdate_EndsAsItsWritesMadeOneByOne_InTheTreeAndInTheFile(string start, string[] update)
    {
        // Splits "path=json" into a pair. JsonNode.Parse("null") returns a null reference, so
        // "a/b=null" becomes a removal. Part two is the text up to the next equals sign, so test
        // values must not contain one.
        var pairs = update.Select(u => u.Split('=')).Select(p => new KeyValuePair<string, JsonNode?>(p[0], JsonNode.Parse(p[1]))).ToArray();
        using var together = new StoreFixture(inFile: true);
        using var oneByOne = new StoreFixture(inFile: true);
        // Both stores get the same starting tree, then one takes the pairs as a single update and
        // the other as separate sets. The separate sets clone their values because the same
        // JsonNode instances were already handed to the first store, and a JsonNode can have just
        // one parent.
        foreach (var (fixture, apply) in new (StoreFixture, Func<IRealtimeDatabase, Task>)[]
        {
            (together, db => db.RootReference.UpdateChildrenAsync(pairs)),
            (oneByOne, async db => { foreach (var (path, value) in pairs) await db.GetReference(path).SetValueAsync(value?.DeepClone()); }),
        })
        {
            var db = fixture.Client();
            await db.RootReference.SetRawJsonValueAsync(start);
            await apply(db);
        }

        // The one-by-one result serves as the expected value, so a new row in SharedBranchUpdates
        // needs no hand-written outcome.
        var expected = (await oneByOne.Client("reader").RootReference.GetValueAsync()).GetRawJsonValue();
        Assert.Equal(expected, (await together.Client("reader").RootReference.GetValueAsync()).GetRawJsonValue());
        together.Reopen();
        Assert.Equal(expected, (await together.Client().RootReference.GetValueAsync()).GetRawJsonValue());
    }

    /// <summary>
    /// The rows cover the same path twice, the same path with extra slashes, a child after its
    /// parent, a parent after its child, and the empty path, which is the node itself and so
    /// contains x.
    /// </summary>
    [SkippableTheory]
    [InlineData("a", "a")]
    [InlineData("a", "/a/")]
    [InlineData("a", "a/b")]
    [InlineData("a/b/c", "a")]
    [InlineData("", "x")]
    public async Task MultiPathUpdate_WithDuplicateOrOverlappingPaths_FailsBeforeWriting(string first, string second)
    {
        using var fixture = NewFixture();
        var db = fixture.Client();
        var seen = new List<string?>();
        // Records the first state, which is null because base is empty. A write that slipped
        // through before the failure would add a second entry.
        db.GetReference("base").AddValueListener(s => seen.Add(s.GetRawJsonValue()));

        // The path other comes first and is valid in most rows, so a store that checked paths
        // while writing would leave it behind. The whole update has to be checked before the first
        // write.
        var error = await Assert.ThrowsAsync<DatabaseException>(() =>
            db.GetReference("base").UpdateChildrenAsync([new("other", 1), new(first, 2), new(second, 3)]));
        await fixture.Idle();

        // The message names the path including the reference it was relative to, not just the
        // relative part passed in.
        Assert.Contains("base/", error.Message, StringComparison.Ordinal);
        Assert.Null(await fixture.Tree(db));
        Assert.Equal([null], seen);
    }

    [SkippableFact]
    public async Task MultiPathUpdate_IsSeenAllOrNothing_ByListenersOfEveryClient()
    {
        using var fixture = NewFixture();
        var writer = fixture.Client("writer");
        var reader = fixture.Client("reader");
        var states = new List<string?>();
        reader.GetReference("t").AddValueListener(s => states.Add(s.GetRawJsonValue()));
        // Attached everywhere before anyone writes: over a network the first state comes with the server's answer.
        await fixture.Idle();
        // The 100 pairs have different parents, p0 to p99, so an update applied in pieces would
        // show up as a state with fewer than 100 children.
        var writes = Enumerable.Range(0, 100).Select(i => new KeyValuePair<string, JsonNode?>($"p{i}/v", i)).ToList();

        await writer.GetReference("t").UpdateChildrenAsync(writes);
        // Removing each v leaves its parent empty, and empty parents do not exist, so t as a whole
        // is gone and the listener sees null.
        await writer.GetReference("t").UpdateChildrenAsync(writes.Select(w => new KeyValuePair<string, JsonNode?>(w.Key, null)));
        await fixture.Idle();

        // Three states are expected: the initial null, the full update and the full removal. More
        // would mean that an update was seen in parts, fewer that states were merged or lost.
        Assert.Equal(3, states.Count);
        Assert.Null(states[0]);
        Assert.Equal(100, JsonNode.Parse(states[1]!)!.AsObject().Count);
        Assert.Null(states[2]);
    }

    [SkippableFact]
    public async Task Writes_ApplyInCallOrder_WithoutAwaitingBetween()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();
        var seen = new List<int>();
        var counter = db.GetReference("Users/u1/SoftCash");
        // Skips the initial state, which has no value, so the list holds written numbers alone.
        counter.AddValueListener(s => { if (s.Exists) seen.Add(s.GetValue<int>()); });

        // ToList makes the 200 calls right away on one thread, none waiting for the one before.
        // The listener must then get 1 to 200 in that order, without merging or skipping values.
        var tasks = Enumerable.Range(1, 200).Select(i => counter.SetValueAsync(i)).ToList();
        await Task.WhenAll(tasks);
        await fixture.Idle();

        Assert.Equal(Enumerable.Range(1, 200), seen);
        Assert.Equal(200, (await counter.GetValueAsync()).GetValue<int>());
    }

    [SkippableFact]
    public async Task Writes_FromManyThreads_AllLand_EachThreadsInOrder()
    {
        using var fixture = NewFixture();
        var clients = new[] { fixture.Client("one"), fixture.Client("two") };
        var seen = new List<(int Thread, int Value)>();
        for (var t = 0; t < 4; t++)
        {
            // The loop variable of a for statement is shared by the lambdas that capture it, so
            // without this copy the callbacks would record the value t has after the loop, 4.
            var thread = t;
            clients[0].GetReference("t/" + t).AddValueListener(s => { if (s.Exists) seen.Add((thread, s.GetValue<int>())); });
        }
        await fixture.Idle();

        // Tasks 0 and 2 write through the first client, 1 and 3 through the second, each to its
        // own path. Listeners sit on the first client, so half of the values come from another
        // client.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(t => Task.Run(() =>
            Task.WhenAll(Enumerable.Range(1, 100).Select(i => clients[t % 2].GetReference("t/" + t).SetValueAsync(i)).ToList()))));
        await fixture.Idle();

        // Order is promised per writing thread. How the four sequences interleave is left open, so
        // the events are filtered by thread before comparing.
        for (var t = 0; t < 4; t++)
            Assert.Equal(Enumerable.Range(1, 100), seen.Where(s => s.Thread == t).Select(s => s.Value));
    }

    [SkippableFact]
    public async Task ReferenceOfAnotherClient_IsRefused()
    {
        using var fixture = NewFixture();
        var one = fixture.Client("one");
        var two = fixture.Client("two");

        // A reference belongs to the client that made it. Passing it to another client fails even
        // when both work on the same store.
        await Assert.ThrowsAsync<DatabaseException>(() => two.SetValueAsync(one.GetReference("a"), 1));
    }

    [SkippableFact]
    public async Task ConcurrentMultiPathUpdates_AreNeverSeenHalfDone()
    {
        using var fixture = NewFixture();
        var writers = new[] { fixture.Client("one"), fixture.Client("two") };
        var reader = fixture.Client("reader");
        var torn = new List<string?>();
        var events = 0;
        // Writers put the same text in A and B/Mirror within one update, such as "1:42" in both. A
        // state where the two differ would have been taken halfway through an update.
        reader.GetReference("t").AddValueListener(s =>
        {
            events++;
            if (s.Exists && s.Child("A").GetRawJsonValue() != s.Child("B/Mirror").GetRawJsonValue()) torn.Add(s.GetRawJsonValue());
        });
        // Attached everywhere before anyone writes: over a network the first state comes with the server's answer.
        await fixture.Idle();

        await Task.WhenAll(Enumerable.Range(0, 2).Select(w => Task.Run(() => Task.WhenAll(Enumerable.Range(0, 100)
            .Select(i => writers[w].GetReference("t").UpdateChildrenAsync([new("A", $"{w}:{i}"), new("B/Mirror", $"{w}:{i}")]))
            .ToList()))));
        await fixture.Idle();

        Assert.Empty(torn);
        // One event for the initial state plus 2 writers times 100 updates. Each update writes a
        // different text, so none can pass as unchanged.
        Assert.Equal(201, events);
    }

    /// <summary>
    /// xUnit does not run tests on an abstract class, so the inherited tests run through this
    /// subclass. A restartable store is kept in a file; otherwise the fixture is asked for none.
    /// </summary>
    public sealed class Embedded : WriteTests
    {
        protected override IDatabaseFixture NewFixture(bool restartable = false) => new StoreFixture(inFile: restartable);

        [Fact]
        public void TwoClientsWithOneName_AreRefused()
        {
            using var fixture = new StoreFixture();
            fixture.Client("same");

            Assert.Throws<InvalidOperationException>(() => fixture.Client("same"));
        }
    }
}
