namespace UniTarnModules.UniCore.Runtime.DataFlow;

/// <summary>What holders of a lifetime may do: add to it and ask whether it has ended.</summary>
public interface ILifeTime
{
    bool IsTerminated { get; }

    /// <summary>Adds a disposable released with the lifetime; returns the lifetime for chaining.</summary>
    ILifeTime AddDispose(IDisposable item);

    /// <summary>Adds an action run when the lifetime is released (actions run before the disposables).</summary>
    ILifeTime AddCleanUpAction(Action cleanup);

    /// <summary>Keeps an object alive until the lifetime is released.</summary>
    ILifeTime AddRef(object item);
}
