namespace Qdm.Platform.Tasks;

/// <summary>
/// The time-out of operations run one after another, on a clock, with one cancellation source and one timer made
/// once: <see cref="Start"/> gives the token of the next operation, cancelled once its span has passed, and
/// <see cref="Stop"/> ends the operation. A cancellation source made on a clock of ours cannot be reset (the runtime
/// resets only its own timers), so each operation made a source and a timer anew; this keeps both until an
/// operation actually times out, and the next one then gets a new source.
/// </summary>
internal sealed class ReusableTimeout : IDisposable
{
    private readonly TimeProvider time;
    private readonly ITimer timer;
    private readonly Lock gate = new();
    private CancellationTokenSource source = new();
    private long dueTimestamp;
    private bool running;
    private bool timedOut;
    private bool disposed;

    public ReusableTimeout(TimeProvider time)
    {
        this.time = time;
        timer = time.CreateTimer(static s => ((ReusableTimeout)s!).Fire(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>True once the running (or last) operation's span passed and its token was cancelled.</summary>
    public bool TimedOut
    {
        get
        {
            lock (gate) return timedOut;
        }
    }

    /// <summary>The token of the next operation, cancelled after <paramref name="span"/> on the clock; infinite for none.</summary>
    public CancellationToken Start(TimeSpan span)
    {
        CancellationToken token;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (running) throw new InvalidOperationException("An operation is already running on this time-out.");
            running = true;
            if (timedOut)
            {
                source.Dispose();
                source = new CancellationTokenSource();
                timedOut = false;
            }
            token = source.Token;
            dueTimestamp = span == Timeout.InfiniteTimeSpan
                ? long.MaxValue
                : time.GetTimestamp() + (long)Math.Min(Math.Max(span.TotalSeconds, 0) * time.TimestampFrequency, long.MaxValue / 2);
        }
        if (span != Timeout.InfiniteTimeSpan) timer.Change(span < TimeSpan.Zero ? TimeSpan.Zero : span, Timeout.InfiniteTimeSpan);
        return token;
    }

    /// <summary>Ends the running operation: its token is no longer cancelled by the clock.</summary>
    public void Stop()
    {
        lock (gate)
        {
            if (disposed) return;
            running = false;
        }
        timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            running = false;
        }
        timer.Dispose();
        source.Dispose();
    }

    private void Fire()
    {
        CancellationTokenSource cancelling;
        var early = TimeSpan.Zero;
        lock (gate)
        {
            if (!running || timedOut || disposed) return;
            // A firing meant for an earlier operation (posted before it stopped) finds this one before its time
            // and sets the timer again for the rest; so does a timer that fires a little early.
            var now = time.GetTimestamp();
            if (now < dueTimestamp) early = time.GetElapsedTime(now, dueTimestamp);
            // Marked under the lock, so the next operation gets a new source even if it starts before the
            // cancel below has run.
            else timedOut = true;
            cancelling = source;
        }
        if (early > TimeSpan.Zero)
        {
            timer.Change(early, Timeout.InfiniteTimeSpan);
            return;
        }
        try
        {
            cancelling.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Replaced by a later operation's start or disposed meanwhile: the operation it timed already ended.
        }
    }
}
