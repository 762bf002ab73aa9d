using R3;

namespace Vaz;

/// <summary>
/// The clock that <c>await</c> of a time span waits on: R3's default time provider, which the game sets to
/// the loop's main-thread clock, unless a test has set another one for its own async flow.
/// </summary>
public static class AwaitClock
{
    private static readonly AsyncLocal<TimeProvider?> Scoped = new();

    public static TimeProvider Current => Scoped.Value ?? ObservableSystem.DefaultTimeProvider;

    /// <summary>Uses <paramref name="time"/> for awaits of this flow (and what it starts) until disposed.</summary>
    public static Scope Use(TimeProvider time)
    {
        var previous = Scoped.Value;
        Scoped.Value = time;
        return new Scope(previous);
    }

    public readonly struct Scope(TimeProvider? previous) : IDisposable
    {
        public void Dispose() => Scoped.Value = previous;
    }
}
