using System.Numerics;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// A renderer that draws nothing and records every call of the last complete frame, so a test can ask
/// whether a text or a sprite is on screen, and where.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly Stack<Rect> clips = new();
    private readonly Stack<(string Name, Vector2 Size)> targets = new();
    private List<DrawCommand> current = [];
    private Vector2 screen;

    /// <summary>The calls of the last frame that ended.</summary>
    public IReadOnlyList<DrawCommand> LastFrame { get; private set; } = [];

    public int FramesDrawn { get; private set; }

    public void BeginFrame(Vector2 screenSize)
    {
        screen = screenSize;
        current = [];
        clips.Clear();
        targets.Clear();
        targets.Push(("screen", screenSize));
    }

    public void EndFrame()
    {
        LastFrame = current;
        FramesDrawn++;
    }

    public void BeginTarget(RenderTexture? target, Color? clear)
    {
        targets.Push(target == null ? ("screen", screen) : (target.Name, new Vector2(target.Width, target.Height)));
        if (clear is { } c) Record(DrawKind.Rectangle, new Rect(0, 0, targets.Peek().Size.X, targets.Peek().Size.Y), c, null, null, 0);
    }

    public void EndTarget()
    {
        if (targets.Count > 1) targets.Pop();
    }

    public void PushClip(Rect rect) => clips.Push(rect);

    public void PopClip() => clips.Pop();

    public void DrawSprite(Sprite sprite, Rect source, in Quad quad, Color tint) =>
        Record(DrawKind.Sprite, quad.Bounds, tint, sprite.Name, null, 0);

    public void DrawRectangle(in Quad quad, Color color) => Record(DrawKind.Rectangle, quad.Bounds, color, null, null, 0);

    public void DrawText(Font font, string text, float size, Vector2 origin, Color color)
    {
        var width = font.Measure(text, size);
        var bounds = new Rect(origin.X, origin.Y - font.Descent(size), width, font.Ascent(size) + font.Descent(size));
        Record(DrawKind.Text, bounds, color, null, text, size);
    }

    /// <summary>Visible calls of the last frame on the screen.</summary>
    public IEnumerable<DrawCommand> OnScreen => LastFrame.Where(c => c.Visible && c.Target == "screen");

    /// <summary>Visible text runs of the last frame on the screen whose text contains <paramref name="text"/>.</summary>
    public IEnumerable<DrawCommand> TextsContaining(string text) =>
        OnScreen.Where(c => c.Kind == DrawKind.Text && c.Text!.Contains(text, StringComparison.Ordinal));

    /// <summary>The visible text of the last frame on the screen, run by run in drawing order.</summary>
    public IEnumerable<string> ScreenTexts => OnScreen.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);

    public IEnumerable<DrawCommand> SpritesNamed(string name, string target = "screen") =>
        LastFrame.Where(c => c.Visible && c.Target == target && c.Kind == DrawKind.Sprite && c.Sprite == name);

    private void Record(DrawKind kind, Rect bounds, Color color, string? sprite, string? text, float size)
    {
        var (name, targetSize) = targets.Peek();
        Rect? clip = clips.Count > 0 ? clips.Peek() : null;
        var area = new Rect(0, 0, targetSize.X, targetSize.Y);
        var visible = color.A > 0 && bounds.Overlaps(area) && (clip == null || bounds.Overlaps(clip.Value));
        if (bounds.Width == 0 || bounds.Height == 0) visible = false;
        current.Add(new DrawCommand(kind, name, bounds, color, sprite, text, size, clip) { Visible = visible });
    }
}
