using Qdm.Platform.RealtimeDatabase;

namespace Qdm.TestSupport;

/// <summary>
/// A database client's dispatcher whose posted work runs only when the test steps it, one item a step, as the
/// game's main thread runs it a turn at a time. The work runs with no synchronization context.
/// </summary>
public sealed class SteppedDispatcher : ICallbackDispatcher
{
    private readonly Queue<Action> posted = new();

    public void Post(Action work)
    {
        lock (posted) posted.Enqueue(work);
    }

    /// <summary>Runs the oldest posted item; false when none is waiting.</summary>
    public bool Step()
    {
        Action? work;
        lock (posted)
            if (!posted.TryDequeue(out work)) return false;
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            work();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
        return true;
    }
}
