/*
 * Draws one sprite in the world, stretched whole or nine-sliced. Property setters pass their
 * backing fields to SetDrawing; Render reads them back, turns size and pivot into a local
 * rectangle and hands it to SpriteDrawing with the tint.
 */
using System.Numerics;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>A sprite in the world, centred on its pivot, tinted by a colour.</summary>
public sealed class SpriteRenderer : WorldRenderer, IAlpha
{
    /// <summary>
    /// Null follows the current sprite's size; once set, the value outlasts sprite changes, and
    /// Size can't return it to null.
    /// </summary>
    private Vector2? size;
    private Sprite? sprite;
    private Color color = Color.White;
    private bool flipX;
    private bool flipY;
    private SpriteDrawMode drawMode;

    public Sprite? Sprite
    {
        get => sprite;
        set => SetDrawing(ref sprite, value);
    }

    public Color Color
    {
        get => color;
        set => SetDrawing(ref color, value);
    }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public bool FlipX
    {
        get => flipX;
        set => SetDrawing(ref flipX, value);
    }

    public bool FlipY
    {
        get => flipY;
        set => SetDrawing(ref flipY, value);
    }

    public SpriteDrawMode DrawMode
    {
        get => drawMode;
        set => SetDrawing(ref drawMode, value);
    }

    /// <summary>Size in world units; the sprite's own size until set.</summary>
    public Vector2 Size
    {
        get => size ?? Sprite?.Size ?? Vector2.Zero;
        set => SetDrawing(ref size, value);
    }

    internal override bool Retained => true;

    /// <summary>The drawn rectangle in local space.</summary>
    public Rect LocalBounds
    {
        get
        {
            var s = Size;
            var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            // Puts the pivot at the local origin: size (2, 1) with pivot (0.5, 0) spans x -1 to 1
            // and y 0 to 1.
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    protected internal override void Render(in DrawContext context)
    {
        if (Sprite == null || Color.A <= 0) return;
        var tint = Color.WithAlpha(Color.A * context.Alpha);
        var local = LocalBounds;
        // Without a border there is nothing to slice. Dividing by PixelsPerUnit keeps borders at
        // the sprite's own scale: 20 pixels at 100 per unit take 0.2 units, whatever Size is,
        // unless they don't fit.
        if (DrawMode == SpriteDrawMode.Sliced && Sprite.Border != Vector4.Zero)
            SpriteDrawing.DrawSliced(context, Transform, Sprite, local, tint, 1f / Sprite.PixelsPerUnit);
        else
            SpriteDrawing.DrawSimple(context, Transform, Sprite, local, tint, FlipX, FlipY);
    }
}
