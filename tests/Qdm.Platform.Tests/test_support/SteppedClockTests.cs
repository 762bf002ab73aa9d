/*
 * Checks SteppedClock in two ways. One test runs the same timer script on it and on
 * FakeTimeProvider and expects identical notes, in order and in time. The other drives a GameLoop
 * from it frame by frame and expects a reused wait to allocate nothing once warmed up.
 */
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using Qdm.Platform.Tasks;

namespace Qdm.Platform.Tests.TestSupport;

public sealed class SteppedClockTests
{
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    // The same script on the stepped clock and on the framework's test clock: timers of several kinds, set,
    // changed, stopped and disposed, some from their own callbacks, across advances of several sizes.
    private static List<string> Script(TimeProvider clock, Action<TimeSpan> advance)
    {
        var heard = new List<string>();
        // Milliseconds since Start, so a clock given to the script has to begin at Start for the
        // notes to compare.
        var now = () => (clock.GetUtcNow() - Start).TotalMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ITimer? rearming = null;
        using var periodic = clock.CreateTimer(_ => heard.Add("period@" + now()), null, TimeSpan.FromMilliseconds(30), TimeSpan.FromMilliseconds(20));
        using var once = clock.CreateTimer(_ => heard.Add("once@" + now()), null, TimeSpan.FromMilliseconds(50), Timeout.InfiniteTimeSpan);
        // Due at the same moment as "once", so the comparison also covers the order in which equal
        // times fire.
        using var tie = clock.CreateTimer(_ => heard.Add("tie@" + now()), null, TimeSpan.FromMilliseconds(50), Timeout.InfiniteTimeSpan);
        // Assigned after its declaration because the callback refers to the variable. The limit of
        // 12 counts the notes of every timer, not just this one's.
        rearming = clock.CreateTimer(_ =>
        {
            heard.Add("rearm@" + now());
            if (heard.Count < 12) rearming!.Change(TimeSpan.FromMilliseconds(15), Timeout.InfiniteTimeSpan);
        }, null, TimeSpan.FromMilliseconds(15), Timeout.InfiniteTimeSpan);
        using var stopped = clock.CreateTimer(_ => heard.Add("stopped@" + now()), null, TimeSpan.FromMilliseconds(40), Timeout.InfiniteTimeSpan);
        // Disarmed before the first advance, so its 40 ms go by without a note.
        stopped.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        // A zero due time shows whether the firing comes at creation or with the first advance, by
        // its place in the list.
        using var atOnce = clock.CreateTimer(_ => heard.Add("now@" + now()), null, TimeSpan.Zero, Timeout.InfiniteTimeSpan);

        advance(TimeSpan.FromMilliseconds(10));
        advance(TimeSpan.FromMilliseconds(45));
        // The clock stands at 55 ms, past this timer's first firing at 50. It is now due at 60, so
        // the advance to 56 leaves it waiting and the one to 116 fires it.
        once.Change(TimeSpan.FromMilliseconds(5), Timeout.InfiniteTimeSpan);
        advance(TimeSpan.FromMilliseconds(1));
        advance(TimeSpan.FromMilliseconds(60));
        periodic.Dispose();
        advance(TimeSpan.FromMilliseconds(100));
        rearming.Dispose();
        heard.Add("end@" + now());
        return heard;
    }

    [Fact]
    public void Timers_FireAsOnTheFrameworksTestClock()
    {
        var stepped = new SteppedClock(Start);
        var framework = new FakeTimeProvider(Start);

        var expected = Script(framework, framework.Advance);
        var actual = Script(stepped, stepped.Advance);

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void AWaitReusedOnTheLoopsClock_AllocatesNothing()
    {
        var clock = new SteppedClock(Start);
        var loop = new GameLoop(clock, new RecordingLog());
        using var wait = new ReusableWait(loop.Time);
        var passes = 0;
        loop.Context.Post(_ => _ = Loop(), null);
        // The first waits make what is kept: the timer's place in the clock, the loop's first frames.
        for (var i = 0; i < 60; i++) Frame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        var passesBefore = passes;
        for (var i = 0; i < 600; i++) Frame();

        // The tuple is built first, so the byte counter is read before Assert.Equal can allocate
        // anything.
        Assert.Equal((0L, 20), (GC.GetAllocatedBytesForCurrentThread() - before, passes - passesBefore));

        void Frame()
        {
            // The division drops a fraction, giving 166,666 ticks. Thirty frames are then 20 ticks
            // short of 500 ms, so a wait takes 31. Starting on frame 1, passes fall on frames 32,
            // 63 and so on: one by frame 60 and 21 by frame 660, hence the 20 expected.
            clock.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
            loop.Tick();
        }

        async Task Loop()
        {
            while (true)
            {
                await wait.For(TimeSpan.FromMilliseconds(500));
                passes++;
            }
        }
    }
}
