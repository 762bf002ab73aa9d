using Qdm.Platform.Logging;
using Qdm.Platform.Tasks;
using R3;

namespace Qdm.Platform.Engine;

/// <summary>
/// The main loop. Each <see cref="Tick"/>: poll input; run work posted to the main thread; run the fixed
/// steps the elapsed time calls for (at most <see cref="MaxFixedStepsPerTick"/>); run the frame callbacks;
/// run the late-frame callbacks; draw; end the tick (deferred destruction). The desktop host calls it from
/// the window loop, the headless host from a test after advancing a fake clock.
/// </summary>
public sealed class GameLoop
{
    public const double DefaultFixedStep = 0.02;
    public const int MaxFixedStepsPerTick = 5;

    private readonly TimeProvider clock;
    private readonly Handlers<Action> pollInputHandlers = new();
    private readonly Handlers<Action<float>> fixedStepHandlers = new();
    private readonly Handlers<Action<float>> frameHandlers = new();
    private readonly Handlers<Action<float>> lateFrameHandlers = new();
    private readonly Handlers<Action> drawHandlers = new();
    private readonly Handlers<Action> endOfTickHandlers = new();
    private readonly long startTimestamp;
    private long lastTimestamp;
    private double fixedAccumulator;
    private bool ticking;

    public GameLoop(TimeProvider clock, ILog log, double fixedStep = DefaultFixedStep)
    {
        this.clock = clock;
        Log = log;
        FixedDeltaTime = (float)fixedStep;
        Context = new MainThreadSynchronizationContext();
        Context.UnhandledException += e => log.Exception(e, "Unhandled error on the main thread: " + e.Message);
        Time = new MainThreadTimeProvider(clock, Context);
        startTimestamp = lastTimestamp = clock.GetTimestamp();
    }

    public ILog Log { get; }

    // Told where the update stands, so the frame bench can time its parts; null everywhere else.
    internal IUpdateStamps? stamps;

    public MainThreadSynchronizationContext Context { get; }

    /// <summary>The clock whose timers fire on the main thread; the game's R3 default time provider.</summary>
    public TimeProvider Time { get; }

    /// <summary>The raw clock the loop measures frames with.</summary>
    public TimeProvider Clock => clock;

    public ManualFrameProvider UpdateFrames { get; } = new();

    public ManualFrameProvider FixedFrames { get; } = new();

    public float DeltaTime { get; private set; }

    public float FixedDeltaTime { get; }

    public long FrameCount { get; private set; }

    /// <summary>Seconds since the loop was made, by the loop's clock.</summary>
    public float RealTimeSinceStartup => (float)clock.GetElapsedTime(startTimestamp).TotalSeconds;

    public event Action? PollInput
    {
        add => pollInputHandlers.Add(value);
        remove => pollInputHandlers.Remove(value);
    }

    public event Action<float>? FixedStep
    {
        add => fixedStepHandlers.Add(value);
        remove => fixedStepHandlers.Remove(value);
    }

    public event Action<float>? Frame
    {
        add => frameHandlers.Add(value);
        remove => frameHandlers.Remove(value);
    }

    public event Action<float>? LateFrame
    {
        add => lateFrameHandlers.Add(value);
        remove => lateFrameHandlers.Remove(value);
    }

    public event Action? Draw
    {
        add => drawHandlers.Add(value);
        remove => drawHandlers.Remove(value);
    }

    /// <summary>Raised last in every tick, after drawing (deferred destruction, scene loads).</summary>
    public event Action? EndOfTick
    {
        add => endOfTickHandlers.Add(value);
        remove => endOfTickHandlers.Remove(value);
    }

    /// <summary>True while <see cref="Tick"/> runs.</summary>
    public bool IsTicking => ticking;

    /// <summary>
    /// Makes this loop the process-wide R3 default (frame provider, time provider, error handler). The game
    /// does this once at start; tests inject providers instead.
    /// </summary>
    public void InstallAsR3Default()
    {
        ObservableSystem.DefaultFrameProvider = UpdateFrames;
        ObservableSystem.DefaultTimeProvider = Time;
        ObservableSystem.RegisterUnhandledExceptionHandler(e => Log.Exception(e, "Unhandled error in a stream: " + e.Message));
    }

    public void Tick()
    {
        if (ticking) throw new InvalidOperationException("The loop is already ticking.");
        ticking = true;
        stamps?.Phase("before the tick");
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        Context.BindToCurrentThread();
        try
        {
            var now = clock.GetTimestamp();
            DeltaTime = (float)clock.GetElapsedTime(lastTimestamp, now).TotalSeconds;
            lastTimestamp = now;

            Guard(pollInputHandlers);
            stamps?.Phase("input");
            Context.Pump();
            stamps?.Phase("posted");

            fixedAccumulator += DeltaTime;
            var steps = 0;
            while (fixedAccumulator >= FixedDeltaTime && steps < MaxFixedStepsPerTick)
            {
                fixedAccumulator -= FixedDeltaTime;
                steps++;
                FixedFrames.Tick();
                stamps?.Phase("fixed streams");
                Guard(fixedStepHandlers, FixedDeltaTime);
            }
            // Time beyond the cap is dropped so a long stall doesn't turn into a burst of catch-up steps.
            if (steps == MaxFixedStepsPerTick && fixedAccumulator > FixedDeltaTime) fixedAccumulator = 0;
            stamps?.Phase("fixed");

            UpdateFrames.Tick();
            stamps?.Phase("streams");
            Guard(frameHandlers, DeltaTime);
            Guard(lateFrameHandlers, DeltaTime);
            Guard(drawHandlers);
            Guard(endOfTickHandlers);
            FrameCount++;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
            ticking = false;
        }
    }

    private void Guard(Handlers<Action> handlers)
    {
        foreach (var h in handlers.Snapshot)
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e, "Unhandled error in the loop: " + e.Message); }
        }
    }

    private void Guard(Handlers<Action<float>> handlers, float dt)
    {
        foreach (var h in handlers.Snapshot)
        {
            try { h(dt); }
            catch (Exception e) { Log.Exception(e, "Unhandled error in the loop: " + e.Message); }
        }
    }

    // Handlers of one phase, with an array kept between changes so ticking allocates nothing.
    private sealed class Handlers<T> where T : Delegate
    {
        private readonly List<T> list = [];
        private T[]? snapshot;

        public T[] Snapshot => snapshot ??= [.. list];

        public void Add(T? handler)
        {
            if (handler == null) return;
            list.Add(handler);
            snapshot = null;
        }

        public void Remove(T? handler)
        {
            if (handler == null) return;
            var i = list.LastIndexOf(handler);
            if (i < 0) return;
            list.RemoveAt(i);
            snapshot = null;
        }
    }
}
