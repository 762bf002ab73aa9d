using R3;
using UniTarnModules.UniCore.Runtime.ObjectPool.Interfaces;

namespace UniTarnModules.UniCore.Runtime.Rx;

/// <summary>An observable that can be given back to the class pool.</summary>
public interface IRecycleObservable<T> : IPoolable
{
    IDisposable Subscribe(Observer<T> observer);
}
