/*
 * Lets a scene component act as a view model by delegating model, lifetime and state to an inner
 * ViewModel. Initialize may be called repeatedly to bind new models, and destroying the component
 * disposes the inner one.
 */
using Qdm.Platform.Engine;
using UniTarnModules.UniCore.Runtime.DataFlow;
using UniTarnModules.UniCore.Runtime.ObjectPool.Interfaces;
using UniTarnModules.UniCore.Runtime.Rx;

namespace UniTarnModules.UniCore.Runtime.Views;

/// <summary>A <see cref="ViewModel{TModel}"/> as a scene component.</summary>
public class ComponentViewModel<TModel> : Component, IViewModel<TModel>, ITypeViewModel, IPoolable, IDisposable
{
    protected readonly ViewModel<TModel> viewModel = new();

    public virtual void Release()
    {
        viewModel.Release();
        OnRelease();
    }

    public virtual bool IsInitialized => viewModel.IsInitialized;

    public virtual ILifeTime LifeTime => viewModel.LifeTime;

    public virtual Type Type => viewModel.Type;

    public virtual IReadonlyRecycleReactiveProperty<TModel> Model => viewModel.Model;

    public virtual void Initialize(TModel model)
    {
        // The inner call releases the previous model itself, without passing through this
        // component's Release or OnRelease, and has bound the new model before OnInitialize runs.
        viewModel.Initialize(model);
        OnInitialize(model);
    }

    protected virtual void OnInitialize(TModel model)
    {
    }

    protected virtual void OnRelease()
    {
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose()
    {
        viewModel.Dispose();
        GC.SuppressFinalize(this);
    }
}
