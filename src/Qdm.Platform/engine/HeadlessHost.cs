using Microsoft.Extensions.Time.Testing;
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
    }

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
