using System.Numerics;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>Sprite drawing shared by world sprites and interface images: whole, flipped or nine-sliced.</summary>
public static class SpriteDrawing
{
    public static void DrawSimple(in DrawContext context, Transform transform, Sprite sprite, Rect local, Color tint, bool flipX = false, bool flipY = false)
    {
        var src = sprite.Region;
        if (flipX) src = new Rect(src.XMax, src.Y, -src.Width, src.Height);
        if (flipY) src = new Rect(src.X, src.YMax, src.Width, -src.Height);
        context.Renderer.DrawSprite(sprite, src, context.QuadOf(transform, local), tint);
    }

    /// <summary>
    /// Nine-slice: the border (pixels) keeps its size, times <paramref name="unitsPerPixel"/> local units per
    /// pixel; borders that don't fit are shrunk in proportion.
    /// </summary>
    public static void DrawSliced(in DrawContext context, Transform transform, Sprite sprite, Rect local, Color tint, float unitsPerPixel)
    {
        var b = sprite.Border;
        float left = b.X * unitsPerPixel, bottom = b.Y * unitsPerPixel, right = b.Z * unitsPerPixel, top = b.W * unitsPerPixel;
        var fitX = left + right > local.Width && left + right > 0 ? local.Width / (left + right) : 1f;
        var fitY = bottom + top > local.Height && bottom + top > 0 ? local.Height / (bottom + top) : 1f;
        left *= fitX;
        right *= fitX;
        bottom *= fitY;
        top *= fitY;

        Span<float> xs = [local.X, local.X + left, local.XMax - right, local.XMax];
        Span<float> ys = [local.Y, local.Y + bottom, local.YMax - top, local.YMax];
        var r = sprite.Region;
        var toTarget = context.LocalToTarget(transform);
        // Texture rows run from the top, so the bottom slice is the last rows of the region.
        Span<float> us = [r.X, r.X + b.X, r.XMax - b.Z, r.XMax];
        Span<float> vs = [r.YMax, r.YMax - b.Y, r.Y + b.W, r.Y];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var cell = new Rect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                if (cell.Width <= 0 || cell.Height <= 0) continue;
                var src = new Rect(us[col], vs[row + 1], us[col + 1] - us[col], vs[row] - vs[row + 1]);
                if (src.Width <= 0 || src.Height <= 0) continue;
                context.Renderer.DrawSprite(sprite, src, DrawContext.QuadOf(toTarget, cell), tint);
            }
        }
    }

    public static Vector2 Fit(Vector2 box, Vector2 content)
    {
        if (content.X <= 0 || content.Y <= 0) return box;
        var s = MathF.Min(box.X / content.X, box.Y / content.Y);
        return content * s;
    }
}
