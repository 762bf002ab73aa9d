using System.Numerics;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>A sprite in the world, centred on its pivot, tinted by a colour.</summary>
public sealed class SpriteRenderer : WorldRenderer, IAlpha
{
    private Vector2? size;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>Size in world units; the sprite's own size until set.</summary>
    public Vector2 Size
    {
        get => size ?? Sprite?.Size ?? Vector2.Zero;
        set => size = value;
    }

    /// <summary>The drawn rectangle in local space.</summary>
    public Rect LocalBounds
    {
        get
        {
            var s = Size;
            var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    protected internal override void Render(in DrawContext context)
    {
        if (Sprite == null || Color.A <= 0) return;
        var tint = Color.WithAlpha(Color.A * context.Alpha);
        var local = LocalBounds;
        if (DrawMode == SpriteDrawMode.Sliced && Sprite.Border != Vector4.Zero)
            SpriteDrawing.DrawSliced(context, Transform, Sprite, local, tint, 1f / Sprite.PixelsPerUnit);
        else
            SpriteDrawing.DrawSimple(context, Transform, Sprite, local, tint, FlipX, FlipY);
    }
}
