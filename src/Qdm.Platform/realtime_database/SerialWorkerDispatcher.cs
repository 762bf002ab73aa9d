namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// Runs posted work one item at a time, in posting order, on thread-pool threads. Tests await
/// <see cref="WhenIdleAsync"/> to know every callback posted so far has run.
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

    private void Drain()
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
