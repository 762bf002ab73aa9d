using System.Runtime.CompilerServices;

namespace Vaz;

/// <summary>
/// A one-shot timer to await. With the main-thread clock the awaiting code resumes on the main thread, once,
/// after the span; cancelling the token ends the wait with <see cref="OperationCanceledException"/>, also
/// resuming through the clock.
/// </summary>
public readonly struct TimeSpanAwaitable(TimeSpan span, TimeProvider time, CancellationToken cancellation)
{
    public Awaiter GetAwaiter() => new(span, time, cancellation);

    public sealed class Awaiter : ICriticalNotifyCompletion
    {
        private readonly TimeSpan span;
        private readonly TimeProvider time;
        private readonly CancellationToken cancellation;
        private readonly Lock gate = new();
        private Action? continuation;
        private ITimer? timer;
        private CancellationTokenRegistration registration;
        private bool resumed;
        private bool cancelled;

        internal Awaiter(TimeSpan span, TimeProvider time, CancellationToken cancellation)
        {
            this.span = span < TimeSpan.Zero ? TimeSpan.Zero : span;
            this.time = time;
            this.cancellation = cancellation;
        }

        public bool IsCompleted => cancellation.IsCancellationRequested;

        public void GetResult()
        {
            lock (gate)
            {
                if (cancelled || (!resumed && cancellation.IsCancellationRequested))
                    throw new OperationCanceledException(cancellation);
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
            this.continuation = continuation;
            StartTimer(span);
            if (cancellation.CanBeCanceled)
                registration = cancellation.Register(static s => ((Awaiter)s!).Cancel(), this);
        }

        private void Cancel()
        {
            lock (gate)
            {
                if (resumed || cancelled) return;
                cancelled = true;
                timer?.Dispose();
            }
            // Resume through the clock, so a cancelled wait also continues on the main thread.
            StartTimer(TimeSpan.Zero);
        }

        private void StartTimer(TimeSpan due)
        {
            var created = time.CreateTimer(static s => ((Awaiter)s!).Resume(), this, due, Timeout.InfiniteTimeSpan);
            lock (gate)
            {
                // The timer may already have fired while it was being made.
                if (resumed) created.Dispose();
                else timer = created;
            }
        }

        private void Resume()
        {
            Action? next;
            lock (gate)
            {
                if (resumed) return;
                resumed = true;
                timer?.Dispose();
                next = continuation;
                continuation = null;
            }
            registration.Dispose();
            next?.Invoke();
        }
    }
}
