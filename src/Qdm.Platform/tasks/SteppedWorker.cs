using System.Collections.Concurrent;

namespace Qdm.Platform.Tasks;

/// <summary>
/// The headless host's worker: work waits in a queue until <see cref="RunPending"/> (the host calls it after
/// each tick), or runs at once when <see cref="Inline"/>. While an item runs this is its synchronization
/// context, so an <c>await</c> inside worker work resumes on the worker, as on a pool thread it resumes off
/// the main thread. Items may be queued from any thread.
/// </summary>
public sealed class SteppedWorker : SynchronizationContext, IWorkerScheduler
{
    private readonly ConcurrentQueue<(Action Work, ExecutionContext? Flow)> queue = new();

    /// <summary>Raised with any exception an item throws; the worker goes on with the next one.</summary>
    public event Action<Exception>? UnhandledException;

    /// <summary>Raised when work is queued, from the queuing thread.</summary>
    public event Action? Queued;

    /// <summary>Runs each item where it is scheduled, in place of queuing it.</summary>
    public bool Inline { get; set; }

    public int PendingCount => queue.Count;

    public void Schedule(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        // Items run as the code that scheduled them would: a test's log capture sees what they write.
        var flow = ExecutionContext.Capture();
        if (Inline)
        {
            Run(work, flow);
            return;
        }
        queue.Enqueue((work, flow));
        Queued?.Invoke();
    }

    public override void Post(SendOrPostCallback d, object? state) => Schedule(() => d(state));

    // No thread of its own to hand over to: a send runs in place, inside the worker's context.
    public override void Send(SendOrPostCallback d, object? state) => Run(() => d(state), null);

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the items queued before this call; what they queue waits for the next call, as the main thread's
    /// posted work waits for the next tick. Returns how many ran.
    /// </summary>
    public int RunPending()
    {
        var count = queue.Count;
        var ran = 0;
        while (ran < count && queue.TryDequeue(out var item))
        {
            ran++;
            Run(item.Work, item.Flow);
        }
        return ran;
    }

    private void Run(Action work, ExecutionContext? flow)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            if (flow == null) work();
            else ExecutionContext.Run(flow, static w => ((Action)w!)(), work);
        }
        catch (Exception e)
        {
            if (UnhandledException == null) throw;
            UnhandledException(e);
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
