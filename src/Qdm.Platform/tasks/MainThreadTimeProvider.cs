namespace Qdm.Platform.Tasks;

/// <summary>
/// A time provider whose timers fire on the main thread: the underlying timer posts the callback to the
/// main-thread context, so R3 timers and intervals built on it run game code on the main thread.
/// </summary>
public sealed class MainThreadTimeProvider(TimeProvider inner, MainThreadSynchronizationContext context) : TimeProvider
{
    public TimeProvider Inner => inner;

    public override DateTimeOffset GetUtcNow() => inner.GetUtcNow();

    public override TimeZoneInfo LocalTimeZone => inner.LocalTimeZone;

    public override long TimestampFrequency => inner.TimestampFrequency;

    public override long GetTimestamp() => inner.GetTimestamp();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        inner.CreateTimer(s => context.Post(x => callback(x), s), state, dueTime, period);
}
