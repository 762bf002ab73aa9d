using UniTarnModules.UniCore.Runtime.ObjectPool.Interfaces;

namespace UniTarnModules.UniCore.Runtime.Common;

/// <summary>A one-shot disposable that runs an action when it is first disposed.</summary>
public sealed class DisposableAction : IDisposable, IPoolable
{
    private Action? _onDisposed;

    public bool IsDisposed { get; private set; }

    public void Initialize(Action? action)
    {
        IsDisposed = false;
        _onDisposed = action;
    }

    // A disposed action is not given back to the class pool: its holder may dispose it again later (a
    // lifetime releasing a subscription that was already disposed), and a recycled instance would then
    // run its next owner's action.
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        var action = _onDisposed;
        _onDisposed = null;
        action?.Invoke();
    }

    public void Release() => _onDisposed = null;
}
