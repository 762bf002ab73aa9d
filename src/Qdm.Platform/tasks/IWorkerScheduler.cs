namespace Qdm.Platform.Tasks;

/// <summary>
/// Where the game's work off the main thread runs: the thread pool in the window, a queue the headless host
/// steps (or runs at once) in tests, so a test waits for a step rather than for a thread.
/// </summary>
public interface IWorkerScheduler
{
    /// <summary>Runs <paramref name="work"/> on the worker, never inside this call unless the worker runs inline.</summary>
    void Schedule(Action work);

    /// <summary>As <see cref="Schedule(Action)"/>, for work made once and scheduled again and again.</summary>
    void Schedule(RepeatedWork work) => Schedule(work.Work);
}
