/*
 * Checks that a reactive collection tells its observers what changed, in the right order, and
 * still behaves as a list. Record subscribes to the add, remove, replace, move, reset and count
 * streams and writes what arrives into one shared log of strings, so a test can compare both the
 * events and their order across streams. The usual path is to build a collection, start recording,
 * change it, then compare the log and the remaining contents. Recording has to start before the
 * change, since the log holds only what is announced after subscribing.
 */
using Qdm.Platform.Reactive;
using R3;

namespace Qdm.Platform.Tests.Reactive;

public sealed class ReactiveCollectionTests
{
    /// <summary>
    /// Returns a live list that keeps growing as the collection changes. The streams are separate,
    /// so the order of lines from different streams comes from the order in which the collection
    /// raises them, not from the order of subscription here.
    /// </summary>
    private static List<string> Record(IReadOnlyReactiveCollection<string> collection)
    {
        var seen = new List<string>();
        collection.ObserveAdd().Subscribe(e => seen.Add($"add {e.Index} {e.Value}"));
        collection.ObserveRemove().Subscribe(e => seen.Add($"remove {e.Index} {e.Value}"));
        collection.ObserveReplace().Subscribe(e => seen.Add($"replace {e.Index} {e.OldValue}>{e.NewValue}"));
        collection.ObserveMove().Subscribe(e => seen.Add($"move {e.OldIndex}>{e.NewIndex} {e.Value}"));
        collection.ObserveReset().Subscribe(_ => seen.Add("reset"));
        collection.ObserveCountChanged().Subscribe(c => seen.Add($"count {c}"));
        return seen;
    }

    /// <summary>
    /// Every case starts from ["a", "b"] and gives a label, the change, the expected log and the
    /// expected contents. For example, Add("x") lands at index 2 and logs "add 2 x" before "count
    /// 3". Replace and move leave the size alone, so no count line may appear, and removing a
    /// missing value must log nothing.
    /// </summary>
    public static TheoryData<string, Action<ReactiveCollection<string>>, string[], string[]> Changes => new()
    {
        { "add", c => c.Add("x"), ["add 2 x", "count 3"], ["a", "b", "x"] },
        { "insert", c => c.Insert(1, "x"), ["add 1 x", "count 3"], ["a", "x", "b"] },
        { "remove", c => Assert.True(c.Remove("a")), ["remove 0 a", "count 1"], ["b"] },
        { "remove missing", c => Assert.False(c.Remove("zz")), [], ["a", "b"] },
        { "remove at", c => c.RemoveAt(1), ["remove 1 b", "count 1"], ["a"] },
        { "replace", c => c[1] = "x", ["replace 1 b>x"], ["a", "x"] },
        { "move", c => c.Move(0, 1), ["move 0>1 a"], ["b", "a"] },
        { "clear", c => c.Clear(), ["reset", "count 0"], [] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
#pragma warning disable xUnit1026 // The name only labels the case in the runner's list.
    public void EachChange_IsAnnounced_AndApplied(string name, Action<ReactiveCollection<string>> change, string[] events, string[] after)
    {
        using var collection = new ReactiveCollection<string>(["a", "b"]);
        var seen = Record(collection);

        change(collection);

        Assert.Equal(events, seen);
        Assert.Equal(after, collection);
    }
#pragma warning restore xUnit1026

    /// <summary>
    /// The count stream reports only real differences: the count is 0 before and after, so only the
    /// reset is heard, unlike the "clear" case above, which goes from 2 to 0.
    /// </summary>
    [Fact]
    public void ClearOfAnEmptyCollection_ResetsWithoutCountChange()
    {
        using var collection = new ReactiveCollection<string>();
        var seen = Record(collection);

        collection.Clear();

        Assert.Equal(["reset"], seen);
    }

    [Fact]
    public void BadIndex_ThrowsAndAnnouncesNothing()
    {
        using var collection = new ReactiveCollection<string>(["a"]);
        var seen = Record(collection);

        // With one element, index 1 is just past the end for replacing, removing and moving.
        // Insert gets 2 instead, because 1 equals the count and would simply append.
        Assert.Throws<ArgumentOutOfRangeException>(() => collection[1] = "x");
        Assert.Throws<ArgumentOutOfRangeException>(() => collection.RemoveAt(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => collection.Insert(2, "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => collection.Move(0, 1));

        Assert.Empty(seen);
        Assert.Equal(["a"], collection);
    }

    [Fact]
    public void CountChanged_WithCurrentCount_StartsWithTheCountAtSubscription()
    {
        using var collection = new ReactiveCollection<int>([1, 2]);
        // The stream is created at count 2 but subscribed to at count 3. Seeing 3 first proves
        // that the starting count is read on subscribing, not when the stream is made; the removal
        // then gives 2.
        var stream = collection.ObserveCountChanged(notifyCurrentCount: true);
        collection.Add(3);
        var seen = new List<int>();

        stream.Subscribe(seen.Add);
        collection.RemoveAt(0);

        Assert.Equal([3, 2], seen);
    }

    [Fact]
    public void Subscribers_AreNotifiedInSubscriptionOrder_AfterAnUnsubscribe()
    {
        using var collection = new ReactiveCollection<int>();
        var seen = new List<string>();
        collection.ObserveAdd().Subscribe(_ => seen.Add("A"));
        var b = collection.ObserveAdd().Subscribe(_ => seen.Add("B"));
        collection.ObserveAdd().Subscribe(_ => seen.Add("C"));
        // B leaves from the middle before D joins, so D would be called ahead of C if it took over
        // the freed place.
        b.Dispose();
        collection.ObserveAdd().Subscribe(_ => seen.Add("D"));

        collection.Add(1);

        Assert.Equal(["A", "C", "D"], seen);
    }

    [Fact]
    public void Dispose_CompletesTheStreams_AndKeepsTheContents()
    {
        var collection = new ReactiveCollection<int>([1]);
        var completed = 0;
        collection.ObserveAdd().Subscribe(_ => { }, _ => completed++);
        collection.ObserveCountChanged().Subscribe(_ => { }, _ => completed++);

        collection.Dispose();

        Assert.Equal(2, completed);
        Assert.Equal([1], collection);
    }

    [Fact]
    public void List_RangeOperations_AnnounceEachElement()
    {
        using var list = new ReactiveList<string>(["a"]);
        var seen = Record(list);

        list.AddRange(["b", "a"]);
        // The expected log shows the matches going from the back: index 2, then index 0. Removing
        // from the end keeps the lower indices valid, so each announced index is right at the
        // moment it is announced.
        var removed = list.RemoveAll(x => x == "a");

        Assert.Equal(2, removed);
        Assert.Equal(["add 1 b", "count 2", "add 2 a", "count 3", "remove 2 a", "count 2", "remove 0 a", "count 1"], seen);
        Assert.Equal(["b"], list);
    }
}
