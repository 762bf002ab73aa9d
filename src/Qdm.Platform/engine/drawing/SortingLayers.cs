namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// The scene's sorting layers, drawn in the order defined ("Default" first unless placed otherwise).
/// An unknown name sorts as "Default".
/// </summary>
public sealed class SortingLayers
{
    public const string DefaultLayer = "Default";

    private readonly List<string> names = [DefaultLayer];

    public IReadOnlyList<string> Names => names;

    /// <summary>Counts the definitions, so a draw order sorted by the layers knows when to sort again.</summary>
    internal int Version { get; private set; }

    /// <summary>Sets the layers, back to front; "Default" is added first when missing.</summary>
    public void Define(params string[] layers)
    {
        Version++;
        names.Clear();
        if (!layers.Contains(DefaultLayer)) names.Add(DefaultLayer);
        foreach (var l in layers)
            if (!names.Contains(l)) names.Add(l);
    }

    public int IndexOf(string? name)
    {
        var i = name == null ? -1 : names.IndexOf(name);
        return i >= 0 ? i : names.IndexOf(DefaultLayer);
    }
}
