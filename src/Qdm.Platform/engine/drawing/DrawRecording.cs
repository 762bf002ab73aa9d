using System.Numerics;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// Draw calls kept as values, in order, to be handed to a renderer later: what a scene renderer keeps of a
/// frame and replays in the next one for everything that did not change.
/// </summary>
internal sealed class DrawRecording : IRenderer
{
    public enum Kind : byte
    {
        // A slot that hands nothing over: what a piece that now draws fewer calls leaves of its room.
        None,
        BeginFrame,
        EndFrame,
        BeginTarget,
        EndTarget,
        PushClip,
        PopClip,
        Sprite,
        Rectangle,
        Text,
    }

    /// <summary>One call: <see cref="Quad"/> is the quad drawn, a text's origin (bottom-left) or the frame's screen size (bottom-left).</summary>
    public struct Call
    {
        public Kind Kind;
        public bool Clears;
        public object? Target;
        public string? Text;
        public Rect Rect;
        public Quad Quad;
        public Color Color;
        public float Size;
    }

    private Call[] calls = new Call[256];

    public int Count { get; private set; }

    public Call[] Calls => calls;

    public void Clear() => Count = 0;

    /// <summary>Appends <paramref name="count"/> calls of another recording from <paramref name="start"/>.</summary>
    public void Append(DrawRecording from, int start, int count)
    {
        Reserve(count);
        Array.Copy(from.calls, start, calls, Count, count);
        Count += count;
    }

    /// <summary>Writes <paramref name="count"/> calls of another recording over this one's at <paramref name="at"/>.</summary>
    public void CopyOver(int at, DrawRecording from, int start, int count) => Array.Copy(from.calls, start, calls, at, count);

    /// <summary>Empties <paramref name="count"/> slots from <paramref name="at"/>.</summary>
    public void Blank(int at, int count) => Array.Clear(calls, at, count);

    /// <summary>Swaps the kept calls with another recording's.</summary>
    public void Swap(DrawRecording other)
    {
        (calls, other.calls) = (other.calls, calls);
        (Count, other.Count) = (other.Count, Count);
    }

    /// <summary>Hands the calls to a renderer, in order.</summary>
    public void Submit(IRenderer renderer)
    {
        var all = calls;
        for (var i = 0; i < Count; i++)
        {
            ref var c = ref all[i];
            switch (c.Kind)
            {
                case Kind.BeginFrame:
                    renderer.BeginFrame(c.Quad.BottomLeft);
                    break;
                case Kind.EndFrame:
                    renderer.EndFrame();
                    break;
                case Kind.BeginTarget:
                    renderer.BeginTarget((RenderTexture?)c.Target, c.Clears ? c.Color : null);
                    break;
                case Kind.EndTarget:
                    renderer.EndTarget();
                    break;
                case Kind.PushClip:
                    renderer.PushClip(c.Rect);
                    break;
                case Kind.PopClip:
                    renderer.PopClip();
                    break;
                case Kind.Sprite:
                    renderer.DrawSprite((Sprite)c.Target!, c.Rect, c.Quad, c.Color);
                    break;
                case Kind.Rectangle:
                    renderer.DrawRectangle(c.Quad, c.Color);
                    break;
                case Kind.Text:
                    renderer.DrawText((Font)c.Target!, c.Text!, c.Size, c.Quad.BottomLeft, c.Color);
                    break;
            }
        }
    }

    /// <summary>Sets the call at <paramref name="at"/> to a target switch.</summary>
    public void SetTarget(int at, RenderTexture? target, Color? clear) => calls[at] = TargetCall(target, clear);

    public void BeginFrame(Vector2 screenSize) => Add(new Call { Kind = Kind.BeginFrame, Quad = new Quad(screenSize, default, default, default) });

    public void EndFrame() => Add(new Call { Kind = Kind.EndFrame });

    public void BeginTarget(RenderTexture? target, Color? clear) => Add(TargetCall(target, clear));

    public void EndTarget() => Add(new Call { Kind = Kind.EndTarget });

    public void PushClip(Rect rect) => Add(new Call { Kind = Kind.PushClip, Rect = rect });

    public void PopClip() => Add(new Call { Kind = Kind.PopClip });

    public void DrawSprite(Sprite sprite, Rect source, in Quad quad, Color tint) =>
        Add(new Call { Kind = Kind.Sprite, Target = sprite, Rect = source, Quad = quad, Color = tint });

    public void DrawRectangle(in Quad quad, Color color) => Add(new Call { Kind = Kind.Rectangle, Quad = quad, Color = color });

    public void DrawText(Font font, string text, float size, Vector2 origin, Color color) =>
        Add(new Call { Kind = Kind.Text, Target = font, Text = text, Size = size, Quad = new Quad(origin, default, default, default), Color = color });

    private static Call TargetCall(RenderTexture? target, Color? clear) =>
        new() { Kind = Kind.BeginTarget, Target = target, Clears = clear.HasValue, Color = clear.GetValueOrDefault() };

    private void Add(in Call call)
    {
        if (Count == calls.Length) Reserve(1);
        calls[Count++] = call;
    }

    /// <summary>Makes room for <paramref name="count"/> calls in all.</summary>
    public void EnsureCapacity(int count)
    {
        if (calls.Length < count) Array.Resize(ref calls, count);
    }

    private void Reserve(int more)
    {
        if (Count + more <= calls.Length) return;
        Array.Resize(ref calls, Math.Max(calls.Length * 2, Count + more));
    }
}
