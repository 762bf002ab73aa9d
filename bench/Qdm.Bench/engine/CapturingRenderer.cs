using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using CallKind = Qdm.Platform.Engine.Drawing.DrawRecording.Kind;

namespace Qdm.Bench.Engine;

/// <summary>
/// Keeps every call of each frame with its arguments, so the frames can be replayed on bare Raylib, and hands
/// each call on unchanged to <paramref name="inner"/> (the game's own renderer), so a captured frame is also
/// the frame the window shows.
/// </summary>
internal sealed class CapturingRenderer(IRenderer inner) : IRenderer
{
    private List<Call> calls = [];

    /// <summary>Every frame drawn since the start, in order.</summary>
    public List<List<Call>> Frames { get; } = [];

    public void BeginFrame(Vector2 screenSize)
    {
        calls = [];
        Frames.Add(calls);
        inner.BeginFrame(screenSize);
    }

    public void EndFrame() => inner.EndFrame();

    public void BeginTarget(RenderTexture? target, Color? clear)
    {
        calls.Add(new Call(CallKind.BeginTarget) { Target = target, Color = clear ?? default, HasColor = clear != null });
        inner.BeginTarget(target, clear);
    }

    public void EndTarget()
    {
        calls.Add(new Call(CallKind.EndTarget));
        inner.EndTarget();
    }

    public void PushClip(Rect rect)
    {
        calls.Add(new Call(CallKind.PushClip) { Rect = rect });
        inner.PushClip(rect);
    }

    public void PopClip()
    {
        calls.Add(new Call(CallKind.PopClip));
        inner.PopClip();
    }

    public void DrawSprite(Sprite sprite, Rect source, in Quad quad, Color tint)
    {
        calls.Add(new Call(CallKind.Sprite) { Sprite = sprite, Rect = source, Quad = quad, Color = tint });
        inner.DrawSprite(sprite, source, quad, tint);
    }

    public void DrawRectangle(in Quad quad, Color color)
    {
        calls.Add(new Call(CallKind.Rectangle) { Quad = quad, Color = color });
        inner.DrawRectangle(quad, color);
    }

    public void DrawText(Font font, string text, float size, Vector2 origin, Color color)
    {
        calls.Add(new Call(CallKind.Text) { Font = font, Text = text, Size = size, Origin = origin, Color = color });
        inner.DrawText(font, text, size, origin, color);
    }

    internal sealed record Call(CallKind Kind)
    {
        public RenderTexture? Target { get; init; }

        public bool HasColor { get; init; }

        public Color Color { get; init; }

        public Rect Rect { get; init; }

        public Quad Quad { get; init; }

        public Sprite? Sprite { get; init; }

        public Font? Font { get; init; }

        public string? Text { get; init; }

        public float Size { get; init; }

        public Vector2 Origin { get; init; }
    }
}
