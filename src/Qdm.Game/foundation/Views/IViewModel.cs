using UniTarnModules.UniCore.Runtime.ObjectPool.Interfaces;
using UniTarnModules.UniCore.Runtime.Rx;

namespace UniTarnModules.UniCore.Runtime.Views;

public interface IViewModel<TModel> : ITypeViewModel, IPoolable
{
    /// <summary>The current model, delivered at once to each new observer, then every later one.</summary>
    IReadonlyRecycleReactiveProperty<TModel> Model { get; }

    void Initialize(TModel model);
}
