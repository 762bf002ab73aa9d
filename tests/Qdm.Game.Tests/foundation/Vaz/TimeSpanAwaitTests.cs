/*
 * Tests awaiting a TimeSpan directly, with or without a given clock or a cancellation token. The
 * await begins on a worker thread, yet its continuation must run once, on the thread that advances
 * the host's loop. Time is the loop's own, so it moves only when a test calls Advance. A Probe
 * carries what happened from the awaiting procedure back to the test.
 */
using Qdm.Platform.Engine;
using Vaz;

namespace Qdm.Game.Tests.Foundation.Vaz;

public sealed class TimeSpanAwaitTests
{
    private sealed class Probe
    {
        public int Resumed;
        /// <summary>
        /// Stays null until the procedure has resumed, then holds the id of the thread it resumed
        /// on.
        /// </summary>
        public int? ResumedOn;
        public Exception? Failure;
    }

    // Starts the awaiting procedure on a worker and returns once it is waiting.
    private static Probe StartOnWorker(Func<Probe, Task> procedure)
    {
        var probe = new Probe();
        using var waiting = new ManualResetEventSlim();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            // The procedure runs on the worker up to its first pending await and then returns, so
            // by the time the event is set the wait has begun and the test may advance the clock.
            _ = procedure(probe);
            waiting.Set();
        });
        waiting.Wait();
        return probe;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AwaitOfASpan_StartedOnAWorker_ResumesOnceOnTheMainThread_WhenTheSpanHasPassed(bool givenClock)
    {
        var host = new HeadlessHost();
        // The bare await names no clock, so it takes the one set here. The On form is given the
        // same clock explicitly.
        using var _ = AwaitClock.Use(host.Loop.Time);
        var probe = StartOnWorker(async p =>
        {
            if (givenClock) await TimeSpan.FromMilliseconds(500).On(host.Loop.Time);
            else await TimeSpan.FromMilliseconds(500);
            p.ResumedOn = Environment.CurrentManagedThreadId;
            p.Resumed++;
        });
        var mainThread = Environment.CurrentManagedThreadId;

        // One millisecond short of the 500, so nothing may have resumed. The next advance reaches
        // exactly 500 and must be enough.
        host.Advance(TimeSpan.FromMilliseconds(499));
        Assert.Equal(0, probe.Resumed);

        host.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(1, probe.Resumed);
        Assert.Equal(mainThread, probe.ResumedOn);

        host.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(1, probe.Resumed);
    }

    [Fact]
    public void CancelledWait_EndsWithCancellation_OnTheMainThread()
    {
        var host = new HeadlessHost();
        using var _ = AwaitClock.Use(host.Loop.Time);
        using var cancellation = new CancellationTokenSource();
        var probe = StartOnWorker(async p =>
        {
            try
            {
                await (TimeSpan.FromSeconds(10), cancellation.Token);
            }
            catch (OperationCanceledException e)
            {
                p.Failure = e;
            }
            p.ResumedOn = Environment.CurrentManagedThreadId;
            p.Resumed++;
        });
        host.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, probe.Resumed);

        // Cancelling does not resume the procedure inside this call. It resumes on the next step
        // of the loop, which keeps the continuation on the main thread.
        cancellation.Cancel();
        Assert.Equal(0, probe.Resumed);
        host.Step();

        Assert.Equal(1, probe.Resumed);
        // The check is for the exact type, so a derived TaskCanceledException would not pass.
        Assert.IsType<OperationCanceledException>(probe.Failure);
        Assert.Equal(Environment.CurrentManagedThreadId, probe.ResumedOn);
        // Goes beyond the original ten seconds, 11 in total, to show that the abandoned span does
        // not resume the procedure a second time.
        host.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(1, probe.Resumed);
    }
}
