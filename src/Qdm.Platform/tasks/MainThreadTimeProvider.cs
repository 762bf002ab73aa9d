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
        new PostingTimer(inner, context, callback, state, dueTime, period);

    // The timer is its own state on both hops, so neither making it nor its firing allocates a closure: a
    // timer changed and fired again and again (a wait reused every second) allocates nothing.
    private sealed class PostingTimer : ITimer
    {
        private readonly MainThreadSynchronizationContext context;
        private readonly TimerCallback callback;
        private readonly object? state;
        private readonly ITimer timer;

        public PostingTimer(TimeProvider inner, MainThreadSynchronizationContext context, TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            this.context = context;
            this.callback = callback;
            this.state = state;
            // May fire before it returns (a due time of zero on a fake clock): the firing only posts.
            timer = inner.CreateTimer(static s => ((PostingTimer)s!).Post(), this, dueTime, period);
        }

        public bool Change(TimeSpan dueTime, TimeSpan period) => timer.Change(dueTime, period);

        public void Dispose() => timer.Dispose();

        public ValueTask DisposeAsync() => timer.DisposeAsync();

        private void Post() => context.Post(static s => ((PostingTimer)s!).Run(), this);

        private void Run() => callback(state);
    }
}
