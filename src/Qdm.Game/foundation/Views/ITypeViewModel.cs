using UniTarnModules.UniCore.Runtime.DataFlow;
using UniTarnModules.UniCore.Runtime.ObjectPool.Interfaces;

namespace UniTarnModules.UniCore.Runtime.Views;

public interface ITypeViewModel : IPoolable
{
    /// <summary>What is tied to the current model; released when the model changes or the view model is released.</summary>
    ILifeTime LifeTime { get; }

    Type Type { get; }

    bool IsInitialized { get; }
}
