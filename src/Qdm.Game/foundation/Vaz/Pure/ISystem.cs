using R3;

namespace Vaz.Pure;

/// <summary>A processing stage: observes a stream of T and publishes a stream of TR.</summary>
public interface ISystem<T, TR> : IObserver<T>
{
    IDisposable Subscribe(Observer<TR> observer);
}
