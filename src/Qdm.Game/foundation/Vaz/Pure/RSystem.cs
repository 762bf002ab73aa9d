using R3;

namespace Vaz.Pure;

/// <summary>A system whose output is a subject the subclass pushes into while it processes its input.</summary>
public abstract class RSystem<T, TR> : ISystem<T, TR>, IDisposable
{
    private readonly Subject<TR> subject = new();

    public virtual IDisposable Subscribe(Observer<TR> observer) => subject.Subscribe(observer);

    public virtual void OnCompleted() => Complete();

    public virtual void OnError(Exception error) => Error(error);

    public abstract void OnNext(T value);

    protected void Next(TR value) => subject.OnNext(value);

    protected void Error(Exception error) => subject.OnCompleted(Result.Failure(error));

    protected void Complete() => subject.OnCompleted();

    public void Dispose()
    {
        subject.Dispose();
        GC.SuppressFinalize(this);
    }
}
