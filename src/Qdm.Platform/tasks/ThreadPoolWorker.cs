namespace Qdm.Platform.Tasks;

/// <summary>The window's worker: every item on a thread-pool thread.</summary>
public sealed class ThreadPoolWorker : IWorkerScheduler
{
    public static readonly ThreadPoolWorker Instance = new();

    private ThreadPoolWorker()
    {
    }

    public void Schedule(Action work) => ThreadPool.QueueUserWorkItem(static w => w(), work, preferLocal: false);

    // The item queued as it is allocates nothing. It runs without the scheduler's execution context: work made
    // once to be run again and again carries what it needs itself.
    public void Schedule(RepeatedWork work) => ThreadPool.UnsafeQueueUserWorkItem(work, preferLocal: false);
}
