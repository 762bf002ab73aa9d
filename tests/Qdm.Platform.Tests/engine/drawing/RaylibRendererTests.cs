/*
 * Draws through the real raylib backend into a hidden window, then reads pixels back or counts the
 * textures held on the GPU. Each test opens the window first and creates its renderers after it,
 * so that the using declarations dispose of the renderers while the window and its OpenGL context
 * still exist. Frame wraps drawing in the begin and end calls of both raylib and the renderer, and
 * Draw puts one texture on the current target. The tests are skipped where no window can open.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Raylib_cs;
using Color = Qdm.Platform.Engine.Drawing.Color;
using Texture2D = Qdm.Platform.Engine.Drawing.Texture2D;

namespace Qdm.Platform.Tests.Engine.Drawing;

/// <summary>
/// Puts these tests in the collection that does not run in parallel, because raylib keeps one
/// window for the whole process.
/// </summary>
[Collection(RenderTestGroup.Name)]
public sealed class RaylibRendererTests
{
    [SkippableFact]
    public void CameraIntoRenderTexture_DrawsSpritesRectanglesAndText_WherePlaced()
    {
        using var window = HiddenWindow.Open(320, 240, "render test");
        using var renderer = new RaylibRenderer();
        var host = new HeadlessHost();
        // Ties the real renderer to the host's scene, so that host.Step draws through it.
        _ = new SceneRenderer(host.Scene, renderer);
        var target = new RenderTexture("target", 200, 100);
        var cam = host.Scene.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>(c =>
        {
            c.TargetTexture = target;
            // This is half the visible height in units: one unit covers the target's 100 pixels of
            // height, and its 200 pixels of width show x from -1 to 1.
            c.OrthographicSize = 0.5f;
            c.BackgroundColor = Color.FromBytes(0, 0, 255);
        });
        // A red square, one unit (100 pixels) wide, on the left half; its texture's top half is green.
        var pixels = new Texture2D("two-tone", 4, 4);
        // Rows 0 and 1 are the top of the image, so y < 2 paints the upper half green.
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++) pixels.SetPixel(x, y, y < 2 ? Color.FromBytes(0, 255, 0) : Color.FromBytes(255, 0, 0));
        // Smoothing would blend green into red around the seam; without it the enlarged pixels
        // keep exact colours.
        pixels.Smooth = false;
        var square = host.Scene.CreateObject("Square");
        square.Transform.Position = new Vector3(-0.5f, 0, 0);
        // Four pixels at 4 pixels per unit make the square one unit wide; centred at -0.5 it fills
        // target columns 0 to 100.
        square.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite("two-tone", pixels, pixelsPerUnit: 4));
        var canvas = Widgets.Canvas(host.Scene, "Canvas", camera);
        // Keeps one canvas unit at one pixel, so the label's 100 by 100 box, centred 50 right of
        // the middle, covers columns 100 to 200.
        canvas.GetComponent<CanvasScaler>()!.Mode = ScaleMode.ConstantPixelSize;
        var text = Widgets.Label(canvas.Transform, "Text", "MM", new Vector2(50, 0), new Vector2(100, 100), 40, color: Color.White);
        text.Wrap = false;

        Raylib.BeginDrawing();
        host.Step();
        Raylib.EndDrawing();
        var image = renderer.ReadBack(target);

        // Row 20 is in the upper half and must be green; an image read back upside down would give
        // red here.
        Assert.Equal(Color.FromBytes(0, 255, 0), image.GetPixel(50, 20));
        Assert.Equal(Color.FromBytes(255, 0, 0), image.GetPixel(50, 80));
        Assert.Equal(Color.FromBytes(0, 0, 255), image.GetPixel(195, 5));
        var white = 0;
        for (var y = 30; y < 70; y++)
            for (var x = 100; x < 200; x++)
                if (image.GetPixel(x, y).R8 > 200 && image.GetPixel(x, y).B8 > 200 && image.GetPixel(x, y).G8 > 200) white++;
        // Counts nearly white pixels among the 4000 searched. The wide range allows for
        // differences in glyph edges, while still failing when no text is drawn or the area is
        // filled solid.
        Assert.InRange(white, 200, 3000);
    }

    [SkippableFact]
    public void TexturesNothingHoldsAnyMore_AreReleasedFromTheGpu_WhileHeldOnesStay()
    {
        using var window = HiddenWindow.Open(64, 64, "release test");
        using var renderer = new RaylibRenderer();
        var kept = new Texture2D("kept", 2, 2);
        var keptTarget = new RenderTexture("kept target", 8, 8);
        Frame(renderer, () =>
        {
            Draw(renderer, kept);
            Draw(renderer, keptTarget);
            // Each raid's avatars and effects: drawn for a while, then dropped by everything that held them.
            for (var i = 0; i < 5; i++) DrawThrowaways(renderer);
        });
        // Two held textures plus five rounds of two throwaways: 2 + 5 * 2 = 12.
        Assert.Equal(12, renderer.GpuCopies);

        // Collects the dropped textures first; the frame drawn afterwards gives the renderer its
        // chance to release their GPU copies on the thread that owns the context.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Frame(renderer, () => Draw(renderer, kept));

        Assert.Equal(2, renderer.GpuCopies);
        // Without these calls the JIT may treat the textures as dead after their last use, and the
        // collection above could take them too.
        GC.KeepAlive(kept);
        GC.KeepAlive(keptTarget);
    }

    [SkippableFact]
    public void TwoRenderersDrawingTheSameTexturesInTurn_EachHoldsOneCopy_AndDrawsWhatTheTextureHoldsNow()
    {
        using var window = HiddenWindow.Open(64, 64, "two renderers test");
        using var first = new RaylibRenderer();
        using var second = new RaylibRenderer();
        var texture = new Texture2D("shared", 2, 2);
        var target = new RenderTexture("shared target", 8, 8);
        // Several turns show that switching between renderers does not add a copy each time: each
        // stays at one for the texture and one for the target.
        for (var turn = 0; turn < 3; turn++)
        {
            Frame(first, () =>
            {
                Draw(first, texture);
                Draw(first, target);
            });
            Frame(second, () =>
            {
                Draw(second, texture);
                Draw(second, target);
            });
        }
        Assert.Equal(2, first.GpuCopies);
        Assert.Equal(2, second.GpuCopies);

        // The texture turned white: each renderer uploads it again and draws it white into its own copy of the target.
        texture.SetPixel(0, 0, Color.White);
        texture.SetPixel(1, 0, Color.White);
        texture.SetPixel(0, 1, Color.White);
        texture.SetPixel(1, 1, Color.White);
        // The pixels are set first and the change announced once after them; that is what tells
        // both renderers to upload again.
        texture.MarkChanged();
        foreach (var renderer in new[] { first, second })
        {
            Frame(renderer, () =>
            {
                renderer.BeginTarget(target, Color.Black);
                Draw(renderer, texture);
                renderer.EndTarget();
            });
            // The target is cleared to black and the sprite covers all 8 by 8 pixels, so a red
            // value of 255 at the centre can only come from the texture's new white.
            Assert.Equal(255, renderer.ReadBack(target).GetPixel(4, 4).R8);
        }

        // A renderer disposed lets go of its copies; the other keeps its own.
        first.Dispose();
        Assert.Equal(0, first.GpuCopies);
        Frame(second, () => Draw(second, texture));
        Assert.Equal(2, second.GpuCopies);
    }

    /// <summary>
    /// Runs one complete frame on the window. The draw action runs inside a begun target, and
    /// EndFrame comes before raylib's own EndDrawing.
    /// </summary>
    private static void Frame(RaylibRenderer renderer, Action draw)
    {
        Raylib.BeginDrawing();
        renderer.BeginFrame(new Vector2(64, 64));
        renderer.BeginTarget(null, Color.Black);
        draw();
        renderer.EndTarget();
        renderer.EndFrame();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Makes a new sprite on each call, so a GPU copy can be reused only by way of the texture, not
    /// the sprite.
    /// </summary>
    private static void Draw(RaylibRenderer renderer, Texture texture) =>
        renderer.DrawSprite(new Sprite(texture.Name, texture), new Rect(0, 0, 2, 2), Quad.FromRect(new Rect(0, 0, 8, 8)), Color.White);

    /// <summary>
    /// Not inlined, so that no local or temporary of the calling method keeps these textures alive
    /// when the collector runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DrawThrowaways(RaylibRenderer renderer)
    {
        Draw(renderer, new Texture2D("avatar", 2, 2));
        Draw(renderer, new RenderTexture("effect", 8, 8));
    }

    // A hidden raylib window for one test, closed when the test ends; the test is skipped where none can open.
    private sealed class HiddenWindow : IDisposable
    {
        /// <summary>
        /// Checks for a usable display before touching raylib, and skips the test by throwing if
        /// something is missing. The hidden flag must be set before InitWindow, which reads it when
        /// it creates the window.
        /// </summary>
        public static HiddenWindow Open(int width, int height, string title)
        {
            var missing = WindowSupport.Missing();
            Skip.If(missing != null, "Render test skipped: " + missing);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(width, height, title);
            return new HiddenWindow();
        }

        public void Dispose() => Raylib.CloseWindow();
    }
}
