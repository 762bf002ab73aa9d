namespace Qdm.Platform.Engine;

/// <summary>The names of the 32 object layers, and masks built from them.</summary>
public sealed class LayerNames
{
    public const int Count = 32;

    private readonly string[] names = new string[Count];

    public LayerNames()
    {
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    public string this[int layer]
    {
        get => names[layer];
        set => names[layer] = value ?? "";
    }

    /// <summary>The layer of that name, or -1.</summary>
    public int NameToLayer(string name) => name.Length == 0 ? -1 : Array.IndexOf(names, name);

    /// <summary>A mask with the bit of each named layer; unknown names add nothing.</summary>
    public int GetMask(params IEnumerable<string> layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
