using R3;

namespace Vaz.Pure;

/// <summary>
/// A source stream fed through a system: each subscriber hears the system's output, and its own observer
/// hands every source value to the system.
/// </summary>
public sealed class RSystemizeObservable<T, TR> : Observable<TR>
{
    private readonly Observable<T> source;
    private readonly ISystem<T, TR> system;

    public RSystemizeObservable(Observable<T> source, ISystem<T, TR> system)
    {
        this.source = source;
        this.system = system;
    }

    protected override IDisposable SubscribeCore(Observer<TR> observer)
    {
        var output = system.Subscribe(new Forward(observer));
        var input = source.Subscribe(new RSystemize(this, observer));
        return Disposable.Combine(output, input);
    }

    // R3 lets an observer be subscribed once, so the system's output reaches the subscriber through this.
    private sealed class Forward(Observer<TR> target) : Observer<TR>
    {
        protected override void OnNextCore(TR value) => target.OnNext(value);

        protected override void OnErrorResumeCore(Exception error) => target.OnErrorResume(error);

        protected override void OnCompletedCore(Result result) => target.OnCompleted(result);
    }

    private sealed class RSystemize(RSystemizeObservable<T, TR> parent, Observer<TR> subscriber) : Observer<T>
    {
        protected override void OnNextCore(T value)
        {
            try
            {
                parent.system.OnNext(value);
            }
            catch (Exception e)
            {
                subscriber.OnCompleted(Result.Failure(e));
                Dispose();
            }
        }

        protected override void OnErrorResumeCore(Exception error)
        {
            parent.system.OnError(error);
            Dispose();
        }

        protected override void OnCompletedCore(Result result)
        {
            if (result.IsFailure) parent.system.OnError(result.Exception);
            else parent.system.OnCompleted();
        }
    }
}
