using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.Input;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Logging;
using Qdm.Platform.Tasks;

namespace Qdm.Platform.Engine;

/// <summary>
/// Runs the loop with no window: a test advances the fake clock and the host steps ticks by hand, one per
/// frame interval, so timers, frame streams and posted continuations run exactly as they would in the game.
/// Work the game hands to its worker waits in <see cref="Worker"/> and runs after each tick (or at once, when
/// the worker is made inline), so a test steps it like the main thread's work instead of waiting for a thread.
/// </summary>
public sealed class HeadlessHost
{
    public static readonly TimeSpan DefaultFrameInterval = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    // Work handed to the main thread or the worker wakes a host that waits for it.
    private readonly WorkSignal signal = new();
    private readonly Lock stepping = new();

    public HeadlessHost(FakeTimeProvider? clock = null, ILog? log = null)
    {
        Clock = clock ?? new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        Log = log ?? new RecordingLog();
        Loop = new GameLoop(Clock, Log);
        Worker.UnhandledException += e => Log.Exception(e, "Unhandled error on the worker: " + e.Message);
        Loop.Context.Posted += signal.Set;
        Worker.Queued += signal.Set;
        Scene = new Scene(Loop);
        Drawing = new SceneRenderer(Scene, Renderer);
    }

    /// <summary>Records what each tick drew (the last frame), so tests can ask what is on screen.</summary>
    public RecordingRenderer Renderer { get; } = new();

    public SceneRenderer Drawing { get; }

    /// <summary>The scene ticked by this host's loop.</summary>
    public Scene Scene { get; }

    public FakeTimeProvider Clock { get; }

    public ILog Log { get; }

    public GameLoop Loop { get; }

    public TimeSpan FrameInterval { get; set; } = DefaultFrameInterval;

    /// <summary>The game's worker on this host: give it to the game where the window gives the thread pool.</summary>
    public SteppedWorker Worker { get; } = new();

    /// <summary>
    /// How long <see cref="RunUntil(Func{bool}, string, TimeSpan?)"/>, with nothing of its own left to run, waits
    /// for work handed in from outside (a server's answer, a store callback on a pool thread) before it fails.
    /// Spent only when such work is really awaited: the host's own work never waits on the wall clock.
    /// </summary>
    public TimeSpan OutsideWorkTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Whether a tick or a worker step has something to run.</summary>
    public bool HasPendingWork => Loop.Context.PendingCount > 0 || Worker.PendingCount > 0;

    /// <summary>Copies a template at the scene root; its hooks up to OnEnable have run when this returns.</summary>
    public SceneObject Spawn(Template template, Transform? parent = null) => Scene.Instantiate(template, parent);

    public T Spawn<T>(Template<T> template, Transform? parent = null) where T : Component => Scene.Instantiate(template, parent);

    /// <summary>Makes an object at the root carrying one new component (a quick fixture for tests).</summary>
    public T Spawn<T>(string name = "Object") where T : Component, new() => Scene.CreateObject(name).AddComponent<T>();

    /// <summary>The screen point at the centre of an interface element or, for a world object, of its position.</summary>
    public Vector2 ScreenPointOf(Component target) => ScreenPointOf(target.SceneObject);

    public Vector2 ScreenPointOf(SceneObject target)
    {
        LayoutGroup.ApplyAll(Scene);
        if (target.Transform is RectTransform rect && Scene.Events.ScreenQuadOf(rect) is { } quad) return quad.Center;
        var camera = Scene.MainCamera ?? throw new InvalidOperationException(target.Name + " is on no canvas and there is no main camera.");
        var p = camera.WorldToScreenPoint(target.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    // The pointer and keyboard helpers queue their events and run one tick without moving the clock, so
    // the interface has reacted when they return. The pointer lands on whatever is on top at that point.

    public void PointerDown(Component target) => PointerDown(ScreenPointOf(target));

    public void PointerDown(Vector2 screenPoint) => Send(new PointerPressed(screenPoint));

    public void PointerUp(Component target) => PointerUp(ScreenPointOf(target));

    public void PointerUp(Vector2 screenPoint) => Send(new PointerReleased(screenPoint));

    /// <summary>Presses and releases at the target's centre in one tick.</summary>
    public void Click(Component target) => Click(ScreenPointOf(target));

    public void Click(Vector2 screenPoint)
    {
        Scene.Input.Enqueue(new PointerPressed(screenPoint));
        Send(new PointerReleased(screenPoint));
    }

    /// <summary>Presses at one point, moves to another in steps and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Scene.Input.Enqueue(new PointerPressed(from));
        for (var i = 1; i <= steps; i++) Scene.Input.Enqueue(new PointerMoved(Vector2.Lerp(from, to, i / (float)steps)));
        Send(new PointerReleased(to));
    }

    public void Scroll(Component target, float delta) => Send(new Scrolled(ScreenPointOf(target), delta));

    public void Type(string text) => Send(new TextTyped(text));

    public void PressKey(Key key)
    {
        Scene.Input.Enqueue(new KeyPressed(key));
        Send(new KeyReleased(key));
    }

    /// <summary>The text a label shows (without markup), or the first active label on or under an object.</summary>
    public static string TextOf(Component target)
    {
        var label = target as TextLabel ?? target.SceneObject.GetComponentInChildren<TextLabel>()
            ?? throw new InvalidOperationException(target + " shows no text.");
        return label.PlainText;
    }

    public static string TextOf(SceneObject target) => TextOf(target.Transform);

    /// <summary>Runs one tick without moving the clock (posted work and frame callbacks run), then the worker's queued work.</summary>
    public void Step()
    {
        // A test may drive the host from two of its own procedures at once (an operation and a wait beside it),
        // whose continuations can resume on different threads: their steps take turns.
        lock (stepping)
        {
            Loop.Tick();
            Worker.RunPending();
        }
    }

    /// <summary>Advances the clock by <paramref name="span"/> in frame-interval steps, ticking after each.</summary>
    public void Advance(TimeSpan span)
    {
        var left = span;
        while (left > TimeSpan.Zero)
        {
            var step = left < FrameInterval ? left : FrameInterval;
            Clock.Advance(step);
            left -= step;
            Step();
        }
    }

    private void Send(InputEvent e)
    {
        Scene.Input.Enqueue(e);
        Step();
    }

    /// <summary>Ticks until <paramref name="condition"/> holds or <paramref name="maxTicks"/> pass, advancing one frame each.</summary>
    public bool RunUntil(Func<bool> condition, int maxTicks = 10_000)
    {
        for (var i = 0; i < maxTicks; i++)
        {
            if (condition()) return true;
            Clock.Advance(FrameInterval);
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps ticks and worker work until <paramref name="condition"/> holds. Without <paramref name="within"/>
    /// the clock stands still; with it, whenever nothing is left to run the clock moves one frame, up to that
    /// much game time. Once neither helps, only work from outside can change anything: the host waits for it
    /// to be handed in (<see cref="OutsideWorkTimeout"/>) and otherwise fails, naming <paramref name="what"/>.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, TimeSpan? within = null)
    {
        var run = new UntilRun(this, what, within);
        while (!condition())
        {
            if (run.StepOnce()) continue;
            var handedIn = signal.Arm();
            if (!HasPendingWork && !handedIn.Wait(OutsideWorkTimeout) && !condition()) throw run.NeverHappened();
            run.HandedIn();
        }
    }

    /// <summary>
    /// As <see cref="RunUntil(Func{bool}, string, TimeSpan?)"/>, awaiting <paramref name="settled"/> before each
    /// look at the condition: for work the host does not see, such as callbacks of store clients on their own
    /// workers.
    /// </summary>
    public async Task RunUntilAsync(Func<bool> condition, string what, Func<Task> settled, TimeSpan? within = null)
    {
        var run = new UntilRun(this, what, within);
        while (true)
        {
            await settled();
            if (condition()) return;
            if (run.StepOnce()) continue;
            var handedIn = signal.Arm();
            try
            {
                if (!HasPendingWork) await handedIn.WaitAsync(OutsideWorkTimeout);
            }
            catch (TimeoutException) when (!condition())
            {
                throw run.NeverHappened();
            }
            run.HandedIn();
        }
    }

    private sealed class WorkSignal
    {
        private TaskCompletionSource next = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Set() => Volatile.Read(ref next).TrySetResult();

        /// <summary>A task that completes with the next work handed in after this call.</summary>
        public Task Arm()
        {
            var armed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref next, armed);
            return armed.Task;
        }
    }

    // One run until a condition: the steps without the clock moving, then frames up to the game time allowed.
    private sealed class UntilRun(HeadlessHost host, string what, TimeSpan? within)
    {
        // Work that keeps posting itself would never let the host go quiet.
        private const int MaxStepsWithoutTime = 100_000;

        // With the clock standing still, ticks with nothing posted still run frame callbacks: a component made
        // in the last tick starts in this one, and a routine looks at its condition again.
        private const int QuietTicks = 3;

        private readonly DateTimeOffset end = host.Clock.GetUtcNow() + (within ?? TimeSpan.Zero);
        private int stepsWithoutTime;
        private int quietTicks;

        /// <summary>Runs one step, or moves the clock one frame; false when neither is left to do.</summary>
        public bool StepOnce()
        {
            var left = end - host.Clock.GetUtcNow();
            if (stepsWithoutTime >= MaxStepsWithoutTime && left <= TimeSpan.Zero)
                throw new InvalidOperationException("The host never ran out of work while waiting for: " + what);
            if (host.HasPendingWork && stepsWithoutTime < MaxStepsWithoutTime)
            {
                stepsWithoutTime++;
                quietTicks = 0;
                host.Step();
                return true;
            }
            if (left > TimeSpan.Zero)
            {
                stepsWithoutTime = 0;
                host.Clock.Advance(left < host.FrameInterval ? left : host.FrameInterval);
                host.Step();
                return true;
            }
            if (within == null && quietTicks < QuietTicks)
            {
                quietTicks++;
                stepsWithoutTime++;
                host.Step();
                return true;
            }
            return false;
        }

        /// <summary>Work came in from outside: the quiet ticks start again.</summary>
        public void HandedIn() => quietTicks = 0;

        public TimeoutException NeverHappened() => new(
            "Never happened: " + what + (within is { } span ? " (within " + span.TotalSeconds + " s of game time)" : " (the clock standing still)")
            + "; nothing was left to run, and no work came in from outside for " + host.OutsideWorkTimeout.TotalSeconds + " s");
    }
}
