using System.Collections.Concurrent;

namespace Qdm.Platform.Tasks;

/// <summary>
/// The single-threaded context of the game's main thread. Work posted from any thread runs at the next
/// <see cref="Pump"/>, which the loop calls once per tick, so an <c>await</c> started on the main thread
/// resumes there.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private int mainThreadId;

    public MainThreadSynchronizationContext()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Raised with any exception a posted callback throws; the pump goes on with the next item.</summary>
    public event Action<Exception>? UnhandledException;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public int PendingCount => queue.Count;

    /// <summary>Raised when work is posted, from the posting thread (the headless host wakes on it).</summary>
    public event Action? Posted;

    /// <summary>Makes the calling thread the main thread (the loop's thread, or a test's).</summary>
    public void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        queue.Enqueue((d, state));
        Posted?.Invoke();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new InvalidOperationException("A callback sent to the main thread failed.", error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the work queued before this call. Work posted while pumping waits for the next tick, so a
    /// continuation that posts itself again cannot starve the frame.
    /// </summary>
    public int Pump()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            var count = queue.Count;
            var ran = 0;
            while (ran < count && queue.TryDequeue(out var item))
            {
                ran++;
                try { item.Callback(item.State); }
                catch (Exception e)
                {
                    if (UnhandledException == null) throw;
                    UnhandledException(e);
                }
            }
            return ran;
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
