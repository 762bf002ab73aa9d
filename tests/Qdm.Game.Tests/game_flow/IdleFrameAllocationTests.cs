namespace Qdm.Game.Tests.GameFlow;

public sealed class IdleFrameAllocationTests
{
    [Fact]
    public void AnIdleMinuteOfTheGameScreen_AllocatesOnlyForTheProbeAndTheSleepStamp()
    {
        using var bed = new GameTestbed();
        bed.StartAnonymously();
        bed.Host.Advance(TimeSpan.FromSeconds(40));
        // The host's recording renderer keeps what each frame drew; the game's renderer keeps nothing.
        bed.Host.Drawing.Detach();
        var fakeClockChange = FakeClockChangeCost(bed);

        var frames = IdleMinute(bed);
        // The runtime's own first-time work (tiering, a type set up) lands on whatever thread runs, now and then
        // in a measured frame while other tests start; it does not come back, where bytes of ours would.
        if (!OnlyTimedWorkAllocates(frames, fakeClockChange)) frames = IdleMinute(bed);

        // The frames of timed work: the probe once a second (the HTTP client's request and answer), the sleep
        // stamp's write every 15 s and its commit. The inbox drain's pass twice a second allocates nothing but the
        // fake clock's own cost of setting the wait's timer again; so does the probe's wait.
        var timedWork = frames.Where(b => b > 2 * fakeClockChange).ToList();
        Assert.InRange(timedWork.Count, 55, 60 + 8);
        Assert.All(frames.Where(b => b <= 2 * fakeClockChange), b => Assert.Equal(0, b % fakeClockChange));
        // Every other frame allocates nothing at all.
        Assert.InRange(frames.Count(b => b == 0), 3600 - 60 - 120 - 20, 3600);
    }

    private static List<long> IdleMinute(GameTestbed bed)
    {
        var frames = new List<long>();
        for (var i = 0; i < 60 * 60; i++)
        {
            bed.Host.Clock.Advance(bed.Host.FrameInterval);
            var before = GC.GetAllocatedBytesForCurrentThread();
            bed.Host.Step();
            frames.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return frames;
    }

    private static bool OnlyTimedWorkAllocates(List<long> frames, long fakeClockChange)
    {
        var timedWork = frames.Count(b => b > 2 * fakeClockChange);
        return timedWork is >= 55 and <= 60 + 8
            && frames.Where(b => b <= 2 * fakeClockChange).All(b => b % fakeClockChange == 0)
            && frames.Count(b => b == 0) >= 3600 - 60 - 120 - 20;
    }

    private static long FakeClockChangeCost(GameTestbed bed)
    {
        using var timer = bed.Host.Clock.CreateTimer(_ => { }, null, TimeSpan.FromHours(1), Timeout.InfiniteTimeSpan);
        timer.Change(TimeSpan.FromHours(1), Timeout.InfiniteTimeSpan);
        var before = GC.GetAllocatedBytesForCurrentThread();
        timer.Change(TimeSpan.FromHours(1), Timeout.InfiniteTimeSpan);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
