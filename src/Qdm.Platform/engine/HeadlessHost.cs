using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.Input;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Logging;

namespace Qdm.Platform.Engine;

/// <summary>
/// Runs the loop with no window: a test advances the fake clock and the host steps ticks by hand, one per
/// frame interval, so timers, frame streams and posted continuations run exactly as they would in the game.
/// </summary>
public sealed class HeadlessHost
{
    public static readonly TimeSpan DefaultFrameInterval = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    public HeadlessHost(FakeTimeProvider? clock = null, ILog? log = null)
    {
        Clock = clock ?? new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        Log = log ?? new RecordingLog();
        Loop = new GameLoop(Clock, Log);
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

    /// <summary>Runs one tick without moving the clock (posted work and frame callbacks run).</summary>
    public void Step() => Loop.Tick();

    /// <summary>Advances the clock by <paramref name="span"/> in frame-interval steps, ticking after each.</summary>
    public void Advance(TimeSpan span)
    {
        var left = span;
        while (left > TimeSpan.Zero)
        {
            var step = left < FrameInterval ? left : FrameInterval;
            Clock.Advance(step);
            left -= step;
            Loop.Tick();
        }
    }

    private void Send(InputEvent e)
    {
        Scene.Input.Enqueue(e);
        Loop.Tick();
    }

    /// <summary>Ticks until <paramref name="condition"/> holds or <paramref name="maxTicks"/> pass, advancing one frame each.</summary>
    public bool RunUntil(Func<bool> condition, int maxTicks = 10_000)
    {
        for (var i = 0; i < maxTicks; i++)
        {
            if (condition()) return true;
            Clock.Advance(FrameInterval);
            Loop.Tick();
        }
        return condition();
    }
}
