namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// An image kept in memory as RGBA bytes, rows from the top. It exists without a window; the renderer
/// uploads it when first drawn and again after <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly byte[] pixels;
    private readonly Lock? paintGate;
    private Action<Texture2D>? paint;
    private volatile bool painted;
    private bool painting;

    public Texture2D(string name, int width, int height)
        : base(name, width, height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        pixels = new byte[width * height * 4];
    }

    public Texture2D(string name, int width, int height, byte[] rgba)
        : base(name, width, height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data doesn't match the size.", nameof(rgba));
        pixels = rgba;
    }

    /// <summary>
    /// A texture whose pixels <paramref name="paint"/> fills the first time anyone reads them, on whichever thread
    /// that is; a reader on another thread meanwhile waits for the whole picture. Code-drawn art is made this way,
    /// so that what is never shown costs nothing and the rest can be painted off the main thread.
    /// </summary>
    public Texture2D(string name, int width, int height, Action<Texture2D> paint)
        : this(name, width, height)
    {
        ArgumentNullException.ThrowIfNull(paint);
        this.paint = paint;
        paintGate = new Lock();
    }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels
    {
        get
        {
            if (paintGate != null && !painted) Paint();
            return pixels;
        }
    }

    /// <summary>Whether the pixels are there (always, but for a texture painted on first read that no one read yet).</summary>
    public bool IsPainted => paintGate == null || painted;

    private void Paint()
    {
        lock (paintGate!)
        {
            // The painter itself reads the pixels it fills: on its own thread the lock is held already.
            if (painted || painting) return;
            painting = true;
            try
            {
                paint!(this);
                paint = null;
                painted = true;
            }
            finally
            {
                painting = false;
            }
        }
    }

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
