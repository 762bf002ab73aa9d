using UniTarnModules.UniCore.Runtime.DataFlow;
using UniTarnModules.UniCore.Runtime.ObjectPool.Interfaces;
using UniTarnModules.UniCore.Runtime.Rx;

namespace UniTarnModules.UniCore.Runtime.Views;

/// <summary>
/// Holds a view's current model and the subscriptions tied to it; each <see cref="Initialize"/> first
/// releases everything tied to the previous model, so a view can bind again cleanly.
/// </summary>
public class ViewModel<TModel> : IViewModel<TModel>, ITypeViewModel, IPoolable, IDisposable
{
    protected readonly LifeTimeDefinition lifeTimeDefinition = new();
    protected readonly RecycleReactiveProperty<TModel> contextModel = new();
    private bool initialized;

    public ViewModel()
    {
        Type = typeof(TModel);
    }

    public virtual void Release()
    {
        initialized = false;
        lifeTimeDefinition.Terminate();
        OnRelease();
    }

    public virtual ILifeTime LifeTime => lifeTimeDefinition.LifeTime;

    public virtual Type Type { get; }

    public virtual IReadonlyRecycleReactiveProperty<TModel> Model => contextModel;

    public virtual bool IsInitialized => initialized;

    public virtual void Initialize(TModel model)
    {
        Release();
        lifeTimeDefinition.Release();
        contextModel.Value = model;
        // The next release completes the model's observers and empties it.
        lifeTimeDefinition.LifeTime.AddDispose(contextModel);
        initialized = true;
        OnInitialize(model);
    }

    protected virtual void OnInitialize(TModel model)
    {
    }

    protected virtual void OnRelease()
    {
    }

    /// <summary>Releases the model and what is tied to it, for good.</summary>
    public void Dispose()
    {
        Release();
        contextModel.Dispose();
        GC.SuppressFinalize(this);
    }
}
