using System.Runtime.CompilerServices;

namespace Qdm.Platform.Tasks;

/// <summary>
/// Waits one after another on a clock with one timer, made once and set again for each wait, and no awaiter
/// but this object: a loop that waits every half second allocates nothing for it. <c>await wait.For(span)</c>
/// resumes once, after the span, from the clock's timer (on the main thread with the main-thread clock);
/// cancelling the token ends the wait with <see cref="OperationCanceledException"/>, also through the timer.
/// One wait at a time: the next may start once the awaiting code has resumed.
/// </summary>
public sealed class ReusableWait : ICriticalNotifyCompletion, IDisposable
{
    private readonly TimeProvider time;
    private readonly ITimer timer;
    private readonly Lock gate = new();
    private TimeSpan span;
    private long dueTimestamp;
    private CancellationToken cancellation;
    private CancellationTokenRegistration registration;
    private Action? continuation;

    // From For until the awaiting code has its result; ended: the span passed or the token was cancelled.
    private bool waiting;
    private bool ended;
    private bool cancelled;
    private bool disposed;

    public ReusableWait(TimeProvider time)
    {
        this.time = time;
        timer = time.CreateTimer(static s => ((ReusableWait)s!).Fire(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The next wait, to await at once; a negative span waits for the timer's next firing.</summary>
    public ReusableWait For(TimeSpan span, CancellationToken cancellation = default)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (waiting) throw new InvalidOperationException("A wait is already running on this timer.");
            waiting = true;
            ended = false;
            cancelled = false;
            continuation = null;
            this.cancellation = cancellation;
            this.span = span < TimeSpan.Zero ? TimeSpan.Zero : span;
            dueTimestamp = time.GetTimestamp() + (long)Math.Min(this.span.TotalSeconds * time.TimestampFrequency, long.MaxValue / 2);
        }
        return this;
    }

    public ReusableWait GetAwaiter() => this;

    public bool IsCompleted => cancellation.IsCancellationRequested;

    public void GetResult()
    {
        lock (gate)
        {
            var wasCancelled = cancelled || (!ended && cancellation.IsCancellationRequested);
            waiting = false;
            if (wasCancelled) throw new OperationCanceledException(cancellation);
        }
    }

    public void OnCompleted(Action continuation)
    {
        var context = ExecutionContext.Capture();
        if (context == null) UnsafeOnCompleted(continuation);
        else UnsafeOnCompleted(() => ExecutionContext.Run(context, static c => ((Action)c!)(), continuation));
    }

    public void UnsafeOnCompleted(Action continuation)
    {
        lock (gate) this.continuation = continuation;
        // A token cancelled already runs the callback inside the registration.
        var registered = cancellation.CanBeCanceled ? cancellation.UnsafeRegister(static s => ((ReusableWait)s!).Cancel(), this) : default;
        TimeSpan due;
        lock (gate)
        {
            registration = registered;
            due = cancelled ? TimeSpan.Zero : span;
        }
        timer.Change(due, Timeout.InfiniteTimeSpan);
        // A cancellation between the two locks set the timer to zero before this set it to the span.
        bool cancelledMeanwhile;
        lock (gate) cancelledMeanwhile = cancelled && due != TimeSpan.Zero;
        if (cancelledMeanwhile) timer.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Stops the timer; a wait still running never resumes.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        registration.Dispose();
        timer.Dispose();
    }

    private void Cancel()
    {
        lock (gate)
        {
            // Only the running wait's own token, still waiting: a late callback of an earlier token does nothing.
            if (!waiting || ended || cancelled || !cancellation.IsCancellationRequested) return;
            cancelled = true;
        }
        timer.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan);
    }

    private void Fire()
    {
        Action? next;
        CancellationTokenRegistration ending;
        var early = TimeSpan.Zero;
        lock (gate)
        {
            // A firing meant for an earlier wait (its cancellation's, posted before it ended) finds this one
            // before its time and sets the timer again for the rest.
            if (!waiting || ended || continuation == null) return;
            if (!cancelled)
            {
                var now = time.GetTimestamp();
                if (now < dueTimestamp) early = time.GetElapsedTime(now, dueTimestamp);
            }
            if (early > TimeSpan.Zero)
            {
                next = null;
                ending = default;
            }
            else
            {
                ended = true;
                next = continuation;
                continuation = null;
                ending = registration;
                registration = default;
            }
        }
        if (next == null)
        {
            timer.Change(early, Timeout.InfiniteTimeSpan);
            return;
        }
        ending.Unregister();
        next();
    }
}
