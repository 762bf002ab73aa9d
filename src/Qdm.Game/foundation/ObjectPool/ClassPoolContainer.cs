using UniTarnModules.UniCore.Runtime.ObjectPool.Interfaces;

namespace UniTarnModules.UniCore.Runtime.ObjectPool;

/// <summary>
/// The pool's stacks, one item per type ever given back, in order of first give-back. Plain collections:
/// <see cref="ClassPool"/> serialises every call into it.
/// </summary>
public sealed class ClassPoolContainer : IPoolContainer
{
    private readonly Dictionary<Type, int> _typeIndexes = [];
    private readonly List<ClassPoolItem> _items = [];

    public IReadOnlyList<ClassPoolItem> Items => _items;

    public bool Contains(Type type) => _typeIndexes.TryGetValue(type, out var index) && _items[index].Count > 0;

    public object? Pop(Type type) => _typeIndexes.TryGetValue(type, out var index) ? _items[index].Pop() : null;

    public void Push(Type type, object item)
    {
        if (_typeIndexes.TryGetValue(type, out var index))
        {
            _items[index].Push(item);
            return;
        }
        var poolItem = new ClassPoolItem(type);
        poolItem.Push(item);
        _items.Add(poolItem);
        _typeIndexes[type] = _items.Count - 1;
    }
}
