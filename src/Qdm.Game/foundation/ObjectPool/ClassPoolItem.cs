namespace UniTarnModules.UniCore.Runtime.ObjectPool;

/// <summary>The stack of recycled objects of one type; the last given back is handed out first.</summary>
public sealed class ClassPoolItem
{
    private readonly Stack<object> _items = new();
    private readonly Type type;
    private readonly string typeName;
    private int count;

    public ClassPoolItem(Type type)
    {
        this.type = type;
        typeName = type.Name;
    }

    public Type Type => type;

    public string TypeName => typeName;

    public int Count => count;

    public object? Pop()
    {
        if (count == 0) return null;
        count--;
        return _items.Pop();
    }

    public void Push(object item)
    {
        _items.Push(item);
        count++;
    }
}
