namespace Qdm.Game.Tests.GameFlow;

public sealed class IdleFrameAllocationTests
{
    [Fact]
    public void AnIdleMinuteOfTheGameScreen_AllocatesOnlyForTheSleepStamp_AndTheFakeClocksTimers()
    {
        if (IdleMinuteFault() is { } fault) Assert.Fail(fault);
    }

    private static string? IdleMinuteFault()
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
        if (Faults(frames, fakeClockChange) != null) frames = IdleMinute(bed);

        // The screen's texts go with a fault: a label that changes every second (a countdown) shows there.
        return Faults(frames, fakeClockChange) is { } fault
            ? fault + "; texts: " + string.Join(" | ", bed.Host.Scene.FindObjectsOfType<Qdm.Platform.Engine.UI.TextLabel>().Select(t => t.Text))
            : null;
    }

    // What is wrong with a minute's bytes per frame, or null. The test clock allocates each time a timer is set:
    // the connectivity probe's frame, once a second, sets its wait and its time-out, and allocates nothing
    // else (the request and the in-process network's answer are reused, and the probe completes within its
    // call); the inbox drain's pass, twice a second, sets its wait, at times in the probe's frame. Only the
    // sleep stamp's write every 15 s, in its frame and the frame of its record coming back, allocates more:
    // the stamp's text, the commit's and the write's tasks, the value as the store keeps it and the store's
    // tree copied along the path (and the test's database client copying what it passes on), about 2 KB; with
    // room for a few hundred bytes of the runtime's own that land in such a frame now and then while other tests
    // run beside this one.
    private static string? Faults(List<long> frames, long fakeClockChange)
    {
        bool TimersOnly(long bytes) => bytes % fakeClockChange == 0 && bytes <= 3 * fakeClockChange;
        var probes = frames.Count(b => TimersOnly(b) && b >= 2 * fakeClockChange);
        var stamps = frames.Select((b, i) => (Bytes: b, Frame: i)).Where(f => !TimersOnly(f.Bytes)).ToList();
        var zero = frames.Count(b => b == 0);
        if (probes is < 55 or > 61 || stamps.Count > 10 || stamps.Sum(f => f.Bytes) > 4 * 2560 || zero < 3600 - 60 - 120 - 20)
        {
            return $"{probes} frames of the probe's timers, {zero} of 0 B; beyond the timers: "
                + string.Join(", ", stamps.Select(f => $"{f.Bytes} B at {f.Frame}")) + "; all: "
                + string.Join(", ", frames.GroupBy(b => b).Select(g => $"{g.Count()} of {g.Key} B"));
        }
        return null;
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

    private static long FakeClockChangeCost(GameTestbed bed)
    {
        using var timer = bed.Host.Clock.CreateTimer(_ => { }, null, TimeSpan.FromHours(1), Timeout.InfiniteTimeSpan);
        timer.Change(TimeSpan.FromHours(1), Timeout.InfiniteTimeSpan);
        var before = GC.GetAllocatedBytesForCurrentThread();
        timer.Change(TimeSpan.FromHours(1), Timeout.InfiniteTimeSpan);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
