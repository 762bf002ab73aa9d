using Qdm.Platform.Engine.Drawing;

namespace Qdm.Platform.Engine.UI;

/// <summary>
/// Base of what a canvas draws (images, texts): a colour and whether the pointer can hit it. Its area is
/// its rect transform's rectangle.
/// </summary>
public abstract class Graphic : Component, IAlpha
{
    private Color color = Color.White;
    private Color stateTint = Color.White;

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

    /// <summary>Whether the pointer hits it (and so the widgets above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint a widget puts over the colour to show its state (pressed, disabled).</summary>
    public Color StateTint
    {
        get => stateTint;
        set => SetDrawing(ref stateTint, value);
    }

    /// <summary>
    /// Draws through the context; called once per frame while active, or, for a graphic that
    /// <see cref="Retained"/>, when something it reads changed (its draw calls are replayed meanwhile).
    /// </summary>
    protected internal abstract void Render(in DrawContext context);

    /// <summary>
    /// Whether every value its drawing reads tells the scene when it changes (its own setters, its placement),
    /// so what it drew can be replayed until then. A graphic drawn from anything else draws every frame.
    /// </summary>
    internal virtual bool Retained => false;

    protected internal override bool WantsFrames => false;

    protected Color Tint(in DrawContext context)
    {
        var c = Color * StateTint;
        return c.WithAlpha(c.A * context.Alpha);
    }
}
