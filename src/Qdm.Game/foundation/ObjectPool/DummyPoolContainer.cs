using UniTarnModules.UniCore.Runtime.ObjectPool.Interfaces;

namespace UniTarnModules.UniCore.Runtime.ObjectPool;

/// <summary>The container used when no scene runs: it keeps nothing, so every spawn creates.</summary>
public sealed class DummyPoolContainer : IPoolContainer
{
    public bool Contains(Type type) => false;

    public object? Pop(Type type) => null;

    public void Push(Type type, object item)
    {
    }
}
