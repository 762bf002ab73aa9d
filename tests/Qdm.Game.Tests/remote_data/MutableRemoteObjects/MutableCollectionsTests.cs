/*
 * Checks the dictionary and list that stand over parts of a remote record. Load stores a small
 * shelf, builds a root with both collections on it and loads it. The tests then change a
 * collection and look at three results: what it reads and announces locally, which changes wait in
 * the root, and what the store holds after a commit. FlushChanges takes the place of a commit
 * where only the queued changes matter.
 */
using Qdm.Platform.Reactive;
using R3;
using TWL.Modules.RemoteData.MutableRemoteObjects;
using VUXFirebase.RemoteDataImpl;

namespace Qdm.Game.Tests.RemoteData.MutableRemoteObjects;

public sealed class MutableCollectionsTests : IDisposable
{
    private readonly RemoteStoreFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    public sealed class Shelf
    {
        public Dictionary<string, int>? Counts;
        public List<string>? Names;
    }

    /// <summary>
    /// Both collections fetch their part from handler.Object through a delegate, so they can be
    /// built before the record is loaded. With sync true the handler goes on listening, and records
    /// written later arrive too.
    /// </summary>
    private async Task<(BaseMutableRemoteObjectFacade<Shelf> Root, MutableDictionary<int> Counts, MutableList<string> Names)> Load(bool sync = false)
    {
        await fixture.Write("Shelves/s1", "{\"Counts\":{\"a\":1,\"b\":2},\"Names\":[\"x\",\"y\",\"z\"]}");
        var handler = new FirebaseRemoteDataProvider(fixture.Client()).GetRemoteObject<Shelf>("Shelves/s1");
        var root = new BaseMutableRemoteObjectFacade<Shelf>(handler);
        var counts = new MutableDictionary<int>(() => handler.Object?.Counts, "Shelves/s1/Counts/", root);
        var names = new MutableList<string>(() => handler.Object?.Names, "Shelves/s1/Names/", root);
        await root.LoadRootData(sync, null);
        return (root, counts, names);
    }

    [Fact]
    public async Task Dictionary_AddOfAnExistingKey_FailsAndQueuesNothing()
    {
        var (root, counts, _) = await Load();

        // Unlike the indexer, Add does not overwrite: the exception has to come before anything is
        // queued, or the next commit would store the 5.
        var failure = Assert.Throws<InvalidOperationException>(() => counts.Add("a", 5));

        Assert.Equal("Element with key :: a exists in Dictionary", failure.Message);
        Assert.Empty(root.FlushChanges());
    }

    [Fact]
    public async Task Dictionary_WritesAndRemovals_ApplyLocallyAndCommit()
    {
        var (root, counts, _) = await Load();
        var announced = new List<string>();
        using var subscription = counts.ObserveChangedKeys().Subscribe(announced.Add);

        counts["c"] = 3;
        // Removing an absent key also returns true and is announced, unlike in an ordinary
        // Dictionary.
        Assert.True(counts.Remove("missing"));
        Assert.True(counts.Remove("a"));
        await root.CommitChanges();

        Assert.Equal(["c", "missing", "a"], announced);
        Assert.Equal(3, counts["c"]);
        Assert.False(counts.ContainsKey("a"));
        Assert.Equal("{\"b\":2,\"c\":3}", await fixture.Json("Shelves/s1/Counts"));
    }

    [Fact]
    public async Task Dictionary_Clear_RemovesTheWholeNodeInOneChange_AndAnnouncesEveryKey()
    {
        var (root, counts, _) = await Load();
        var announced = new List<string>();
        using var subscription = counts.ObserveChangedKeys().Subscribe(announced.Add);

        counts.Clear();

        Assert.Equal(["a", "b"], announced);
        // One change with a null value at the path of the node deletes it whole, so the two keys
        // do not need a removal each.
        var change = Assert.Single(root.FlushChanges());
        Assert.Equal("Shelves/s1/Counts/", change.FullPath);
        Assert.Null(change.FieldValue);
    }

    [Fact]
    public async Task List_ReplacingAnElement_RaisesOneReplace_AndQueuesItsIndexPath()
    {
        var (root, _, names) = await Load();
        var replaced = new List<CollectionReplaceEvent<string>>();
        using var subscription = names.ObserveReplace().Subscribe(replaced.Add);

        names[2] = "w";

        // The event carries index, old and new value. The index is also the last part of the
        // queued path, so element 2 becomes "Names/2".
        Assert.Equal([new CollectionReplaceEvent<string>(2, "z", "w")], replaced);
        Assert.Equal("Shelves/s1/Names/2", Assert.Single(root.FlushChanges()).FullPath);
        // The list allows replacing elements but not appending.
        Assert.Throws<NotImplementedException>(() => names.Add("v"));
    }

    [Fact]
    public async Task Dictionary_SetsAndRemovals_SurviveARecordArrivingBeforeTheCommit()
    {
        var (_, counts, _) = await Load(sync: true);
        counts["c"] = 3;
        counts.Remove("a");

        // Touches another part of the shelf, so the arriving record still has "a" and lacks "c".
        // The uncommitted changes must show on top of it, while the untouched "b" keeps its 2.
        await fixture.Write("Shelves/s1/Names/0", "\"q\"");
        await fixture.Idle();

        Assert.Equal(3, counts["c"]);
        Assert.False(counts.ContainsKey("a"));
        Assert.Equal(2, counts["b"]);
    }

    /// <summary>
    /// The order of changes within one commit decides the result. A clear after a set leaves no
    /// Counts node at all, and a set after a clear leaves only the new key. In the last case "b" is
    /// already gone when it is removed, so that removal must not disturb "c".
    /// </summary>
    [Theory]
    [InlineData("set c, then clear", "{\"Names\":[\"x\",\"y\",\"z\"]}")]
    [InlineData("clear, then set c", "{\"Counts\":{\"c\":3},\"Names\":[\"x\",\"y\",\"z\"]}")]
    [InlineData("set c twice", "{\"Counts\":{\"a\":1,\"b\":2,\"c\":4},\"Names\":[\"x\",\"y\",\"z\"]}")]
    [InlineData("clear, set c, remove b", "{\"Counts\":{\"c\":3},\"Names\":[\"x\",\"y\",\"z\"]}")]
    public async Task OneCommit_StoresWhatTheChangesMadeOneAfterTheOtherWould(string steps, string expected)
    {
        var (root, counts, _) = await Load();
        switch (steps)
        {
            case "set c, then clear":
                counts["c"] = 3;
                counts.Clear();
                break;
            case "clear, then set c":
                counts.Clear();
                counts["c"] = 3;
                break;
            case "set c twice":
                counts["c"] = 3;
                counts["c"] = 4;
                break;
            default:
                counts.Clear();
                counts["c"] = 3;
                counts.Remove("b");
                break;
        }

        await root.CommitChanges();

        Assert.Equal(expected, await fixture.Json("Shelves/s1"));
    }
}
