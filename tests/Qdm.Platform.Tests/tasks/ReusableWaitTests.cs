using Qdm.Platform.Engine;
using Qdm.Platform.Tasks;

namespace Qdm.Platform.Tests.Tasks;

public sealed class ReusableWaitTests
{
    private readonly HeadlessHost host = new();
    private readonly List<(TimeSpan At, int Thread, bool Cancelled)> resumes = [];
    private readonly DateTimeOffset start;

    public ReusableWaitTests()
    {
        // Frames that land on the spans' ends: a wait resumes on the frame that reaches its time.
        host.FrameInterval = TimeSpan.FromMilliseconds(10);
        start = host.Clock.GetUtcNow();
    }

    private TimeSpan Now => host.Clock.GetUtcNow() - start;

    // Runs the procedure on the main thread, as the game's loops run, up to its first wait.
    private void StartOnMainThread(Func<Task> procedure)
    {
        host.Loop.Context.Post(_ => _ = procedure(), null);
        host.Step();
    }

    private async Task Waits(ReusableWait wait, TimeSpan span, int count, CancellationToken cancellation = default)
    {
        for (var i = 0; i < count; i++)
        {
            var cancelled = false;
            try
            {
                await wait.For(span, cancellation);
            }
            catch (OperationCanceledException)
            {
                cancelled = true;
            }
            resumes.Add((Now, Environment.CurrentManagedThreadId, cancelled));
        }
    }

    [Fact]
    public void WaitsInARow_EachResumeOnce_OnTheMainThread_WhenItsSpanHasPassed()
    {
        using var wait = new ReusableWait(host.Loop.Time);
        StartOnMainThread(() => Waits(wait, TimeSpan.FromMilliseconds(500), 50));

        host.Advance(TimeSpan.FromMilliseconds(499));
        Assert.Empty(resumes);
        host.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Single(resumes);

        host.Advance(TimeSpan.FromSeconds(30));
        // Each wait starts when the one before resumed, on the frame that saw its time.
        var expected = Enumerable.Range(1, 50).Select(i => TimeSpan.FromMilliseconds(500 * i)).ToList();
        Assert.Equal(expected, resumes.Select(r => r.At).ToList());
        Assert.All(resumes, r => Assert.Equal((Environment.CurrentManagedThreadId, false), (r.Thread, r.Cancelled)));
    }

    [Fact]
    public void ACancelledWait_EndsWithCancellationOnTheMainThread_AndTheNextWaitStillTakesItsWholeSpan()
    {
        using var wait = new ReusableWait(host.Loop.Time);
        using var first = new CancellationTokenSource();
        StartOnMainThread(async () =>
        {
            await Waits(wait, TimeSpan.FromSeconds(10), 1, first.Token);
            await Waits(wait, TimeSpan.FromSeconds(1), 2);
        });
        host.Advance(TimeSpan.FromSeconds(2));

        // From another thread, as a disposal on any thread does; the wait resumes through the clock.
        var canceller = new Thread(first.Cancel);
        canceller.Start();
        canceller.Join();
        Assert.Empty(resumes);
        host.Step();
        Assert.Equal([(TimeSpan.FromSeconds(2), Environment.CurrentManagedThreadId, true)], resumes);

        // Neither the cancellation's firing nor the first wait's own time ends the next wait early.
        host.Advance(TimeSpan.FromMilliseconds(990));
        Assert.Single(resumes);
        host.Advance(TimeSpan.FromSeconds(12));
        Assert.Equal([TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(4)], resumes.Skip(1).Select(r => r.At));
        Assert.All(resumes.Skip(1), r => Assert.False(r.Cancelled));
    }

    [Fact]
    public void AWaitOnATokenCancelledAlready_EndsAtOnce_AndTheWaitCanBeUsedAgain()
    {
        using var wait = new ReusableWait(host.Loop.Time);
        StartOnMainThread(async () =>
        {
            await Waits(wait, TimeSpan.FromSeconds(1), 1, new CancellationToken(canceled: true));
            await Waits(wait, TimeSpan.FromSeconds(1), 1);
        });
        Assert.Equal([(TimeSpan.Zero, Environment.CurrentManagedThreadId, true)], resumes);

        host.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal((TimeSpan.FromSeconds(1), false), (resumes[^1].At, resumes[^1].Cancelled));
    }

    [Fact]
    public void ASecondWait_WhileOneRuns_IsRefused()
    {
        using var wait = new ReusableWait(host.Loop.Time);
        StartOnMainThread(() => Waits(wait, TimeSpan.FromSeconds(1), 1));

        Assert.Throws<InvalidOperationException>(() => wait.For(TimeSpan.FromSeconds(1)));
        host.Advance(TimeSpan.FromSeconds(1));
        Assert.Single(resumes);
    }

    [Fact]
    public void WaitsInARow_AllocateNothingOfTheirOwn_OnTheMainThreadClock()
    {
        using var wait = new ReusableWait(host.Loop.Time);
        using var stopping = new CancellationTokenSource();
        StartOnMainThread(async () =>
        {
            while (true) await wait.For(TimeSpan.FromMilliseconds(500), stopping.Token);
        });
        // The first waits make what is kept: the timer's place in the clock, the token's registration node.
        host.Advance(TimeSpan.FromSeconds(2));
        // The host's recording renderer keeps what each frame drew; the game's renderer keeps nothing.
        host.Drawing.Detach();

        // Only the frame that resumes a wait allocates: setting the fake clock's timer again costs the fake clock a
        // little (the system clock's, nothing). Frame by frame, so a failure names the frames and their bytes.
        var cost = FakeClockChangeCost();
        var resuming = Enumerable.Range(0, 3600).Where(i => i % 50 == 49).Select(i => (i, cost)).ToList();
        var allocating = AllocatingFrames(3600);
        // The runtime's own first-time work (tiering, a type set up) lands on whatever thread runs, now and then
        // in a measured frame while other tests start; it does not come back, where bytes of ours would.
        if (!allocating.SequenceEqual(resuming)) allocating = AllocatingFrames(3600);

        Assert.Equal(resuming, allocating);
    }

    // Runs frames on the main thread and lists those that allocated, with their bytes.
    private List<(int Frame, long Bytes)> AllocatingFrames(int count)
    {
        var frames = new long[count];
        for (var i = 0; i < frames.Length; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Clock.Advance(host.FrameInterval);
            host.Loop.Tick();
            frames[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return frames.Select((bytes, i) => (i, bytes)).Where(f => f.bytes != 0).ToList();
    }

    private static long FakeClockChangeCost()
    {
        using var timer = new HeadlessHost().Clock.CreateTimer(_ => { }, null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        timer.Change(TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        var before = GC.GetAllocatedBytesForCurrentThread();
        timer.Change(TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
