using System.Numerics;
using Qdm.Platform.Engine.Drawing;

namespace Qdm.Platform.Engine.UI;

/// <summary>
/// Text in its rect: a font and size (em height in canvas units), colour, alignment, wrapping at the rect's
/// width, and rich-text colour and size tags.
/// </summary>
public sealed class TextLabel : Graphic
{
    private string text = "";
    private readonly List<TextRun> layout = [];
    private bool laidOutOnce;
    private (string Text, Font Font, float Size, Vector2 Box, TextAlignment Align, bool Wrap, bool Rich, float Spacing) laidOut;

    private Font font = Font.Default;
    private float fontSize = 24f;
    private TextAlignment alignment = TextAlignment.UpperLeft;
    private bool richText = true;
    private bool wrap = true;
    private float lineSpacing = 1f;

    public string Text
    {
        get => text;
        set => SetDrawing(ref text, value ?? "");
    }

    public Font Font
    {
        get => font;
        set => SetDrawing(ref font, value);
    }

    public float FontSize
    {
        get => fontSize;
        set => SetDrawing(ref fontSize, value);
    }

    public TextAlignment Alignment
    {
        get => alignment;
        set => SetDrawing(ref alignment, value);
    }

    public bool RichText
    {
        get => richText;
        set => SetDrawing(ref richText, value);
    }

    /// <summary>Break lines at spaces to fit the rect's width.</summary>
    public bool Wrap
    {
        get => wrap;
        set => SetDrawing(ref wrap, value);
    }

    public float LineSpacing
    {
        get => lineSpacing;
        set => SetDrawing(ref lineSpacing, value);
    }

    internal override bool Retained => true;

    /// <summary>The text as read on screen, without markup.</summary>
    public string PlainText => RichText ? Drawing.RichText.Strip(text) : text;

    /// <summary>Size of the text without wrapping, in canvas units.</summary>
    public Vector2 PreferredSize => TextLayout.Measure(Font, text, FontSize, RichText);

    /// <summary>The runs as laid out in the current rect (positions from its lower-left corner).</summary>
    public IReadOnlyList<TextRun> Runs => Layout();

    // Laid out again only when something that shapes the text changed.
    private List<TextRun> Layout()
    {
        var key = (text, Font, FontSize, RectTransform.Size, Alignment, Wrap, RichText, LineSpacing);
        if (!laidOutOnce || key != laidOut)
        {
            TextLayout.Layout(layout, Font, text, FontSize, key.Size, Alignment, Wrap, RichText, LineSpacing);
            laidOut = key;
            laidOutOnce = true;
        }
        return layout;
    }

    protected internal override void Render(in DrawContext context)
    {
        var tint = Tint(context);
        if (tint.A <= 0 || text.Length == 0) return;
        var rect = RectTransform.Rect;
        var runs = Layout();
        var toTarget = context.LocalToTarget(Transform);
        var scale = DrawContext.PixelsPerLocalUnit(toTarget);
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var at = Vector3.Transform(new Vector3(rect.X + run.Origin.X, rect.Y + run.Origin.Y, 0), toTarget);
            var origin = new Vector2(at.X, at.Y);
            var size = run.Size * scale;
            var color = run.Color is { } c ? c.WithAlpha(c.A * tint.A) : tint;
            context.Renderer.DrawText(Font, run.Text, size, origin, color);
        }
    }
}
