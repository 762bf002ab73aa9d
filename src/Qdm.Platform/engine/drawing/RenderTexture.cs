namespace Qdm.Platform.Engine.Drawing;

/// <summary>A texture a camera draws into; sprites and raw images can show it.</summary>
public sealed class RenderTexture(string name, int width, int height) : Texture(name, width, height)
{
    public void Resize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Interlocked.Increment(ref resizes);
    }

    private static int resizes;

    /// <summary>Counts the resizes of every render texture: what was drawn from one's size is drawn again.</summary>
    internal static int Resizes => Volatile.Read(ref resizes);
}
