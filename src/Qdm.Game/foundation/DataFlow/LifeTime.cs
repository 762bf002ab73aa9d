using UniTarnModules.UniCore.Runtime.ObjectPool.Interfaces;

namespace UniTarnModules.UniCore.Runtime.DataFlow;

/// <summary>
/// A bag of things released together, last added first: views, view models and controllers tie their
/// subscriptions to one and release it when they are destroyed. Used on one thread.
/// </summary>
public sealed class LifeTime : ILifeTime, IPoolable
{
    private readonly List<IDisposable> disposables = [];
    private readonly List<object> referencies = [];
    private readonly List<Action> cleanupActions = [];
    private bool _isTerminated;

    public bool IsTerminated => _isTerminated;

    /// <summary>
    /// Adds a disposable. A null is ignored, so it can never stop a release; an item added to a terminated
    /// lifetime is disposed at once, since no later release would reach it.
    /// </summary>
    public ILifeTime AddDispose(IDisposable item)
    {
        if (item == null) return this;
        if (_isTerminated) item.Dispose();
        else disposables.Add(item);
        return this;
    }

    public ILifeTime AddCleanUpAction(Action cleanup)
    {
        if (cleanup == null) return this;
        if (_isTerminated) cleanup();
        else cleanupActions.Add(cleanup);
        return this;
    }

    public ILifeTime AddRef(object item)
    {
        if (item != null && !_isTerminated) referencies.Add(item);
        return this;
    }

    /// <summary>
    /// Terminates, runs the clean-up actions, then disposes the disposables, each from the last added to the
    /// first. Every entry runs even when an earlier one throws; the lifetime is emptied and the failures are
    /// thrown together afterwards.
    /// </summary>
    public void Release()
    {
        _isTerminated = true;
        List<Exception>? failures = null;
        for (var i = cleanupActions.Count - 1; i >= 0; i--)
        {
            try { cleanupActions[i](); }
            catch (Exception e) { (failures ??= []).Add(e); }
        }
        for (var i = disposables.Count - 1; i >= 0; i--)
        {
            try { disposables[i].Dispose(); }
            catch (Exception e) { (failures ??= []).Add(e); }
        }
        cleanupActions.Clear();
        disposables.Clear();
        referencies.Clear();
        if (failures != null) throw new AggregateException("Releasing a lifetime failed.", failures);
    }

    /// <summary>Releases, then makes the lifetime live again and empty.</summary>
    public void Restart()
    {
        try { Release(); }
        finally { _isTerminated = false; }
    }
}
