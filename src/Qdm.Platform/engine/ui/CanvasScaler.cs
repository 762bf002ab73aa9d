using System.Numerics;

namespace Qdm.Platform.Engine.UI;

/// <summary>
/// How big a canvas unit is on screen. With a reference resolution the scale follows the screen's width
/// (match 0), height (match 1) or a blend between them, taken in log space so halving one side and doubling
/// the other cancel out.
/// </summary>
public sealed class CanvasScaler : Component
{
    private float scaleFactor = 1f;
    private float matchWidthOrHeight;
    private Vector2 referenceResolution = new(1280, 720);
    private ScaleMode mode = ScaleMode.ScaleWithScreenSize;
    public ScaleMode Mode
    {
        get => mode;
        set => SetPlacing(ref mode, value);
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => SetPlacing(ref referenceResolution, value);
    }

    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => SetPlacing(ref matchWidthOrHeight, value);
    }

    /// <summary>Scale in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set => SetPlacing(ref scaleFactor, value);
    }

    public float ScaleFor(Vector2 screen)
    {
        if (Mode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return ScaleFactor;
        // No area to scale to (an empty target): a neutral scale rather than 0, which would make sizes NaN.
        if (!(screen.X > 0 && screen.Y > 0)) return 1f;
        var w = MathF.Log2(screen.X / ReferenceResolution.X);
        var h = MathF.Log2(screen.Y / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, w + (h - w) * match);
    }

    protected internal override bool WantsFrames => false;
}
