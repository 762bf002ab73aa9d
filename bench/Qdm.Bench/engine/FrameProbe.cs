using System.Diagnostics;
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;

namespace Qdm.Bench.Engine;

/// <summary>
/// Where a game frame's CPU part goes: stamps taken at the ends of the loop's phases and inside the renderer,
/// so a frame splits into update (input, posted work, fixed steps, Update, routines, tweens), late update,
/// layout, the draw list (collecting and sorting what is drawn, and drawing anew what changed into the kept
/// calls, or everything when the structure changed), the walk (handing the kept calls to the renderer) and
/// the draw calls themselves. Drawing goes through its own scene renderer, so the probes stay out of the
/// blocks the ratios are taken from.
/// </summary>
internal sealed class FrameProbe : IRenderer
{
    private readonly IRenderer inner;
    private readonly SceneRenderer drawing;
    private readonly Scene scene;
    private long frameEnd;
    private long lateEnd;
    private long layoutEnd;
    private long walkStart;
    private long walkEnd;
    private long submitting;

    public FrameProbe(Scene scene, IRenderer inner)
    {
        this.scene = scene;
        this.inner = inner;
        drawing = new SceneRenderer(scene, this);
        drawing.Detach();
        Pieces = new DrawProbe(drawing);
        // Last in their phases: they run after the scene's own hooks and the tweens.
        scene.Loop.Frame += _ => frameEnd = Stopwatch.GetTimestamp();
        scene.Loop.LateFrame += _ => lateEnd = Stopwatch.GetTimestamp();
    }

    /// <summary>The list part in pieces, for the blocks it is attached in.</summary>
    public DrawProbe Pieces { get; }

    public static readonly string[] Parts = ["update", "late", "layout", "list", "walk", "calls", "end"];

    /// <summary>Draws through the probe at the draw phase instead of <paramref name="plain"/>.</summary>
    public void Attach(SceneRenderer plain)
    {
        plain.Detach();
        scene.Loop.Draw += Draw;
    }

    public void Detach(SceneRenderer plain)
    {
        scene.Loop.Draw -= Draw;
        scene.Loop.Draw += plain.Render;
    }

    private void Draw()
    {
        LayoutGroup.ApplyAll(scene);
        layoutEnd = Stopwatch.GetTimestamp();
        submitting = 0;
        Pieces.Begin();
        drawing.Render();
        Pieces.End();
    }

    /// <summary>The parts of the frame that began at <paramref name="start"/> and whose CPU part ended at <paramref name="end"/>, in ticks.</summary>
    public void Split(long start, long end, Span<long> parts)
    {
        parts[0] = frameEnd - start;
        parts[1] = lateEnd - frameEnd;
        parts[2] = layoutEnd - lateEnd;
        parts[3] = walkStart - layoutEnd;
        parts[4] = walkEnd - walkStart - submitting;
        parts[5] = submitting;
        parts[6] = end - walkEnd;
    }

    public void BeginFrame(Vector2 screenSize)
    {
        walkStart = Stopwatch.GetTimestamp();
        inner.BeginFrame(screenSize);
        submitting += Stopwatch.GetTimestamp() - walkStart;
    }

    public void EndFrame()
    {
        var t = Stopwatch.GetTimestamp();
        inner.EndFrame();
        walkEnd = Stopwatch.GetTimestamp();
        submitting += walkEnd - t;
    }

    public void BeginTarget(RenderTexture? target, Color? clear)
    {
        var t = Stopwatch.GetTimestamp();
        inner.BeginTarget(target, clear);
        submitting += Stopwatch.GetTimestamp() - t;
    }

    public void EndTarget()
    {
        var t = Stopwatch.GetTimestamp();
        inner.EndTarget();
        submitting += Stopwatch.GetTimestamp() - t;
    }

    public void PushClip(Rect rect)
    {
        var t = Stopwatch.GetTimestamp();
        inner.PushClip(rect);
        submitting += Stopwatch.GetTimestamp() - t;
    }

    public void PopClip()
    {
        var t = Stopwatch.GetTimestamp();
        inner.PopClip();
        submitting += Stopwatch.GetTimestamp() - t;
    }

    public void DrawSprite(Sprite sprite, Rect source, in Quad quad, Color tint)
    {
        var t = Stopwatch.GetTimestamp();
        inner.DrawSprite(sprite, source, quad, tint);
        submitting += Stopwatch.GetTimestamp() - t;
    }

    public void DrawRectangle(in Quad quad, Color color)
    {
        var t = Stopwatch.GetTimestamp();
        inner.DrawRectangle(quad, color);
        submitting += Stopwatch.GetTimestamp() - t;
    }

    public void DrawText(Font font, string text, float size, Vector2 origin, Color color)
    {
        var t = Stopwatch.GetTimestamp();
        inner.DrawText(font, text, size, origin, color);
        submitting += Stopwatch.GetTimestamp() - t;
    }
}
