/*
 * Draws a tinted rectangle or sprite over the object's rect. Setters go through SetDrawing, and
 * Render then reads the fields, takes the tint from the base class and picks one way to draw:
 * plain, sliced, partly filled or simple. PreserveAspect counts only in the simple case.
 */
using System.Numerics;
using Qdm.Platform.Engine.Drawing;

namespace Qdm.Platform.Engine.UI;

/// <summary>An interface picture: a sprite (or a plain rectangle without one) over its rect, tinted.</summary>
public sealed class Image : Graphic
{
    private Sprite? sprite;
    private ImageType type;
    private bool preserveAspect;
    private FillMethod fillMethod;
    private float fillAmount = 1f;

    public Sprite? Sprite
    {
        get => sprite;
        set => SetDrawing(ref sprite, value);
    }

    public ImageType Type
    {
        get => type;
        set => SetDrawing(ref type, value);
    }

    public bool PreserveAspect
    {
        get => preserveAspect;
        set => SetDrawing(ref preserveAspect, value);
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set => SetDrawing(ref fillMethod, value);
    }

    public float FillAmount
    {
        get => fillAmount;
        set => SetDrawing(ref fillAmount, value);
    }

    /// <summary>
    /// Holds only while what Render reads reports its changes: a new field set without SetDrawing
    /// would leave the old drawing replayed.
    /// </summary>
    internal override bool Retained => true;

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform.Size = Sprite.PixelSize;
    }

    protected internal override void Render(in DrawContext context)
    {
        var tint = Tint(context);
        if (tint.A <= 0) return;
        var rect = RectTransform.Rect;
        if (Sprite == null)
        {
            context.Renderer.DrawRectangle(context.QuadOf(Transform, rect), tint);
            return;
        }
        switch (Type)
        {
            // A sprite with no border falls through to the default case, so PreserveAspect applies
            // to it.
            case ImageType.Sliced when Sprite.Border != Vector4.Zero:
                SpriteDrawing.DrawSliced(context, Transform, Sprite, rect, tint, 1f);
                break;
            case ImageType.Filled:
                DrawFilled(context, rect, tint);
                break;
            default:
                if (PreserveAspect)
                {
                    var size = SpriteDrawing.Fit(rect.Size, Sprite.PixelSize);
                    // Rect starts at a corner, so half the size is taken off the centre: 100 wide
                    // within 0 to 200 starts at 50.
                    rect = new Rect(rect.Center.X - size.X / 2f, rect.Center.Y - size.Y / 2f, size.X, size.Y);
                }
                SpriteDrawing.DrawSimple(context, Transform, Sprite, rect, tint);
                break;
        }
    }

    private void DrawFilled(in DrawContext context, Rect rect, Color tint)
    {
        // Clamped here, not in the setter, so FillAmount reads back as set.
        var amount = Math.Clamp(FillAmount, 0f, 1f);
        if (amount <= 0) return;
        var r = Sprite!.Region;
        Rect local, src;
        if (FillMethod == FillMethod.Horizontal)
        {
            local = rect with { Width = rect.Width * amount };
            src = r with { Width = r.Width * amount };
        }
        else
        {
            local = rect with { Height = rect.Height * amount };
            // Region y runs downwards, so the bottom part starts below its top: height 100 at 0.25
            // takes 75 to 100. Cutting rect and source alike keeps the picture unstretched.
            src = new Rect(r.X, r.YMax - r.Height * amount, r.Width, r.Height * amount);
        }
        context.Renderer.DrawSprite(Sprite, src, context.QuadOf(Transform, local), tint);
    }
}
