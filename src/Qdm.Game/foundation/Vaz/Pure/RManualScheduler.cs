using R3;

namespace Vaz.Pure;

/// <summary>
/// A scheduler that waits for its owner: <see cref="Dispatch"/> ticks, runs every due action in scheduling
/// order, then runs the queued actions queue by queue. Work scheduled during a pass runs in the same pass.
/// Filled and dispatched on one thread.
/// </summary>
public class RManualScheduler : Observable<Unit>, IManualObservableScheduler
{
    private const string DisposedMessage = "Scheduler is disposed";

    private readonly List<Entry> list = [];
    private readonly List<Entry> removeList = [];
    private readonly List<IHelper> helpers = [];
    private readonly Subject<Unit> subject = new();
    private bool isDisposed;
    private readonly TimeProvider time;
    private readonly Action<Exception> unhandledError;

    /// <param name="time">The clock of due times.</param>
    /// <param name="unhandledError">Where failing actions are reported; R3's unhandled-error handler when not given.</param>
    public RManualScheduler(TimeProvider time, Action<Exception>? unhandledError = null)
    {
        this.time = time;
        this.unhandledError = unhandledError ?? (e => ObservableSystem.GetUnhandledExceptionHandler()(e));
    }

    private interface IHelper
    {
        void Publish(RManualScheduler owner);
    }

    public DateTimeOffset Now => time.GetUtcNow();

    public bool CanDispatch => !isDisposed;

    public ICancelable Schedule(Action action) => Add(DateTimeOffset.MinValue, action);

    public ICancelable Schedule(TimeSpan dueTime, Action action)
    {
        ThrowIfDisposed();
        return Add(Now + (dueTime < TimeSpan.Zero ? TimeSpan.Zero : dueTime), action);
    }

    public void ScheduleQueueing<T>(ICancelable? cancel, T state, Action<T> action)
    {
        ThrowIfDisposed();
        Helper<T>? queue = null;
        foreach (var helper in helpers)
        {
            if (helper is Helper<T> found)
            {
                queue = found;
                break;
            }
        }
        if (queue == null)
        {
            queue = new Helper<T>();
            helpers.Add(queue);
        }
        queue.Items.Add((cancel, action, state));
    }

    public virtual void Dispatch() => Dispatch(readLengthsOnce: false);

    public void Dispose()
    {
        list.Clear();
        removeList.Clear();
        helpers.Clear();
        subject.Dispose();
        isDisposed = true;
        GC.SuppressFinalize(this);
    }

    protected override IDisposable SubscribeCore(Observer<Unit> observer)
    {
        ThrowIfDisposed();
        return subject.Subscribe(observer.OnNext, observer.OnErrorResume, observer.OnCompleted);
    }

    /// <param name="readLengthsOnce">When set, actions scheduled and queues made during the pass wait for the next one.</param>
    protected void Dispatch(bool readLengthsOnce)
    {
        if (!CanDispatch) return;
        var dueCount = list.Count;
        var helperCount = helpers.Count;

        // R3 hands a tick subscriber's failure to its unhandled-error handler and keeps the subscription.
        subject.OnNext(Unit.Default);

        removeList.Clear();
        for (var i = 0; i < (readLengthsOnce ? Math.Min(dueCount, list.Count) : list.Count) && !isDisposed; i++)
        {
            var entry = list[i];
            if (entry.IsDisposed)
            {
                removeList.Add(entry);
                continue;
            }
            if (entry.DueTime > Now) continue;
            removeList.Add(entry);
            Run(entry.Action);
        }
        foreach (var entry in removeList) list.Remove(entry);
        removeList.Clear();

        for (var i = 0; i < (readLengthsOnce ? Math.Min(helperCount, helpers.Count) : helpers.Count) && !isDisposed; i++)
            helpers[i].Publish(this);
    }

    private Entry Add(DateTimeOffset due, Action action)
    {
        ThrowIfDisposed();
        var entry = new Entry(due, action);
        list.Add(entry);
        return entry;
    }

    private void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { unhandledError(e); }
    }

    private void ThrowIfDisposed()
    {
        if (isDisposed) throw new ObjectDisposedException(null, DisposedMessage);
    }

    // The handle of a scheduled action: disposing it drops the action before it runs.
    private sealed class Entry(DateTimeOffset dueTime, Action action) : ICancelable
    {
        public DateTimeOffset DueTime => dueTime;

        public Action Action => action;

        public bool IsDisposed { get; private set; }

        public void Dispose() => IsDisposed = true;
    }

    private sealed class Helper<T> : IHelper
    {
        public List<(ICancelable? Cancel, Action<T> Action, T State)> Items { get; } = [];

        public void Publish(RManualScheduler owner)
        {
            for (var i = 0; i < Items.Count && !owner.isDisposed; i++)
            {
                var (cancel, action, state) = Items[i];
                if (cancel is { IsDisposed: true }) continue;
                try { action(state); }
                catch (Exception e) { owner.unhandledError(e); }
            }
            Items.Clear();
        }
    }
}
