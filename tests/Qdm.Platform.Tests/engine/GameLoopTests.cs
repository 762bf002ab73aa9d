/*
 * Pins down what one tick of the game loop does: the order of its phases, how elapsed time becomes
 * fixed steps, and which thread and context run posted work, timers and R3 frames. Each test
 * builds its own HeadlessHost, hooks the loop's events or posts to its context, and then moves the
 * clock with Advance or runs one tick with Step. Nothing runs until the test drives the host, so
 * exact sequences and counts can be asserted.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Tasks;
using R3;

namespace Qdm.Platform.Tests.Engine;

public sealed class GameLoopTests
{
    [Fact]
    public void Tick_RunsPhasesInOrder()
    {
        // The interval equals one 20 ms fixed step, so the single tick below runs each phase
        // exactly once.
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

    /// <summary>
    /// The interval is set to the whole elapsed time, so everything happens in one tick of 20 ms
    /// steps. 45 ms gives two steps with 5 ms left over; 1000 ms would give fifty, but a tick stops
    /// at five.
    /// </summary>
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
        // Post only queues the work, so awaiting the worker proves it was handed over while ranOn
        // is still null. The thread id is read after this await because the test may resume on
        // another thread.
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

        // One millisecond short of the due time must not fire. The infinite period means the two
        // further seconds at the end bring no second call.
        host.Advance(TimeSpan.FromMilliseconds(499));
        Assert.Equal(0, fired);
        host.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(1, fired);
        host.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(1, fired);
    }

    [Fact]
    public void SwitchToMainThread_IsCompletedOnlyOnMain()
    {
        var host = new HeadlessHost();
        var seen = new List<bool>();
        // IsCompleted being true means an await would carry on inline without a hop. Posted work
        // runs before the stepped worker within Step, which gives the order true, false.
        host.Loop.Context.Post(_ => seen.Add(ThreadSwitch.ToMainThread(host.Loop.Context).IsCompleted), null);
        // The stepped worker runs on the main thread's own thread, yet it is not the main thread's context.
        host.Worker.Schedule(() => seen.Add(ThreadSwitch.ToMainThread(host.Loop.Context).IsCompleted));
        host.Step();
        Assert.Equal([true, false], seen);

        // A thread of its own: a pool task could run on this very thread once the test yields it.
        var onWorker = true;
        var worker = new Thread(() => onWorker = ThreadSwitch.ToMainThread(host.Loop.Context).IsCompleted);
        worker.Start();
        worker.Join();
        Assert.False(onWorker);
    }

    [Fact]
    public void R3FrameProviders_TickOncePerTick_AndOncePerFixedStep_FixedFirst()
    {
        var host = new HeadlessHost { FrameInterval = TimeSpan.FromMilliseconds(30) };
        var seen = new List<string>();
        using var updates = Observable.EveryUpdate(host.Loop.UpdateFrames).Subscribe(_ => seen.Add("update"));
        using var fixedSteps = Observable.EveryUpdate(host.Loop.FixedFrames).Subscribe(_ => seen.Add("fixed"));

        // 30 ms a tick against 20 ms steps: the 10 ms left over makes the second tick's 40 ms two steps.
        host.Advance(TimeSpan.FromMilliseconds(90));

        // The ticks run one step (30 ms, 10 left), two steps (40 ms, none left) and one step (30
        // ms, 10 left), and within each tick the fixed frames come before the update.
        Assert.Equal(["fixed", "update", "fixed", "fixed", "update", "fixed", "update"], seen);
    }

    [Fact]
    public void Times_FollowTheClock()
    {
        var host = new HeadlessHost { FrameInterval = TimeSpan.FromMilliseconds(40) };
        var deltas = new List<float>();
        host.Loop.Frame += deltas.Add;

        // 100 ms at 40 ms a frame makes two full frames and a last one of 20 ms, so deltas add up
        // to the time advanced. DeltaTime keeps the last frame's value, which here happens to
        // equal the fixed step.
        host.Advance(TimeSpan.FromMilliseconds(100));

        Assert.Equal([0.04f, 0.04f, 0.02f], deltas);
        Assert.Equal(0.02f, host.Loop.DeltaTime);
        Assert.Equal(0.02f, host.Loop.FixedDeltaTime);
        Assert.Equal(0.1f, host.Loop.RealTimeSinceStartup, 0.0001f);
        Assert.Equal(3, host.Loop.FrameCount);
    }

    [Fact]
    public void FailingCallbackOrPostedWork_IsLoggedAndTheTickGoesOn()
    {
        var log = new Qdm.Platform.Logging.RecordingLog();
        var host = new HeadlessHost(log: log);
        var seen = new List<string>();
        host.Loop.Context.Post(_ => throw new InvalidOperationException("posted broke"), null);
        host.Loop.Frame += _ => throw new InvalidOperationException("frame broke");
        host.Loop.LateFrame += _ => seen.Add("late");

        host.Step();

        Assert.Equal(["late"], seen);
        // Posted work runs before Frame, so its error is logged first. The two messages differ
        // because the context and the loop's own events each report their failures under their own
        // wording.
        Assert.Equal(
            ["Unhandled error on the main thread: posted broke", "Unhandled error in the loop: frame broke"],
            log.Messages(Qdm.Platform.Logging.LogLevel.Exception));
    }
}
