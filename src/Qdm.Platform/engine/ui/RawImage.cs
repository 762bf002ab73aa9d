using Qdm.Platform.Engine.Drawing;

namespace Qdm.Platform.Engine.UI;

/// <summary>Shows a whole texture (a render texture, a downloaded picture) over its rect.</summary>
public sealed class RawImage : Graphic
{
    private Texture? texture;
    private Sprite? asSprite;
    private Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => texture;
        set
        {
            if (texture == value) return;
            texture = value;
            asSprite = null;
            DrawingChanged();
        }
    }

    /// <summary>The part of the texture shown, as fractions (x, y from the bottom-left, width, height).</summary>
    public Rect UvRect
    {
        get => uvRect;
        set => SetDrawing(ref uvRect, value);
    }

    // A render texture's size is read as drawn; a resize draws everything again (see Texture.Resizes).
    internal override bool Retained => true;

    protected internal override void Render(in DrawContext context)
    {
        var tint = Tint(context);
        if (texture == null || tint.A <= 0) return;
        asSprite ??= new Sprite(texture.Name, texture);
        var uv = UvRect;
        var src = new Rect(uv.X * texture.Width, (1f - uv.YMax) * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        context.Renderer.DrawSprite(asSprite, src, context.QuadOf(Transform, RectTransform.Rect), tint);
    }
}
