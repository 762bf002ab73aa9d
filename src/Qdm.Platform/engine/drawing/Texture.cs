namespace Qdm.Platform.Engine.Drawing;

/// <summary>Something with pixels a sprite can show: an image in memory or a render texture.</summary>
public abstract class Texture(string name, int width, int height)
{
    public string Name { get; } = name;

    public int Width { get; protected set; } = width;

    public int Height { get; protected set; } = height;

    /// <summary>Whether the renderer samples it smoothly (true) or by nearest pixel.</summary>
    public bool Smooth { get; set; } = true;

    // The GPU copy of the window renderer that last drew it, and that renderer's token: a draw finds its copy
    // here instead of in the renderer's table. Held with the texture, so it goes when the texture goes.
    internal object? gpuCopyOwner;
    internal object? gpuCopy;

    public override string ToString() => Name;
}
