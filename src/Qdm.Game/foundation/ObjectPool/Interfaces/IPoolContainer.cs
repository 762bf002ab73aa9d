namespace UniTarnModules.UniCore.Runtime.ObjectPool.Interfaces;

/// <summary>Stacks of recycled objects, one per exact runtime type.</summary>
public interface IPoolContainer
{
    bool Contains(Type type);

    object? Pop(Type type);

    void Push(Type type, object item);
}
