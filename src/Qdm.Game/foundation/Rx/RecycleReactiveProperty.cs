using System.Buffers;
using R3;
using UniTarnModules.UniCore.Runtime.Common;
using UniTarnModules.UniCore.Runtime.ObjectPool;

namespace UniTarnModules.UniCore.Runtime.Rx;

/// <summary>
/// A reactive property that can be released and reused: every set notifies (also an equal value), a new
/// subscriber receives the current value at once, and releasing completes every subscriber and empties it.
/// Used on one thread.
/// </summary>
public sealed class RecycleReactiveProperty<T> : ReadOnlyReactiveProperty<T>, IRecycleReactiveProperty<T>
{
    private T value = default!;
    private bool hasValue;

    // Ordered, so subscribers hear a change in the order they subscribed, also after others left.
    private readonly OrderedDictionary<Observer<T>, DisposableAction> _observers = [];

    public T Value
    {
        get => value;
        set => SetValue(value);
    }

    public override T CurrentValue => value;

    public bool HasValue => hasValue;

    public void SetValue(T newValue)
    {
        hasValue = true;
        value = newValue;
        var count = _observers.Count;
        if (count == 0) return;
        // A snapshot, so a subscriber that leaves or joins while others are notified cannot break the walk.
        var observers = ArrayPool<Observer<T>>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++) observers[i] = _observers.GetAt(i).Key;
            for (var i = 0; i < count; i++)
            {
                if (_observers.ContainsKey(observers[i])) observers[i].OnNext(newValue);
            }
        }
        finally
        {
            ArrayPool<Observer<T>>.Shared.Return(observers, clearArray: true);
        }
    }

    protected override IDisposable SubscribeCore(Observer<T> observer)
    {
        var subscription = ClassPool.Spawn<DisposableAction>();
        subscription.Initialize(() => Remove(observer));
        if (_observers.Remove(observer, out var earlier)) earlier.Release();
        _observers[observer] = subscription;
        observer.OnNext(value);
        return subscription;
    }

    private void Remove(Observer<T> observer)
    {
        if (!_observers.ContainsKey(observer)) return;
        observer.OnCompleted();
        _observers.Remove(observer);
    }

    /// <summary>Completes every subscriber, forgets them and the value; the property can be used again.</summary>
    public void Release()
    {
        var observers = _observers.ToArray();
        _observers.Clear();
        foreach (var (observer, subscription) in observers)
        {
            // Cleared first: a later dispose of the old subscription must not reach this property again.
            subscription.Release();
            observer.OnCompleted();
        }
        value = default!;
        hasValue = false;
    }

    public override void Dispose() => Release();
}
