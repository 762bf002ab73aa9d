/*
 * Checks a scheduler that runs nothing by itself: work is collected until Dispatch is called,
 * which first ticks its subscribers and then runs immediate and queued actions. A fake clock
 * decides when delayed actions are due, and exceptions go to a handler that fills a list. The
 * locked variant is tested where it should match the plain one and where it differs, namely in
 * work added during a pass. Disposing ends the ticks and refuses new work.
 */
using Microsoft.Extensions.Time.Testing;
using R3;
using Vaz.Pure;

namespace Qdm.Game.Tests.Foundation.Vaz.Pure;

public sealed class RManualSchedulerTests
{
    /// <summary>
    /// Time moves only through Advance, so delays are exact and no test waits.
    /// </summary>
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
    private readonly List<Exception> reported = [];

    private RManualScheduler Make(bool locked) =>
        locked ? new RManualSchedulerLocked(clock, reported.Add) : new RManualScheduler(clock, reported.Add);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ImmediateActions_RunAtTheNextDispatch_InOrder_Once(bool locked)
    {
        using var scheduler = Make(locked);
        var seen = new List<string>();
        scheduler.Schedule(() => seen.Add("first"));
        scheduler.Schedule(() => seen.Add("second"));
        Assert.Empty(seen);

        scheduler.Dispatch();
        // The second pass shows that an action is gone once it has run; otherwise both names would
        // appear twice.
        scheduler.Dispatch();

        Assert.Equal(["first", "second"], seen);
    }

    /// <summary>
    /// At 500 of 1000 ms the action waits, and at exactly 1000 it is due, so the limit is
    /// inclusive. A negative delay counts as already due, with no time passing.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, false)]
    [InlineData(1000, 1000, true)]
    [InlineData(-50, 0, true)]
    public void DelayedAction_RunsOnlyOnceItsDelayHasPassed(int delayMs, int elapsedMs, bool runs)
    {
        using var scheduler = Make(locked: false);
        var ran = 0;
        scheduler.Schedule(TimeSpan.FromMilliseconds(delayMs), () => ran++);

        clock.Advance(TimeSpan.FromMilliseconds(elapsedMs));
        scheduler.Dispatch();

        Assert.Equal(runs ? 1 : 0, ran);
    }

    /// <summary>
    /// The plain scheduler keeps going until work added during the pass is done too. The locked one
    /// stops after "outer" and leaves the rest to the second pass. There "queued inner" still runs
    /// in the pass that adds it, because its int queue already existed when that pass began.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "outer", "inner", "queued outer", "queued inner" })]
    [InlineData(true, new[] { "outer" })]
    public void WorkScheduledDuringAPass_RunsInItOnlyForThePlainScheduler(bool locked, string[] firstPass)
    {
        using var scheduler = Make(locked);
        var seen = new List<string>();
        scheduler.Schedule(() =>
        {
            seen.Add("outer");
            scheduler.Schedule(() => seen.Add("inner"));
            scheduler.ScheduleQueueing<int>(null, 1, _ =>
            {
                seen.Add("queued outer");
                scheduler.ScheduleQueueing<int>(null, 2, _ => seen.Add("queued inner"));
            });
        });

        scheduler.Dispatch();
        Assert.Equal(firstPass, seen);
        scheduler.Dispatch();

        Assert.Equal(["outer", "inner", "queued outer", "queued inner"], seen);
    }

    [Fact]
    public void QueuedActions_RunWithTheirState_QueueByQueue_SkippingCancelledOnes()
    {
        using var scheduler = Make(locked: false);
        var seen = new List<string>();
        var cancelled = new BooleanCancelable();
        scheduler.ScheduleQueueing(new BooleanCancelable(), 1, n => seen.Add("int " + n));
        scheduler.ScheduleQueueing(new BooleanCancelable(), "a", s => seen.Add("text " + s));
        // The handle is cancelled after scheduling but before the pass, so cancellation has to be
        // checked when the action is about to run.
        scheduler.ScheduleQueueing(cancelled, 2, n => seen.Add("int " + n));
        scheduler.ScheduleQueueing(null, 3, n => seen.Add("int " + n));
        cancelled.Dispose();

        scheduler.Dispatch();
        scheduler.Dispatch();

        // Actions are grouped by state type: the int queue is emptied before the string queue, so
        // "int 3" comes before "text a" although it was scheduled later. A null handle simply
        // means the action cannot be cancelled.
        Assert.Equal(["int 1", "int 3", "text a"], seen);
    }

    [Fact]
    public void ScheduledHandles_CancelTheirActions_AlsoDuringAPass()
    {
        using var scheduler = Make(locked: false);
        var seen = new List<string>();
        scheduler.Schedule(TimeSpan.FromSeconds(1), () => seen.Add("delayed")).Dispose();
        scheduler.Schedule(() => seen.Add("immediate")).Dispose();
        IDisposable? later = null;
        scheduler.Schedule(() =>
        {
            seen.Add("canceller");
            // The variable is filled after this action is scheduled but before Dispatch runs it,
            // so the closure sees the handle. The cancelled action is then next in line in the
            // same pass.
            later!.Dispose();
        });
        later = scheduler.Schedule(() => seen.Add("cancelled during the pass"));
        scheduler.Schedule(() => seen.Add("kept"));

        // Two seconds is past the one-second delay, so "delayed" is missing because it was
        // cancelled and not because it was early.
        clock.Advance(TimeSpan.FromSeconds(2));
        scheduler.Dispatch();
        scheduler.Dispatch();

        Assert.Equal(["canceller", "kept"], seen);
    }

    [Fact]
    public void FailingActions_AreReported_AndTheOthersStillRun()
    {
        using var scheduler = Make(locked: false);
        var seen = new List<string>();
        // One failure is placed among the immediate actions and one among the queued ones, each
        // with a follower, to show that neither stage stops at an exception.
        scheduler.Schedule(() => throw new InvalidOperationException("action"));
        scheduler.Schedule(() => seen.Add("after"));
        scheduler.ScheduleQueueing<int>(null, 0, _ => throw new InvalidOperationException("queued"));
        scheduler.ScheduleQueueing<int>(null, 1, _ => seen.Add("queued after"));

        scheduler.Dispatch();

        Assert.Equal(["after", "queued after"], seen);
        Assert.Equal(["action", "queued"], reported.Select(e => e.Message));
    }

    [Fact]
    public void EachDispatch_TicksOnce_BeforeTheActionsRun_AndDisposeCompletesTheTicks()
    {
        var scheduler = Make(locked: false);
        var seen = new List<string>();
        scheduler.Subscribe(_ => seen.Add("tick"), _ => seen.Add("ended"));
        scheduler.Schedule(() => seen.Add("action"));

        scheduler.Dispatch();
        scheduler.Dispatch();
        scheduler.Dispose();

        // The second pass has no work left and still ticks, while Dispose adds the completion but
        // no further tick.
        Assert.Equal(["tick", "action", "tick", "ended"], seen);
    }

    [Fact]
    public void AfterDispose_DispatchDoesNothing_AndSchedulingFails()
    {
        var scheduler = Make(locked: false);
        var ran = false;
        scheduler.Schedule(() => ran = true);

        scheduler.Dispose();
        // Dispatching after disposal is quietly ignored and the pending action is dropped, unlike
        // scheduling or subscribing, which throw.
        scheduler.Dispatch();

        Assert.False(ran);
        Assert.False(scheduler.CanDispatch);
        foreach (var call in new Action[]
        {
            () => scheduler.Schedule(() => { }),
            () => scheduler.Schedule(TimeSpan.FromSeconds(1), () => { }),
            () => scheduler.ScheduleQueueing<int>(null, 0, _ => { }),
            () => scheduler.Subscribe(_ => { }),
        })
        {
            // The text must match exactly, so the exception can carry no object name, as .NET
            // would append it to Message.
            Assert.Equal("Scheduler is disposed", Assert.Throws<ObjectDisposedException>(call).Message);
        }
    }
}
