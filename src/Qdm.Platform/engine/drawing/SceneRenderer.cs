using Qdm.Platform.Engine.UI;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// Draws the scene through an <see cref="IRenderer"/> at the loop's draw phase: every camera into the
/// screen or its texture, then the overlay canvases. Interface masks clip their children.
/// </summary>
public sealed class SceneRenderer
{
    private readonly DrawList list = new();
    private readonly Stack<Rect> clips = new();
    private readonly List<RectTransform> masksAbove = [];
    private readonly Stack<DrawContext> contexts = new();

    public SceneRenderer(Scene scene, IRenderer renderer)
    {
        Scene = scene;
        Renderer = renderer;
        scene.Loop.Draw += Render;
    }

    public Scene Scene { get; }

    public IRenderer Renderer { get; }

    /// <summary>What fills the screen where no camera drew.</summary>
    public Color ScreenColor { get; set; } = Color.Black;

    /// <summary>Stops drawing at the draw phase (a second renderer that looked at a frame or two).</summary>
    public void Detach() => Scene.Loop.Draw -= Render;

    public void Render()
    {
        LayoutGroup.ApplyAll(Scene);
        list.Build(Scene);
        Renderer.BeginFrame(Scene.ScreenSize);
        var screenCleared = false;
        foreach (var (camera, items) in list.PerCamera)
        {
            Color? clear = camera.ClearFlags == CameraClear.SolidColor ? camera.BackgroundColor : null;
            if (camera.TargetTexture == null && clear == null && !screenCleared) clear = ScreenColor;
            if (camera.TargetTexture == null) screenCleared = true;
            Renderer.BeginTarget(camera.TargetTexture, clear);
            var context = new DrawContext(Renderer, camera, 1f);
            foreach (var item in items) Draw(item, context);
            Renderer.EndTarget();
        }
        Renderer.BeginTarget(null, screenCleared ? null : ScreenColor);
        var overlay = new DrawContext(Renderer, null, 1f);
        foreach (var item in list.Overlay) Draw(item, overlay);
        Renderer.EndTarget();
        Renderer.EndFrame();
    }

    private void Draw(DrawList.Item item, DrawContext context)
    {
        try
        {
            if (item.World != null) item.World.Render(context);
            else DrawCanvas(item.Canvas!, context);
        }
        catch (Exception e)
        {
            var what = (Component?)item.World ?? item.Canvas;
            Scene.Log.Exception(e, "Drawing " + what + " failed: " + e.Message);
        }
    }

    private void DrawCanvas(Canvas canvas, DrawContext context)
    {
        var (alpha, _) = CanvasAncestry.Above(canvas, masksAbove);
        if (alpha < 1f) context = context.WithAlpha(context.Alpha * alpha);
        var clipped = masksAbove.Count > 0;
        if (clipped)
        {
            var rect = context.QuadOf(masksAbove[0], masksAbove[0].Rect).Bounds;
            for (var i = 1; i < masksAbove.Count; i++) rect = rect.Intersect(context.QuadOf(masksAbove[i], masksAbove[i].Rect).Bounds);
            clips.Push(rect);
            Renderer.PushClip(rect);
        }
        try
        {
            DrawSteps(CanvasDrawing.Of(canvas), context);
        }
        finally
        {
            if (clipped)
            {
                clips.Pop();
                Renderer.PopClip();
            }
        }
    }

    // The canvas's kept steps; a graphic that fails leaves its canvas's clips as they were before it.
    private void DrawSteps(CanvasDrawing drawing, DrawContext context)
    {
        var steps = drawing.Steps;
        var contextsBelow = contexts.Count;
        var clipsBelow = clips.Count;
        try
        {
            for (var i = 0; i < steps.Count; i++)
            {
                var step = steps[i];
                switch (step.Kind)
                {
                    case CanvasDrawing.Kind.Graphic:
                        var g = step.Graphic!;
                        if (!g.Enabled || g.destroyed || step.Mask is { ShowMaskGraphic: false }) continue;
                        g.Render(context);
                        break;
                    case CanvasDrawing.Kind.Group:
                        contexts.Push(context);
                        context = context.WithAlpha(context.Alpha * step.Group!.Alpha);
                        break;
                    case CanvasDrawing.Kind.EndGroup:
                        context = contexts.Pop();
                        break;
                    case CanvasDrawing.Kind.Clip:
                        var rect = context.QuadOf(step.Clip!, step.Clip!.Rect).Bounds;
                        if (clips.Count > 0) rect = rect.Intersect(clips.Peek());
                        clips.Push(rect);
                        Renderer.PushClip(rect);
                        break;
                    case CanvasDrawing.Kind.EndClip:
                        clips.Pop();
                        Renderer.PopClip();
                        break;
                }
            }
        }
        finally
        {
            while (contexts.Count > contextsBelow) contexts.Pop();
            while (clips.Count > clipsBelow)
            {
                clips.Pop();
                Renderer.PopClip();
            }
        }
    }
}
