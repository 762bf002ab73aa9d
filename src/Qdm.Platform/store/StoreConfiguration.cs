namespace Qdm.Platform.Store;

/// <summary>The products an app registers with the store before initialising it.</summary>
public sealed class StoreConfiguration
{
    private readonly List<string> consumables = [];

    /// <summary>The ids of the registered consumables, each once, in the order they were added.</summary>
    public IReadOnlyList<string> Consumables => consumables;

    public StoreConfiguration AddConsumable(string id)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        if (!consumables.Contains(id, StringComparer.Ordinal)) consumables.Add(id);
        return this;
    }
}
