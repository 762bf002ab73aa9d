namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// Runs posted work one item at a time, in posting order, on thread-pool threads, or on a thread that claimed
/// the idle worker (<see cref="TryClaim"/>). Tests await <see cref="WhenIdleAsync"/> to know every callback
/// posted so far has run.
/// </summary>
public sealed class SerialWorkerDispatcher : ICallbackDispatcher
{
    [ThreadStatic]
    private static SerialWorkerDispatcher? running;

    private readonly object gate = new();
    private readonly Queue<Action> queue = new();
    private readonly List<TaskCompletionSource> idleWaiters = [];
    private bool draining;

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
            if (draining) return;
            draining = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static d => d.Drain(), this, preferLocal: false);
    }

    public bool IsIdle
    {
        get
        {
            lock (gate) return !draining;
        }
    }

    /// <summary>Completes once the queue is empty and nothing runs, including work posted by the work itself.</summary>
    public Task WhenIdleAsync()
    {
        lock (gate)
        {
            if (!draining) return Task.CompletedTask;
            var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            idleWaiters.Add(waiter);
            return waiter.Task;
        }
    }

    /// <summary>
    /// Claims the idle worker for the calling thread: work posted from now on queues without waking a pool
    /// thread, and <see cref="RunClaimed"/> runs it here, one item at a time as the worker would. False while the
    /// worker is busy, or when the thread runs a worker's work already (a post from there queues, so nothing
    /// re-enters).
    /// </summary>
    internal bool TryClaim()
    {
        if (running != null) return false;
        lock (gate)
        {
            if (draining) return false;
            draining = true;
            return true;
        }
    }

    /// <summary>
    /// Runs, on this thread, what is queued after <see cref="TryClaim"/>; what that work posts, or others post
    /// meanwhile, goes to a pool thread, so the claiming caller is not held by a stream of other work.
    /// </summary>
    internal void RunClaimed()
    {
        int budget;
        lock (gate) budget = queue.Count;
        Drain(budget);
    }

    private void Drain() => Drain(int.MaxValue);

    private void Drain(int budget)
    {
        running = this;
        try
        {
            while (true)
            {
                Action work;
                lock (gate)
                {
                    if (queue.Count == 0)
                    {
                        draining = false;
                        foreach (var waiter in idleWaiters) waiter.SetResult();
                        idleWaiters.Clear();
                        return;
                    }
                    if (budget-- == 0)
                    {
                        // Still draining: the pool thread takes over the rest in order.
                        ThreadPool.UnsafeQueueUserWorkItem(static d => d.Drain(), this, preferLocal: false);
                        return;
                    }
                    work = queue.Dequeue();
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
}
