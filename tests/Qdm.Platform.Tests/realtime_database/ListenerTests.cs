/*
 * Checks what value and child-added listeners report and in which order, by recording the
 * callbacks in lists and comparing those with the expected sequence. An abstract class holds the
 * tests, and a nested subclass supplies the fixture that decides which store they run on; tests
 * that build a StoreFixture themselves bypass that choice. The usual path is to attach a listener,
 * wait for fixture.Idle(), write through references, wait again and compare. The waits matter
 * because callbacks arrive through a dispatcher, so a list read too early may still lack events.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Platform.Tasks;

namespace Qdm.Platform.Tests.RealtimeDatabase;

/// <summary>The store's contract: run on the embedded store (<c>Embedded</c>) and on the networked client.</summary>
public abstract class ListenerTests
{
    /// <param name="restartable">The store must survive <see cref="IDatabaseFixture.Reopen"/> (a file, not memory).</param>
    protected abstract IDatabaseFixture NewFixture(bool restartable = false);

    /// <summary>
    /// One callback belongs to one operation, not to one changed leaf: the two-path update under
    /// Users yields a single event holding both B and X. The sibling write and the repeated 2 yield
    /// none, so six writes give four events after the initial null. The write of 9 follows Dispose
    /// and must leave the list as it was.
    /// </summary>
    [SkippableFact]
    public async Task ValueListener_FiresOnAttach_ThenOncePerChangingOperation()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();
        var seen = new List<string?>();
        var registration = db.GetReference("Users/u1").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        await fixture.Idle();
        Assert.Equal([null], seen);

        await db.GetReference("Users/u1").SetValueAsync(JsonNode.Parse("""{"SpinData":{"A":1}}"""));
        await db.GetReference("Users/u1/SpinData/A").SetValueAsync(2);      // below the node
        await db.GetReference("Users/u2").SetValueAsync(1);                 // a sibling
        await db.GetReference("Users/u1/SpinData/A").SetValueAsync(2);      // the same value again
        await db.GetReference("Users").UpdateChildrenAsync([new("u1/SpinData/B", 3), new("u1/X", 4)]);
        await db.GetReference("Users").RemoveValueAsync();                   // an ancestor
        await fixture.Idle();
        registration.Dispose();
        await db.GetReference("Users/u1").SetValueAsync(9);
        await fixture.Idle();

        Assert.Equal(
        [
            null,
            """{"SpinData":{"A":1}}""",
            """{"SpinData":{"A":2}}""",
            """{"SpinData":{"A":2,"B":3},"X":4}""",
            null,
        ], seen);
    }

    /// <summary>
    /// A leaf and a branch cannot share a node, so writing n/a/b replaces the value 5 with
    /// {"a":{"b":1}}. Removing a/b, the last leaf, empties n and is reported as null. Rewriting
    /// equal values, or removing the absent c, reports nothing, however deep the path; the last
    /// update touches m too, but the listener sees just its own node.
    /// </summary>
    [SkippableFact]
    public async Task ValueListener_WritesInsideItsNode_FireOnlyWhereTheyChangedIt()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();
        var seen = new List<string?>();
        db.GetReference("n").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        await fixture.Idle();

        await db.GetReference("n").SetValueAsync(5);
        await db.GetReference("n/a/b").SetValueAsync(1);                                         // below its value
        await db.GetReference("n").UpdateChildrenAsync([new("a/b", 1), new("c", null)]);         // the same, and nothing removed
        await db.GetReference("n").UpdateChildrenAsync([new("a/b", null)]);                       // its last leaf
        await db.GetReference("n/a").SetValueAsync(JsonNode.Parse("""{"b":{"c":2}}"""));
        await db.GetReference("n/a/b/c").SetValueAsync(2);                                       // the same, deep down
        await db.RootReference.UpdateChildrenAsync([new("n/a/b/c", 3), new("m", 1)]);
        await fixture.Idle();

        Assert.Equal([null, "5", """{"a":{"b":1}}""", null, """{"a":{"b":{"c":2}}}""", """{"a":{"b":{"c":3}}}"""], seen);
    }

    /// <summary>
    /// The write is deliberately not awaited: a listener attached after the call must start from
    /// its result. The expected list is therefore "1" alone, without a null for the state before
    /// the write.
    /// </summary>
    [SkippableFact]
    public async Task ValueListener_AttachedAfterWrites_SeesTheirResult()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();
        _ = db.GetReference("a").SetValueAsync(1);
        var seen = new List<string?>();

        db.GetReference("a").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        await fixture.Idle();

        Assert.Equal(["1"], seen);
    }

    /// <summary>
    /// A client with no listeners must not start a later one from an outdated tree. The value goes
    /// to 1 and then 2 while nobody listens, so the new listener opens with "2"; the null before it
    /// came from the disposed registration. Likewise m1 is reported as an existing child, and m2 as
    /// a new one.
    /// </summary>
    [SkippableFact]
    public async Task ListenersAttachedAfterAStretchWithNone_SeeTheTreeAsItIsThen()
    {
        using var fixture = new StoreFixture();
        var db = fixture.Client();
        var other = fixture.Client("other");
        var seen = new List<string?>();
        var first = db.GetReference("a").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        await fixture.Idle();
        first.Dispose();

        // Nobody listens on this client while both clients write.
        await db.GetReference("a").SetValueAsync(1);
        await other.GetReference("a").SetValueAsync(2);
        await other.GetReference("inbox/m1").SetValueAsync(true);
        var added = new List<string?>();
        using var value = db.GetReference("a").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        using var children = db.GetReference("inbox").AddChildAddedListener(s => added.Add(s.Key));
        await fixture.Idle();
        await other.GetReference("a").SetValueAsync(3);
        await other.GetReference("inbox/m2").SetValueAsync(true);
        await fixture.Idle();

        Assert.Equal([null, "2", "3"], seen);
        Assert.Equal(["m1", "m2"], added);
    }

    /// <summary>
    /// The JSON names m2 before m1, yet the existing children are reported in key order. After
    /// that, only a child that was absent before counts: changing m1/Proceeded and removing m2 add
    /// no entry, while one update that creates m4 and m5 adds two.
    /// </summary>
    [SkippableFact]
    public async Task ChildAdded_ReportsExistingInOrder_ThenEachNewChildOnce()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();
        var inbox = db.GetReference("SharedMessages/u1");
        await inbox.SetValueAsync(JsonNode.Parse("""{"m2":{"Proceeded":true},"m1":{"Proceeded":false}}"""));
        var added = new List<string>();
        inbox.AddChildAddedListener(s => added.Add(s.Key + "=" + s.GetRawJsonValue()));
        await fixture.Idle();

        await inbox.Child("m3").SetValueAsync(JsonNode.Parse("""{"Proceeded":false}"""));
        await inbox.Child("m1/Proceeded").SetValueAsync(true);               // inside an existing child
        await inbox.UpdateChildrenAsync([new("m4/Proceeded", false), new("m5/Proceeded", false)]);
        await inbox.Child("m2").RemoveValueAsync();
        await fixture.Idle();

        Assert.Equal(
        [
            """m1={"Proceeded":false}""",
            """m2={"Proceeded":true}""",
            """m3={"Proceeded":false}""",
            """m4={"Proceeded":false}""",
            """m5={"Proceeded":false}""",
        ], added);
    }

    /// <summary>
    /// A child counts as new when it was absent before the operation and is present after it,
    /// whatever depth the write had. A child that is removed and written again is therefore
    /// reported again, which is why b and a occur twice in the expected list.
    /// </summary>
    [SkippableFact]
    public async Task ChildAdded_FollowsWritesInsideChildren_AndWritesThatReplaceTheWholeNode()
    {
        using var fixture = new StoreFixture();
        var db = fixture.Client();
        var inbox = db.GetReference("SharedMessages/u1");
        var added = new List<string>();
        inbox.AddChildAddedListener(s => added.Add(s.Key!));

        await inbox.SetValueAsync("a leaf");
        await inbox.Child("a/x").SetValueAsync(1);                                  // below the leaf: it becomes a branch
        await inbox.UpdateChildrenAsync([new("c/x", 1), new("b/x", 1)]);             // reported in key order
        await inbox.Child("b").RemoveValueAsync();
        await inbox.Child("b/x").SetValueAsync(2);                                  // written again: a new child
        // Both writes to d happen in one transaction, so d is absent before and after it and is
        // not reported; e is.
        fixture.Store.Transact(t =>
        {
            t.Write("SharedMessages/u1/d/x", 1);
            t.Write("SharedMessages/u1/d", null);
            t.Write("SharedMessages/u1/e", 1);
            return 0;
        });
        // Replacing the parent node is compared with the children known so far: a was already
        // there and stays silent, f is new, and b, c and e vanish without an event.
        await db.GetReference("SharedMessages").SetValueAsync(JsonNode.Parse("""{"u1":{"a":{"x":1},"f":1}}"""));
        // Removing x takes away the only leaf of a, so a itself disappears and the next write
        // reports it anew.
        await inbox.Child("a/x").RemoveValueAsync();
        await inbox.Child("a/x").SetValueAsync(3);
        await inbox.RemoveValueAsync();
        await inbox.Child("g").SetValueAsync(1);
        await fixture.Idle();

        Assert.Equal(["a", "b", "c", "b", "e", "f", "a", "g"], added);
    }

    /// <summary>
    /// The snapshot is rooted at the added child, not at the node listened to: its path ends in the
    /// pushed key, and Child("MessageType") is resolved below that. Push supplies the key before
    /// anything is written, so the test can read it from the reference.
    /// </summary>
    [SkippableFact]
    public async Task ChildAdded_SnapshotsAddressTheChild()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();
        var paths = new List<string>();
        db.GetReference("SharedMessages/u1").AddChildAddedListener(s => paths.Add(s.Reference.Path + "|" + s.Child("MessageType").GetValue<string>()));

        var pushed = db.GetReference("SharedMessages/u1").Push();
        await pushed.SetRawJsonValueAsync("""{"MessageType":"CombatEvent","Proceeded":false}""");
        await fixture.Idle();

        Assert.Equal(["SharedMessages/u1/" + pushed.Key + "|CombatEvent"], paths);
    }

    /// <summary>
    /// Overlap is detected with a counter that is raised on entry and lowered in the finally block.
    /// Without the finally, the exception thrown for 2 would leave it at 1 and make the next
    /// callback look like an overlap. The value is recorded before the throw, so 2 still belongs to
    /// the expected 1 to 50.
    /// </summary>
    [SkippableFact]
    public async Task CallbacksOfOneClient_NeverOverlap_AndAnExceptionIsLoggedWhileLaterEventsArrive()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();
        var running = 0;
        var overlapped = false;
        var seen = new List<int>();
        db.GetReference("n").AddValueListener(s =>
        {
            if (Interlocked.Increment(ref running) > 1) overlapped = true;
            try
            {
                if (!s.Exists) return;
                seen.Add(s.GetValue<int>());
                if (s.GetValue<int>() == 2) throw new InvalidOperationException("listener broke");
            }
            finally
            {
                Interlocked.Decrement(ref running);
            }
        });

        // ToList starts the 50 writes one after another on this thread before any is awaited,
        // which fixes the order the listener is compared with.
        await Task.WhenAll(Enumerable.Range(1, 50).Select(i => db.GetReference("n").SetValueAsync(i)).ToList());
        await fixture.Idle();

        Assert.False(overlapped);
        Assert.Equal(Enumerable.Range(1, 50), seen);
        var entry = Assert.Single(fixture.Log.Entries);
        Assert.Equal(LogLevel.Exception, entry.Level);
        Assert.Equal("A database listener at 'n' threw.", entry.Message);
    }

    /// <summary>
    /// Both clients must see the same sequence, including their own writes. The wait between the
    /// two writes fixes the order, so that 3 is reported to client one before it writes 4 itself.
    /// </summary>
    [SkippableFact]
    public async Task TwoClients_HaveTheirOwnListeners_OnOneTree()
    {
        using var fixture = NewFixture();
        var one = fixture.Client("one");
        var two = fixture.Client("two");
        var seenByOne = new List<string?>();
        var seenByTwo = new List<string?>();
        one.GetReference("Users/u2/SoftCash").AddValueListener(s => seenByOne.Add(s.GetRawJsonValue()));
        two.GetReference("Users/u2/SoftCash").AddValueListener(s => seenByTwo.Add(s.GetRawJsonValue()));
        // Attached everywhere before anyone writes: over a network the first state comes with the server's answer.
        await fixture.Idle();

        await two.GetReference("Users/u2/SoftCash").SetValueAsync(3);
        // Over a network a client's own write shows at once: the other's must have reached it first.
        await fixture.Idle();
        await one.GetReference("Users/u2/SoftCash").SetValueAsync(4);
        await fixture.Idle();

        Assert.Equal([null, "3", "4"], seenByOne);
        Assert.Equal([null, "3", "4"], seenByTwo);
    }

    /// <summary>
    /// Being concrete, this class is where xunit runs the inherited tests. A restartable fixture is
    /// backed by a file, because a store in memory would have nothing left to reopen.
    /// </summary>
    public sealed class Embedded : ListenerTests
    {
        protected override IDatabaseFixture NewFixture(bool restartable = false) => new StoreFixture(inFile: restartable);

        /// <summary>
        /// Drives the dispatcher by hand to show when callbacks run: nothing is recorded and the
        /// write is still pending until Pump runs on this thread. Pump then delivers the attach
        /// event (null) and the write event ("1") in that order. Monitor.IsEntered asks whether the
        /// current thread holds the store's gate, and it must say no inside a callback, so a
        /// listener may take its time without blocking other users of the store.
        /// </summary>
        [Fact]
        public async Task Callbacks_RunOnTheDispatcher_NotInsideTheWritersCall_NorUnderTheLock()
        {
            using var store = RealtimeDatabaseStore.OpenInMemory(new FakeTimeProvider(), new SeededRandomSource(1));
            var context = new MainThreadSynchronizationContext();
            var db = store.CreateClient(new SynchronizationContextDispatcher(context));
            var calls = new List<(bool UnderLock, string? Value)>();
            db.GetReference("a").AddValueListener(s => calls.Add((Monitor.IsEntered(store.Gate), s.GetRawJsonValue())));

            var write = db.GetReference("a").SetValueAsync(1);

            Assert.Empty(calls);
            Assert.False(write.IsCompleted);
            context.Pump();
            Assert.Equal([(false, null), (false, "1")], calls);
            await write;
        }
    }
}
