namespace Quorvane.QDM.Modules.UI.Writers;

/// <summary>
/// A value with a changed flag: every write marks it changed, an equal value included, and a handler sees
/// only the latest value, once.
/// </summary>
public sealed class DataStateHandler<T>
{
    private T value;
    private bool changed;

    public DataStateHandler(T value)
    {
        this.value = value;
    }

    public T Value
    {
        get => value;
        set
        {
            this.value = value;
            changed = true;
        }
    }

    public bool IsChanged => changed;

    public void HandleIfChanged(Action<T> handler)
    {
        if (!changed) return;
        handler(value);
        changed = false;
    }
}
