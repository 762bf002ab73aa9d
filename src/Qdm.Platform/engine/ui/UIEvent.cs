namespace Qdm.Platform.Engine.UI;

/// <summary>
/// A widget's event. The template's own listeners (<see cref="AddPersistentListener"/>) run first and stay;
/// listeners added by code run after them, in the order added, and <see cref="RemoveAllListeners"/> removes
/// only those.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> persistent = [];
    private readonly List<Action> runtime = [];
    private Action[]? snapshot;

    public int ListenerCount => persistent.Count + runtime.Count;

    public void AddListener(Action listener)
    {
        runtime.Add(listener);
        snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        if (runtime.Remove(listener)) snapshot = null;
    }

    public void RemoveAllListeners()
    {
        runtime.Clear();
        snapshot = null;
    }

    /// <summary>A listener that belongs to the template (as authored in an editor).</summary>
    public void AddPersistentListener(Action listener)
    {
        persistent.Add(listener);
        snapshot = null;
    }

    /// <summary>Runs the listeners as they were when the call started.</summary>
    public void Invoke()
    {
        snapshot ??= [.. persistent, .. runtime];
        foreach (var l in snapshot) l();
    }
}
