/*
 * Keeps two listener lists and runs them through a cached array, which each change to a list
 * discards and the next Invoke rebuilds, persistent listeners first.
 */
namespace Qdm.Platform.Engine.UI;

/// <summary>A widget's event with a value; listeners as in <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> persistent = [];
    private readonly List<Action<T>> runtime = [];
    private Action<T>[]? snapshot;

    public int ListenerCount => persistent.Count + runtime.Count;

    public void AddListener(Action<T> listener)
    {
        runtime.Add(listener);
        snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (runtime.Remove(listener)) snapshot = null;
    }

    public void RemoveAllListeners()
    {
        runtime.Clear();
        snapshot = null;
    }

    public void AddPersistentListener(Action<T> listener)
    {
        persistent.Add(listener);
        snapshot = null;
    }

    public void Invoke(T value)
    {
        // A listener that adds or removes listeners only clears the field; this loop keeps walking
        // its own array, so the change counts from the next Invoke.
        snapshot ??= [.. persistent, .. runtime];
        foreach (var l in snapshot) l(value);
    }
}
