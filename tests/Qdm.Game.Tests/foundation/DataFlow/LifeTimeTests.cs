/*
 * Checks LifeTime, which collects disposables and clean-up actions and ends them together. Release
 * marks the lifetime terminated, runs the clean-ups, then the disposables, the last added first in
 * both groups, and leaves it empty. Something added after termination is ended at once, while
 * Restart ends the present entries and makes the lifetime usable again. LifeTimeDefinition wraps
 * one: its Release leaves the lifetime live and its Terminate leaves it ended. The tests observe
 * this through ordered lists of names and through a counter of Dispose calls.
 */
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;
using UniTarnModules.UniCore.Runtime.ObjectPool;
using UniTarnModules.UniCore.Runtime.Rx.Extensions;

namespace Qdm.Game.Tests.Foundation.DataFlow;

public sealed class LifeTimeTests
{
    /// <summary>
    /// Writes its name into the shared list when disposed, so the list shows the order of disposal.
    /// </summary>
    private static IDisposable Recording(List<string> seen, string name) => Disposable.Create(() => seen.Add(name));

    [Fact]
    public void Release_RunsCleanUpsThenDisposables_LastAddedFirst_AlreadyTerminated()
    {
        var lifeTime = new LifeTime();
        var seen = new List<string>();
        lifeTime.AddDispose(Recording(seen, "A")).AddDispose(Recording(seen, "B")).AddDispose(Recording(seen, "C"));
        // IsTerminated is read inside the action, at the time it runs, which proves that the flag
        // is set before any clean-up.
        lifeTime.AddCleanUpAction(() => seen.Add("first clean-up, terminated: " + lifeTime.IsTerminated));
        lifeTime.AddCleanUpAction(() => seen.Add("second clean-up"));

        lifeTime.Release();

        Assert.Equal(["second clean-up", "first clean-up, terminated: True", "C", "B", "A"], seen);
        Assert.True(lifeTime.IsTerminated);
    }

    [Fact]
    public void Release_DisposesEachEntryOncePerRelease_EvenWhenAddedTwice()
    {
        var lifeTime = new LifeTime();
        var counter = new CountingDisposable();
        lifeTime.AddDispose(counter).AddDispose(counter);

        lifeTime.Release();

        // Entries are not merged: the same object added twice is two entries, and one Release
        // disposes it twice. An object that does not tolerate a second Dispose must be added once.
        Assert.Equal(2, counter.Count);
    }

    [Fact]
    public void ReleaseOfEmptyLifetime_OnlyTerminates()
    {
        var lifeTime = new LifeTime();

        lifeTime.Release();

        Assert.True(lifeTime.IsTerminated);
    }

    [Fact]
    public void Restart_LeavesLiveAndEmpty_SoTheNextReleaseDisposesOnlyNewEntries()
    {
        var lifeTime = new LifeTime();
        var old = new CountingDisposable();
        var fresh = new CountingDisposable();
        lifeTime.AddDispose(old);

        // Restart disposes what was collected so far, so old is ended here and not by the Release
        // below.
        lifeTime.Restart();
        Assert.False(lifeTime.IsTerminated);
        lifeTime.AddDispose(fresh);
        lifeTime.Release();

        Assert.Equal(1, old.Count);
        Assert.Equal(1, fresh.Count);
    }

    [Fact]
    public void AddTo_ReturnsTheDisposable_AndSkipsNull()
    {
        var lifeTime = new LifeTime();
        var counter = new CountingDisposable();
        IDisposable? missing = null;

        // Returning the same object lets a caller create, register and keep a disposable in one
        // expression.
        Assert.Same(counter, counter.AddTo(lifeTime));
        // The extension method can be called on null. It passes the null on and leaves the
        // lifetime as it was.
        Assert.Null(missing.AddTo(lifeTime));
        lifeTime.Release();

        Assert.Equal(1, counter.Count);
    }

    [Fact]
    public void NullAdded_DoesNotStopALaterRelease()
    {
        var lifeTime = new LifeTime();
        var before = new CountingDisposable();
        var after = new CountingDisposable();

        // The null sits between two real entries, so both counts together show that the release
        // gets past it in either direction.
        lifeTime.AddDispose(before).AddDispose(null!).AddDispose(after);
        lifeTime.Release();

        Assert.Equal(1, before.Count);
        Assert.Equal(1, after.Count);
    }

    [Fact]
    public void FailingEntries_DoNotStopTheRelease_AndAreReportedTogetherAfterwards()
    {
        var lifeTime = new LifeTime();
        var seen = new List<string>();
        lifeTime.AddDispose(Recording(seen, "A"));
        // Placed between two good entries, so that A, which is released after it, shows that the
        // release went on.
        lifeTime.AddDispose(Disposable.Create(() => throw new InvalidOperationException("dispose failed")));
        lifeTime.AddDispose(Recording(seen, "C"));
        lifeTime.AddCleanUpAction(() => seen.Add("clean-up"));
        lifeTime.AddCleanUpAction(() => throw new InvalidOperationException("clean-up failed"));

        var error = Assert.Throws<AggregateException>(lifeTime.Release);

        // Errors are gathered in the order in which the entries ran: the failing clean-up was
        // added last but runs first, before the disposables.
        Assert.Equal(["clean-up failed", "dispose failed"], error.InnerExceptions.Select(e => e.Message));
        Assert.Equal(["clean-up", "C", "A"], seen);
        Assert.True(lifeTime.IsTerminated);

        // Emptied: the failing entries are not run again.
        lifeTime.Restart();
        Assert.Equal(["clean-up", "C", "A"], seen);
    }

    [Fact]
    public void ItemsAddedToATerminatedLifetime_AreReleasedAtOnce()
    {
        var lifeTime = new LifeTime();
        var late = new CountingDisposable();
        var duringRelease = new CountingDisposable();
        var cleanups = 0;
        // Runs while the lifetime is being released. The flag is already set by then, so the
        // disposable added here is ended at once and not left behind.
        lifeTime.AddCleanUpAction(() => lifeTime.AddDispose(duringRelease));

        lifeTime.Release();
        lifeTime.AddDispose(late);
        lifeTime.AddCleanUpAction(() => cleanups++);

        Assert.Equal(1, duringRelease.Count);
        Assert.Equal(1, late.Count);
        Assert.Equal(1, cleanups);
        // Late items were ended but not stored, so a second Release finds nothing and late stays
        // at 1.
        lifeTime.Release();
        Assert.Equal(1, late.Count);
    }

    [Fact]
    public void Definition_TerminateEndsForGood_ReleaseMakesItLiveAgain()
    {
        var definition = new LifeTimeDefinition();
        var first = new CountingDisposable();
        var second = new CountingDisposable();
        definition.LifeTime.AddDispose(first);

        // Ends the current entries and leaves the lifetime ready for new ones, unlike
        // LifeTime.Release, which leaves it terminated.
        definition.Release();
        Assert.False(definition.LifeTime.IsTerminated);
        definition.LifeTime.AddDispose(second);
        definition.Terminate();

        Assert.True(definition.LifeTime.IsTerminated);
        // Still 1 after Terminate: the earlier Release emptied the lifetime, so first is not
        // disposed again.
        Assert.Equal(1, first.Count);
        Assert.Equal(1, second.Count);
    }

    [Fact]
    public void GivingALifetimeBackToTheClassPool_ReleasesIt()
    {
        var lifeTime = new LifeTime();
        var counter = new CountingDisposable();
        lifeTime.AddDispose(counter);

        // The pool calls Release on a poolable object it takes back, so its entries end with the
        // give-back and do not reach the next user.
        ClassPool.Despawn(lifeTime);

        Assert.Equal(1, counter.Count);
        Assert.True(lifeTime.IsTerminated);
    }

    /// <summary>
    /// Counts each call without any guard against repeats, so a double disposal shows up as 2.
    /// </summary>
    private sealed class CountingDisposable : IDisposable
    {
        public int Count { get; private set; }

        public void Dispose() => Count++;
    }
}
