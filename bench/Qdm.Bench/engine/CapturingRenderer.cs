using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;

namespace Qdm.Bench.Engine;

/// <summary>Keeps every call of one frame with its arguments, so the frame can be replayed on bare Raylib.</summary>
internal sealed class CapturingRenderer : IRenderer
{
    public List<Call> Calls { get; } = [];

    public void BeginFrame(Vector2 screenSize) => Calls.Clear();

    public void EndFrame()
    {
    }

    public void BeginTarget(RenderTexture? target, Color? clear) => Calls.Add(new Call(CallKind.BeginTarget) { Target = target, Color = clear ?? default, HasColor = clear != null });

    public void EndTarget() => Calls.Add(new Call(CallKind.EndTarget));

    public void PushClip(Rect rect) => Calls.Add(new Call(CallKind.PushClip) { Rect = rect });

    public void PopClip() => Calls.Add(new Call(CallKind.PopClip));

    public void DrawSprite(Sprite sprite, Rect source, in Quad quad, Color tint) =>
        Calls.Add(new Call(CallKind.Sprite) { Sprite = sprite, Rect = source, Quad = quad, Color = tint });

    public void DrawRectangle(in Quad quad, Color color) => Calls.Add(new Call(CallKind.Rectangle) { Quad = quad, Color = color });

    public void DrawText(Font font, string text, float size, Vector2 origin, Color color) =>
        Calls.Add(new Call(CallKind.Text) { Font = font, Text = text, Size = size, Origin = origin, Color = color });

    internal enum CallKind
    {
        BeginTarget,
        EndTarget,
        PushClip,
        PopClip,
        Sprite,
        Rectangle,
        Text,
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
