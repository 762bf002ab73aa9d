namespace Qdm.TestSupport;

/// <summary>
/// A fake clock that moves only when told to, whose timers are set again without allocating: a wait reused
/// every second and a timer changed at every frame cost it nothing, so a run's bytes are the game's own. Time
/// moves as the framework's test clock moves it: <see cref="Advance"/> sets the clock to the end of the step,
/// then fires each timer that fell due on the way, earliest first (of one instant, the one set earlier first; a
/// periodic one counts as set again each time it fires), a periodic one as often as its period passed. A timer set to fire now fires before the set returns. Local
/// time is UTC. Timers may be set from any thread; callbacks run on the thread that advances.
/// </summary>
public sealed class SteppedClock(DateTimeOffset start) : TimeProvider
{
    // Every timer set to fire, unordered: a clock holds a handful, so the next is found by looking at all.
    private readonly List<Slot> armed = [];
    private readonly Lock gate = new();
    private long nowTicks = start.UtcTicks;
    private long setCount;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow() => new(Volatile.Read(ref nowTicks), TimeSpan.Zero);

    public override long GetTimestamp() => Volatile.Read(ref nowTicks);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new SteppedTimer(new Slot(this, callback, state));
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock on by <paramref name="delta"/>, firing what falls due on the way.</summary>
    public void Advance(TimeSpan delta)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delta, TimeSpan.Zero);
        long target;
        lock (gate)
        {
            target = nowTicks + delta.Ticks;
            Volatile.Write(ref nowTicks, target);
        }
        FireDue(target);
    }

    private void Arm(Slot slot, TimeSpan dueTime, TimeSpan period)
    {
        if (dueTime != Timeout.InfiniteTimeSpan) ArgumentOutOfRangeException.ThrowIfLessThan(dueTime, TimeSpan.Zero);
        if (period != Timeout.InfiniteTimeSpan) ArgumentOutOfRangeException.ThrowIfLessThan(period, TimeSpan.Zero);
        long now;
        lock (gate)
        {
            if (slot.Disposed) return;
            slot.PeriodTicks = period > TimeSpan.Zero ? period.Ticks : 0;
            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                Disarm(slot);
                return;
            }
            now = nowTicks;
            slot.DueTicks = now + dueTime.Ticks;
            slot.SetAt = now;
            slot.Order = ++setCount;
            if (!slot.Armed)
            {
                slot.Armed = true;
                armed.Add(slot);
            }
        }
        if (dueTime == TimeSpan.Zero) FireDue(now);
    }

    private void Disarm(Slot slot)
    {
        if (!slot.Armed) return;
        slot.Armed = false;
        armed.Remove(slot);
    }

    private void Dispose(Slot slot)
    {
        lock (gate)
        {
            slot.Disposed = true;
            Disarm(slot);
        }
    }

    private void FireDue(long target)
    {
        while (true)
        {
            Slot? next = null;
            lock (gate)
            {
                foreach (var slot in armed)
                {
                    if (slot.DueTicks <= target && (next == null || Before(slot, next)))
                        next = slot;
                }
                if (next == null) return;
                // A periodic timer counts as set again now, after those set before this step.
                if (next.PeriodTicks > 0)
                {
                    next.DueTicks += next.PeriodTicks;
                    next.SetAt = nowTicks;
                }
                else
                {
                    Disarm(next);
                }
            }
            next.Callback(next.State);
        }
    }

    private static bool Before(Slot a, Slot b) =>
        a.DueTicks != b.DueTicks ? a.DueTicks < b.DueTicks
        : a.SetAt != b.SetAt ? a.SetAt < b.SetAt
        : a.Order < b.Order;

    // What the clock keeps of a timer. It does not hold the timer itself, so a timer nobody disposes is
    // collected and its finalizer takes the slot out, as the framework's test clock does.
    private sealed class Slot(SteppedClock clock, TimerCallback callback, object? state)
    {
        public SteppedClock Clock { get; } = clock;

        public TimerCallback Callback { get; } = callback;

        public object? State { get; } = state;

        public long DueTicks;
        public long PeriodTicks;
        public long SetAt;
        public long Order;
        public bool Armed;
        public bool Disposed;
    }

    private sealed class SteppedTimer(Slot slot) : ITimer
    {
        ~SteppedTimer() => slot.Clock.Dispose(slot);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (slot.Disposed) return false;
            slot.Clock.Arm(slot, dueTime, period);
            return true;
        }

        public void Dispose()
        {
            slot.Clock.Dispose(slot);
            GC.SuppressFinalize(this);
        }

        public ValueTask DisposeAsync()
        {
            slot.Clock.Dispose(slot);
            GC.SuppressFinalize(this);
            return ValueTask.CompletedTask;
        }
    }
}
