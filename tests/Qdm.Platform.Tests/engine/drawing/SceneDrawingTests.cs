/*
 * Checks what the engine draws and where, without a window: each test builds a small scene on a
 * HeadlessHost and compares the results with positions worked out by hand. Tests about drawn
 * output call host.Step() first, then read the draw commands the renderer recorded for that frame.
 * Tests about geometry query cameras, canvases and rectangles directly and need no step. The
 * expected numbers rest on a 1280 by 720 screen with y growing upwards, unless a test sets its own
 * ScreenSize.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;

namespace Qdm.Platform.Tests.Engine.Drawing;

public sealed class SceneDrawingTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so objects, sorting layers and screen size
    /// set in one test don't reach another.
    /// </summary>
    private readonly HeadlessHost host = new();

    /// <summary>
    /// OrthographicSize is half the view's height in world units. With 5, the 720 pixel screen
    /// covers 10 units, or 72 pixels a unit, and reaches about 8.89 units either side of the
    /// centre. The camera stands at z = -10 and looks towards positive z, so objects at z = 0 are
    /// 10 units in front.
    /// </summary>
    private Camera MainCamera(float size = 5)
    {
        var obj = host.Scene.CreateObject("Main Camera");
        obj.Tag = Camera.MainCameraTag;
        obj.Transform.Position = new Vector3(0, 0, -10);
        return obj.AddComponent<Camera>(c => c.OrthographicSize = size);
    }

    [Fact]
    public void Label_IsDrawnAtItsPlace_WithRichTextColours()
    {
        var canvas = Widgets.Canvas(host.Scene, "Canvas");
        Widgets.Label(canvas.Transform, "Score", "Gold <color=#FF0000>150</color>", new Vector2(0, 200), new Vector2(600, 60), 40);

        host.Step();

        // The colour tag splits the label into separate draw commands, so each piece is found by
        // its own text and carries its own colour.
        var red = Assert.Single(host.Renderer.TextsContaining("150"));
        Assert.Equal(new Color(1, 0, 0), red.Color);
        var gold = Assert.Single(host.Renderer.TextsContaining("Gold"));
        Assert.Equal(Color.White, gold.Color);
        // Centred on the canvas, 200 units above the middle of a 720 pixel high screen.
        var line = Rect.FromMinMax(gold.Bounds.Min, red.Bounds.Max);
        // The line as a whole is centred, not either piece, so the bounds of both are joined
        // first. The middle is 1280 / 2 = 640 across and 720 / 2 + 200 = 560 up; the height gets
        // 10 pixels of leeway because glyph bounds need not be centred exactly.
        Assert.Equal(640, line.Center.X, 0);
        Assert.InRange(line.Center.Y, 550, 570);
        Assert.Equal("Gold 150", HeadlessHost.TextOf(canvas));
    }

    [Fact]
    public void CanvasScaler_MatchesWidthOrHeight()
    {
        // Twice the reference width at the same height, so the two ratios differ: 2560 / 1280 = 2
        // and 720 / 720 = 1. The assertions below show which one the scaler follows.
        host.Scene.ScreenSize = new Vector2(2560, 720);
        var canvas = Widgets.Canvas(host.Scene, "Canvas", reference: new Vector2(1280, 720));
        var scaler = canvas.GetComponent<CanvasScaler>()!;

        Assert.Equal(2f, canvas.ScaleFactor, 3);
        scaler.MatchWidthOrHeight = 1;
        Assert.Equal(1f, canvas.ScaleFactor, 3);
        // Halfway, the ratios blend by powers and not by a plain average: 2^0.5 * 1^0.5 = 1.414,
        // where an average would give 1.5. The canvas then measures the screen divided by that
        // factor, about 1810 by 509 units.
        scaler.MatchWidthOrHeight = 0.5f;
        Assert.Equal(MathF.Sqrt(2), canvas.ScaleFactor, 3);
        Assert.Equal(new Vector2(2560, 720) / MathF.Sqrt(2), canvas.RectTransform.Size);
    }

    [Fact]
    public void ACanvasSizedByTheScreen_TakesItsOwnSize_WhenItsModeOrParentChangesAfterItWoke()
    {
        var canvas = Widgets.Canvas(host.Scene, "Canvas");
        // The written size has no visible effect while the screen drives the canvas, but it must
        // be kept: it is the size that shows once the canvas is in world space or nested.
        canvas.RectTransform.SizeDelta = new Vector2(300, 300);
        var screen = new Vector2(1280, 720);
        Assert.Equal(screen, canvas.RectTransform.Size);

        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        Assert.Equal(new Vector2(300, 300), canvas.RectTransform.Size);
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        Assert.Equal(screen, canvas.RectTransform.Size);

        // Under another canvas it is nested: its rect is its own. Moved out again, the screen's.
        var outer = Widgets.Canvas(host.Scene, "Outer");
        canvas.Transform.SetParent(outer.Transform, worldPositionStays: false);
        Assert.Equal(new Vector2(300, 300), canvas.RectTransform.Size);
        canvas.Transform.SetParent(null, worldPositionStays: false);
        Assert.Equal(screen, canvas.RectTransform.Size);

        // The same when the canvas sits inside the subtree that moves.
        var holder = host.Scene.CreateUIObject("Holder");
        // A holder without a canvas above it doesn't make the canvas nested, so the screen still
        // sizes it.
        canvas.Transform.SetParent(holder.Transform, worldPositionStays: false);
        Assert.Equal(screen, canvas.RectTransform.Size);
        // Only the holder's parent changes here. The canvas must notice a new canvas further up
        // although its own parent stays the same.
        holder.Transform.SetParent(outer.Transform, worldPositionStays: false);
        Assert.Equal(new Vector2(300, 300), canvas.RectTransform.Size);
    }

    [Fact]
    public void Camera_MapsScreenToWorldAndBack_AndCameraCanvasLinesUpWithWorld()
    {
        var camera = MainCamera(size: 5);
        camera.Transform.Position = new Vector3(2, 1, -10);

        var world = camera.ScreenToWorldPoint(new Vector3(1280, 720, 10));
        // The top right pixel is half a view from the camera's centre: x = 2 + 8.89 and y = 1 + 5
        // = 6. The third screen coordinate is the distance in front of the camera, so z = -10 + 10
        // = 0.
        Assert.Equal(new Vector3(2 + 5 * 1280f / 720f, 6, 0), world);
        Assert.Equal(new Vector3(1280, 720, 10), camera.WorldToScreenPoint(world));

        var canvas = Widgets.Canvas(host.Scene, "Canvas", camera);
        // An offset of (640, 360) from the middle of a 1280 by 720 canvas is its top right corner,
        // the same spot as the world point above.
        var corner = Widgets.Rect(canvas.Transform, "Corner", new Vector2(640, 360), new Vector2(10, 10));
        var p = corner.Position;
        Assert.Equal(world.X, p.X, 3);
        Assert.Equal(world.Y, p.Y, 3);
        Assert.Equal(new Vector2(1280, 720), host.ScreenPointOf(corner));
    }

    [Fact]
    public void AScreenPoint_MeetsARectanglesPlane_ThroughTheCamera()
    {
        var camera = MainCamera(size: 5);
        camera.Transform.Position = new Vector3(2, 1, -10);

        // A cell of a camera canvas: the point lands on the canvas plane, 10 units in front of the camera.
        var canvas = Widgets.Canvas(host.Scene, "Canvas", camera);
        var cell = Widgets.Rect(canvas.Transform, "Cell", new Vector2(-300, 100), new Vector2(80, 80));
        var screen = host.ScreenPointOf(cell);
        Assert.True(cell.ScreenPointToWorldPoint(screen, camera, out var onCanvas));
        Assert.Equal(cell.Position.X, onCanvas.X, 3);
        Assert.Equal(cell.Position.Y, onCanvas.Y, 3);
        Assert.Equal(0f, onCanvas.Z, 3);

        // A world rectangle turned away from the view: the point moves along the line of sight onto its plane.
        var board = host.Scene.CreateUIObject("Board").RectTransform;
        board.Position = new Vector3(3, 0, 5);
        board.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // One unit along the board's own right axis and two up from its centre. Turned 45 degrees
        // about y, that axis is (0.707, 0, -0.707), which gives about (3.707, 2, 4.293).
        var onBoard = new Vector3(3 + 1 / MathF.Sqrt(2), 2, 5 - 1 / MathF.Sqrt(2));
        var seen = camera.WorldToScreenPoint(onBoard);
        Assert.True(board.ScreenPointToWorldPoint(new Vector2(seen.X, seen.Y), camera, out var hit));
        Assert.Equal(onBoard.X, hit.X, 3);
        Assert.Equal(onBoard.Y, hit.Y, 3);
        Assert.Equal(onBoard.Z, hit.Z, 3);

        // Edge on to the camera, or behind it, nothing is met; an overlay maps pixels to its own plane.
        board.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // After a quarter turn the plane runs parallel to the line of sight, so there is no single
        // meeting point.
        Assert.False(board.ScreenPointToWorldPoint(new Vector2(seen.X, seen.Y), camera, out _));
        board.Rotation = Quaternion.Identity;
        // The camera is at z = -10, so a board at z = -20 lies behind it.
        board.Position = new Vector3(0, 0, -20);
        Assert.False(board.ScreenPointToWorldPoint(new Vector2(seen.X, seen.Y), camera, out _));
        var overlay = Widgets.Canvas(host.Scene, "Overlay");
        var button = Widgets.Rect(overlay.Transform, "Button", new Vector2(100, 50), new Vector2(80, 40));
        Assert.True(button.ScreenPointToWorldPoint(new Vector2(700, 400), null, out var pixel));
        // The result is the screen pixel itself with z = 0, not a point relative to the button.
        Assert.Equal(new Vector3(700, 400, 0), pixel);
    }

    [Fact]
    public void SpritesSortByLayerThenOrder_AndMaskClipsChildren()
    {
        MainCamera();
        host.Scene.SortingLayers.Define("Background", "Default", "Front");
        var texture = new Texture2D("white", 4, 4);
        Sprite S(string n) => new(n, texture, pixelsPerUnit: 4);
        void World(string name, string layer, int order) =>
            host.Scene.CreateObject(name).AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = S(name);
                r.SortingLayerName = layer;
                r.SortingOrder = order;
            });
        // Orders and creation sequence are chosen to mislead: by order alone "front" (-5) would
        // come first and "back" (10) last, and "middle2" is created before "middle1". Only layer
        // first, then order, gives the expected list.
        World("front", "Front", -5);
        World("back", "Background", 10);
        World("middle2", "Default", 2);
        World("middle1", "Default", 1);
        var canvas = Widgets.Canvas(host.Scene, "Canvas");
        var window = Widgets.Panel(canvas.Transform, "Window", Vector2.Zero, new Vector2(100, 100));
        window.SceneObject.AddComponent<Mask>();
        // The label spans x from 300 to 500 around the window's centre, while the window ends at
        // 50, so the mask hides it completely.
        Widgets.Label(window.Transform, "Hidden", "far away", new Vector2(400, 0), new Vector2(200, 50));

        host.Step();

        var sprites = host.Renderer.OnScreen.Where(c => c.Kind == DrawKind.Sprite).Select(c => c.Sprite);
        Assert.Equal(["back", "middle1", "middle2", "front"], sprites);
        Assert.Empty(host.Renderer.TextsContaining("far away"));
        // A clipped text is still recorded in the frame, marked as not visible; TextsContaining
        // leaves it out.
        Assert.Single(host.Renderer.LastFrame, c => c.Text == "far away" && !c.Visible);
    }

    [Fact]
    public void ANestedCanvasSortingOnItsOwn_KeepsItsParentsAlphaRaycastFlagAndMask()
    {
        var canvas = Widgets.Canvas(host.Scene, "Canvas");
        var window = Widgets.Panel(canvas.Transform, "Window", Vector2.Zero, new Vector2(100, 100), color: Color.White);
        var group = window.SceneObject.AddComponent<CanvasGroup>(g =>
        {
            g.Alpha = 0.5f;
            g.BlocksRaycasts = false;
        });
        window.SceneObject.AddComponent<Mask>(m => m.ShowMaskGraphic = false);
        // Front is 1000 wide inside a window of 100, so the "Outside" button lies within its own
        // canvas but beyond the window's mask. Hiding it therefore proves that the mask reaches
        // through the nested canvas.
        var front = Widgets.Rect(window.Transform, "Front", Vector2.Zero, new Vector2(1000, 100));
        front.SceneObject.AddComponent<Canvas>(c =>
        {
            c.OverrideSorting = true;
            c.SortingOrder = 5;
        });
        var inside = Widgets.Button(front, "Inside", "in", Vector2.Zero, new Vector2(80, 80), color: Color.White);
        var outside = Widgets.Button(front, "Outside", "far away", new Vector2(400, 0), new Vector2(200, 80), color: Color.White);

        host.Step();

        var drawn = host.Renderer.LastFrame.Single(c => c.Text == "in");
        Assert.Equal(0.5f, drawn.Color.A, 3);
        Assert.Single(host.Renderer.LastFrame, c => c.Text == "far away" && !c.Visible);
        var centre = host.ScreenPointOf(inside);
        Assert.Null(host.Scene.Events.Raycast(centre));

        // No step follows this change: the raycast has to read the group's flag as it is now.
        // "Outside" stays unreachable even so, because the mask limits hits as well as drawing.
        group.BlocksRaycasts = true;
        Assert.Same(inside.SceneObject, host.Scene.Events.Raycast(centre)?.SceneObject);
        Assert.Null(host.Scene.Events.Raycast(host.ScreenPointOf(outside)));
    }

    [Fact]
    public void CameraWithTargetTexture_DrawsIntoIt_AndRawImageShowsIt()
    {
        var main = MainCamera();
        main.Depth = 1;
        var target = new RenderTexture("reels", 256, 256);
        var reelCamera = host.Scene.CreateObject("Reel Camera");
        reelCamera.Transform.Position = new Vector3(100, 0, -10);
        reelCamera.AddComponent<Camera>(c =>
        {
            c.TargetTexture = target;
            // The mask has one bit per layer, so 1 << 8 admits layer 8 alone, the one given to the
            // symbol below.
            c.CullingMask = 1 << 8;
        });
        var symbol = host.Scene.CreateObject("Symbol");
        symbol.Layer = 8;
        // At x = 100 the symbol is in front of the reel camera and far outside the main camera's
        // view, which ends near x = 8.89. It can reach the screen only through the texture.
        symbol.Transform.Position = new Vector3(100, 0, 0);
        symbol.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite("bomb", new Texture2D("bomb", 8, 8)));
        var canvas = Widgets.Canvas(host.Scene, "Canvas");
        var shown = Widgets.Rect(canvas.Transform, "Reels", Vector2.Zero, new Vector2(256, 256));
        shown.SceneObject.AddComponent<RawImage>(i => i.Texture = target);

        host.Step();

        Assert.Single(host.Renderer.SpritesNamed("bomb", target: "reels"));
        Assert.Empty(host.Renderer.SpritesNamed("bomb"));
        var onScreen = Assert.Single(host.Renderer.SpritesNamed("reels"));
        // Centred on the screen: (1280 - 256) / 2 = 512 and (720 - 256) / 2 = 232.
        Assert.Equal(new Rect(512, 232, 256, 256), onScreen.Bounds);
    }
}
