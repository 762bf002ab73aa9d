using System.Numerics;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// A named region of a texture, with a pivot (fraction of the region), pixels per world unit, and an
/// optional border for nine-slice drawing (left, bottom, right, top in pixels).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, Rect? region = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Name = name;
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>Region of the texture in pixels, y from the top of the texture.</summary>
    public Rect Region { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public Vector2 PixelSize => Region.Size;

    /// <summary>Size in world units.</summary>
    public Vector2 Size => Region.Size / PixelsPerUnit;

    public override string ToString() => Name;
}
