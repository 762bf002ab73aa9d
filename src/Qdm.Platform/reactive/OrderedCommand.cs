using R3;

namespace Qdm.Platform.Reactive;

/// <summary>
/// A reactive command that notifies its subscribers in the order they subscribed, also after some of them
/// unsubscribed: binders react to shared commands in binding order, and R3's own command reuses freed slots.
/// Delivers only executions made after the subscription. Subscribing, unsubscribing and executing are safe
/// from any thread; a subscriber that subscribes or unsubscribes during an execution does not disturb it.
/// </summary>
public class OrderedCommand<T> : Observable<T>, IDisposable
{
    private readonly Lock gate = new();

    // Copy-on-write: an execution walks the array it started with, so a subscriber added during it waits
    // for the next execution, and one removed during it is skipped by its flag.
    private volatile Subscription[] subscriptions = [];
    private volatile bool isDisposed;

    public bool IsDisposed => isDisposed;

    public int SubscriberCount => subscriptions.Length;

    public void Execute(T value)
    {
        ObjectDisposedException.ThrowIf(isDisposed, this);
        foreach (var subscription in subscriptions)
        {
            if (!subscription.IsRemoved) subscription.Observer.OnNext(value);
        }
    }

    /// <summary>Completes every subscriber; afterwards executing or subscribing throws.</summary>
    public void Dispose()
    {
        Subscription[] completing;
        lock (gate)
        {
            if (isDisposed) return;
            isDisposed = true;
            completing = subscriptions;
            subscriptions = [];
        }
        foreach (var subscription in completing)
        {
            subscription.IsRemoved = true;
            subscription.Observer.OnCompleted();
        }
        GC.SuppressFinalize(this);
    }

    protected override IDisposable SubscribeCore(Observer<T> observer)
    {
        var subscription = new Subscription(this, observer);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(isDisposed, this);
            subscriptions = [.. subscriptions, subscription];
        }
        return subscription;
    }

    private void Remove(Subscription subscription)
    {
        lock (gate)
        {
            var current = subscriptions;
            var index = Array.IndexOf(current, subscription);
            if (index < 0) return;
            var next = new Subscription[current.Length - 1];
            Array.Copy(current, 0, next, 0, index);
            Array.Copy(current, index + 1, next, index, next.Length - index);
            subscriptions = next;
        }
    }

    private sealed class Subscription(OrderedCommand<T> owner, Observer<T> observer) : IDisposable
    {
        private volatile bool isRemoved;

        public Observer<T> Observer => observer;

        public bool IsRemoved
        {
            get => isRemoved;
            set => isRemoved = value;
        }

        public void Dispose()
        {
            if (isRemoved) return;
            isRemoved = true;
            owner.Remove(this);
        }
    }
}

/// <summary>An <see cref="OrderedCommand{T}"/> that carries no value.</summary>
public sealed class OrderedCommand : OrderedCommand<Unit>
{
    public void Execute() => Execute(Unit.Default);
}
