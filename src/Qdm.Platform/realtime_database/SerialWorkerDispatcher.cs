using System.Diagnostics;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// Runs posted work one item at a time, in posting order, on thread-pool threads. Tests await
/// <see cref="WhenIdleAsync"/> to know every callback posted so far has run.
/// </summary>
public sealed class SerialWorkerDispatcher : ICallbackDispatcher
{
    // How long a worker that ran out of work waits for more before it lets its thread go. A caller that awaits
    // each write posts the next one a disk commit later (some tens of microseconds): a worker still there takes it
    // at once, where a new one costs a thread wake-up on the way there and another on the way back.
    private static readonly long LingerTicks = Stopwatch.Frequency / 1_000;

    [ThreadStatic]
    private static SerialWorkerDispatcher? running;

    private readonly object gate = new();
    private readonly Queue<Action> queue = new();
    private readonly List<TaskCompletionSource> idleWaiters = [];
    // A worker owns the queue (running work or lingering for more): Post then queues no other.
    private bool draining;
    // Work is queued or running.
    private bool busy;
    // Written under the gate, read by the lingering worker without it.
    private volatile int queued;

    /// <summary>Raised with an exception that escaped a work item; the worker goes on with the next one.</summary>
    public event Action<Exception>? UnhandledException;

    /// <summary>True on the thread while it runs this dispatcher's work.</summary>
    public bool IsCurrent => ReferenceEquals(running, this);

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (gate)
        {
            queue.Enqueue(work);
            queued = queue.Count;
            busy = true;
            if (draining) return;
            draining = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static d => d.Drain(), this, preferLocal: false);
    }

    /// <summary>
    /// Says that work is about to be posted (a write is on its way to the disk): a worker starts, or stays, and
    /// waits for it, so that its wake-up overlaps the write instead of following it.
    /// </summary>
    internal void Expect()
    {
        lock (gate)
        {
            if (draining) return;
            draining = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static d => d.Drain(), this, preferLocal: false);
    }

    public bool IsIdle
    {
        get
        {
            lock (gate) return !busy;
        }
    }

    /// <summary>Completes once the queue is empty and nothing runs, including work posted by the work itself.</summary>
    public Task WhenIdleAsync()
    {
        lock (gate)
        {
            if (!busy) return Task.CompletedTask;
            var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            idleWaiters.Add(waiter);
            return waiter.Task;
        }
    }

    private void Drain()
    {
        running = this;
        try
        {
            var lingered = false;
            while (true)
            {
                Action? work = null;
                lock (gate)
                {
                    if (queue.Count > 0)
                    {
                        work = queue.Dequeue();
                        queued = queue.Count;
                        lingered = false;
                    }
                    else
                    {
                        if (busy)
                        {
                            busy = false;
                            foreach (var waiter in idleWaiters) waiter.SetResult();
                            idleWaiters.Clear();
                        }
                        if (lingered)
                        {
                            draining = false;
                            return;
                        }
                    }
                }
                if (work == null)
                {
                    Linger();
                    lingered = true;
                    continue;
                }
                try
                {
                    work();
                }
                catch (Exception e)
                {
                    UnhandledException?.Invoke(e);
                }
            }
        }
        finally
        {
            running = null;
        }
    }

    /// <summary>Spins a little while for more work; the queue is looked at again under the gate after it.</summary>
    private void Linger()
    {
        var until = Stopwatch.GetTimestamp() + LingerTicks;
        while (queued == 0 && Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
    }
}
