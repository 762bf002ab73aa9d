using Qdm.Platform.Engine;
using Qdm.Platform.Tasks;

namespace Qdm.Platform.Tests.Engine;

public sealed class GameLoopTests
{
    [Fact]
    public void Tick_RunsPhasesInOrder()
    {
        var host = new HeadlessHost { FrameInterval = TimeSpan.FromMilliseconds(20) };
        var seen = new List<string>();
        host.Loop.PollInput += () => seen.Add("input");
        host.Loop.Context.Post(_ => seen.Add("posted"), null);
        host.Loop.FixedStep += _ => seen.Add("fixed");
        host.Loop.Frame += _ => seen.Add("frame");
        host.Loop.LateFrame += _ => seen.Add("late");
        host.Loop.Draw += () => seen.Add("draw");

        host.Advance(TimeSpan.FromMilliseconds(20));

        Assert.Equal(["input", "posted", "fixed", "frame", "late", "draw"], seen);
    }

    [Theory]
    [InlineData(10, 0)]
    [InlineData(20, 1)]
    [InlineData(45, 2)]
    [InlineData(1000, 5)]
    public void FixedSteps_FollowElapsedTime_Capped(int elapsedMs, int expectedSteps)
    {
        var host = new HeadlessHost { FrameInterval = TimeSpan.FromMilliseconds(elapsedMs) };
        var steps = 0;
        host.Loop.FixedStep += _ => steps++;

        host.Advance(TimeSpan.FromMilliseconds(elapsedMs));

        Assert.Equal(expectedSteps, steps);
    }

    [Fact]
    public async Task WorkPostedFromWorker_RunsOnMainThreadAtNextTick()
    {
        var host = new HeadlessHost();
        int? ranOn = null;
        await Task.Run(() => host.Loop.Context.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        Assert.Null(ranOn);

        // The thread that ticks is the main thread.
        var mainThread = Environment.CurrentManagedThreadId;
        host.Step();

        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void MainThreadTimer_FiresOnMainThread_OnlyOnceDue()
    {
        var host = new HeadlessHost();
        var fired = 0;
        using var timer = host.Loop.Time.CreateTimer(_ => fired++, null, TimeSpan.FromMilliseconds(500), Timeout.InfiniteTimeSpan);

        host.Advance(TimeSpan.FromMilliseconds(499));
        Assert.Equal(0, fired);
        host.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(1, fired);
        host.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(1, fired);
    }

    [Fact]
    public async Task SwitchToMainThread_IsCompletedOnlyOnMain()
    {
        var host = new HeadlessHost();
        host.Loop.Context.BindToCurrentThread();
        Assert.True(ThreadSwitch.ToMainThread(host.Loop.Context).IsCompleted);
        var onWorker = await Task.Run(() => ThreadSwitch.ToMainThread(host.Loop.Context).IsCompleted);
        Assert.False(onWorker);
    }
}
