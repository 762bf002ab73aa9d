using Qdm.Platform.Engine.Drawing;

namespace Qdm.Platform.Engine.UI;

/// <summary>Shows a whole texture (a render texture, a downloaded picture) over its rect.</summary>
public sealed class RawImage : Graphic
{
    private Texture? texture;
    private Sprite? asSprite;

    public Texture? Texture
    {
        get => texture;
        set
        {
            if (texture == value) return;
            texture = value;
            asSprite = null;
        }
    }

    /// <summary>The part of the texture shown, as fractions (x, y from the bottom-left, width, height).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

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
