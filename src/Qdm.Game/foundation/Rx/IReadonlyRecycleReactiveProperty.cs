/*
 * Adds reading to a poolable observable; HasValue tells a value that was set from the default left
 * after a release.
 */
namespace UniTarnModules.UniCore.Runtime.Rx;

public interface IReadonlyRecycleReactiveProperty<T> : IRecycleObservable<T>
{
    T CurrentValue { get; }

    bool HasValue { get; }
}
