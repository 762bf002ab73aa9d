/*
 * Adds writing; in RecycleReactiveProperty the Value setter calls SetValue, so both ways notify
 * subscribers.
 */
namespace UniTarnModules.UniCore.Runtime.Rx;

public interface IRecycleReactiveProperty<T> : IReadonlyRecycleReactiveProperty<T>
{
    T Value { get; set; }

    void SetValue(T value);
}
