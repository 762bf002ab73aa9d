using R3;

namespace UniTarnModules.UniCore.Runtime.ScriptableObjects;

/// <summary>A configuration asset that can be subscribed to.</summary>
public class ScriptableObservable<T> : Observable<T>, IDisposable
{
    protected readonly Subject<T> valueStream = new();

    public virtual void Dispose()
    {
        valueStream.Dispose();
        GC.SuppressFinalize(this);
    }

    // The observer is already bound to this observable's subscription, so the stream gets a relay of it.
    protected override IDisposable SubscribeCore(Observer<T> observer) =>
        valueStream.Subscribe(observer.OnNext, observer.OnErrorResume, observer.OnCompleted);
}
