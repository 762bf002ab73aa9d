using Qdm.Platform.Engine.Drawing;

namespace Qdm.Platform.Engine.UI;

/// <summary>
/// Base of what a canvas draws (images, texts): a colour and whether the pointer can hit it. Its area is
/// its rect transform's rectangle.
/// </summary>
public abstract class Graphic : Component, IAlpha
{
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Whether the pointer hits it (and so the widgets above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint a widget puts over the colour to show its state (pressed, disabled).</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>Draws through the context; called once per frame while active.</summary>
    protected internal abstract void Render(in DrawContext context);

    protected internal override bool WantsFrames => false;

    protected Color Tint(in DrawContext context)
    {
        var c = Color * StateTint;
        return c.WithAlpha(c.A * context.Alpha);
    }
}
