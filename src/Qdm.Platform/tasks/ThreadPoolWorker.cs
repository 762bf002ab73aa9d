namespace Qdm.Platform.Tasks;

/// <summary>The window's worker: every item on a thread-pool thread.</summary>
public sealed class ThreadPoolWorker : IWorkerScheduler
{
    public static readonly ThreadPoolWorker Instance = new();

    private ThreadPoolWorker()
    {
    }

    public void Schedule(Action work) => ThreadPool.QueueUserWorkItem(static w => w(), work, preferLocal: false);
}
