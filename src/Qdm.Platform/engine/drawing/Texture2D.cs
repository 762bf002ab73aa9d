namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// An image kept in memory as RGBA bytes, rows from the top. It exists without a window; the renderer
/// uploads it when first drawn and again after <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D : Texture
{
    public Texture2D(string name, int width, int height)
        : base(name, width, height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Pixels = new byte[width * height * 4];
    }

    public Texture2D(string name, int width, int height, byte[] rgba)
        : base(name, width, height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data doesn't match the size.", nameof(rgba));
        Pixels = rgba;
    }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/> so the renderer uploads the pixels again.</summary>
    public int Version { get; private set; }

    /// <summary>Pixel at x from the left, y from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R8;
        Pixels[i + 1] = c.G8;
        Pixels[i + 2] = c.B8;
        Pixels[i + 3] = c.A8;
    }

    public void MarkChanged() => Version++;
}
