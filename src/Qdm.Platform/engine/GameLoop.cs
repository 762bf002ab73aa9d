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

    public event Action? PollInput;

    public event Action<float>? FixedStep;

    public event Action<float>? Frame;

    public event Action<float>? LateFrame;

    public event Action? Draw;

    /// <summary>Raised last in every tick, after drawing (deferred destruction, scene loads).</summary>
    public event Action? EndOfTick;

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
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        Context.BindToCurrentThread();
        try
        {
            var now = clock.GetTimestamp();
            DeltaTime = (float)clock.GetElapsedTime(lastTimestamp, now).TotalSeconds;
            lastTimestamp = now;

            Guard(PollInput);
            Context.Pump();

            fixedAccumulator += DeltaTime;
            var steps = 0;
            while (fixedAccumulator >= FixedDeltaTime && steps < MaxFixedStepsPerTick)
            {
                fixedAccumulator -= FixedDeltaTime;
                steps++;
                FixedFrames.Tick();
                Guard(FixedStep, FixedDeltaTime);
            }
            // Time beyond the cap is dropped so a long stall doesn't turn into a burst of catch-up steps.
            if (steps == MaxFixedStepsPerTick && fixedAccumulator > FixedDeltaTime) fixedAccumulator = 0;

            UpdateFrames.Tick();
            Guard(Frame, DeltaTime);
            Guard(LateFrame, DeltaTime);
            Guard(Draw);
            Guard(EndOfTick);
            FrameCount++;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
            ticking = false;
        }
    }

    private void Guard(Action? handlers)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.Exception(e, "Unhandled error in the loop: " + e.Message); }
        }
    }

    private void Guard(Action<float>? handlers, float dt)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<float>)h)(dt); }
            catch (Exception e) { Log.Exception(e, "Unhandled error in the loop: " + e.Message); }
        }
    }
}
