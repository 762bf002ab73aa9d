/*
 * Draws a small scene of two world sprites and a canvas window before and after a named change,
 * and compares the recorded draw commands as text. The constructor builds the same scene for each
 * case, Change applies one case, and Frame turns the last drawn frame into comparable lines. The
 * test then forces a full rebuild and draws once more, which gives the reference for the frame
 * drawn from kept data.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;

namespace Qdm.Platform.Tests.Engine.Drawing;

/// <summary>
/// What is drawn, and in which order, is kept between frames until the hierarchy, an activity or a component
/// changes, and where it is drawn until it or something above it moves. Each case changes one such thing
/// between two frames, then compares the second frame with one drawn from scratch; a stale list or placement
/// would draw the first frame again.
/// </summary>
public sealed class DrawStructureCacheTests
{
    private readonly HeadlessHost host = new();
    private readonly Canvas canvas;
    private readonly RectTransform window;
    private readonly Image first;
    private readonly Image second;
    private readonly TextLabel label;
    private readonly SpriteRenderer back;
    private readonly SpriteRenderer front;
    private readonly Camera camera;

    /// <summary>
    /// Both sprites lie at the same depth with the same order, so only the hierarchy orders them
    /// until a case changes that. In the window the siblings run First, Second, Label.
    /// </summary>
    public DrawStructureCacheTests()
    {
        var scene = host.Scene;
        camera = Camera.CreateMain(scene, 5f, Color.Black);
        var texture = new Texture2D("white", 4, 4);
        back = scene.CreateObject("Back").AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite("back", texture));
        front = scene.CreateObject("Front").AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite("front", texture));
        canvas = Widgets.Canvas(scene, "Canvas");
        window = Widgets.Panel(canvas.Transform, "Window", Vector2.Zero, new Vector2(300, 300), color: Color.White).RectTransform;
        first = Widgets.Panel(window, "First", new Vector2(-50, 0), new Vector2(40, 40), color: Color.White);
        second = Widgets.Panel(window, "Second", new Vector2(50, 0), new Vector2(60, 60), color: Color.White);
        label = Widgets.Label(window, "Label", "1500", new Vector2(0, 100), new Vector2(200, 40));
    }

    /// <summary>
    /// Each name must match a case in Change exactly. The ending "and back" also has a meaning: the
    /// test then expects the second frame to equal the first instead of differing from it.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "siblings reordered", "object deactivated", "object deactivated and back", "graphic disabled and back", "graphic disabled",
        "object added", "graphic added", "graphic destroyed", "object destroyed", "reparented", "text changed", "mask added",
        "group faded", "nested canvas sorts alone", "sprites reordered by their sorting order", "world object deactivated",
        "window moved", "window moved twice", "child moved, then the window", "window turned", "window resized", "colour changed",
        "sprite moved nearer the camera", "camera moved", "camera culls a layer", "sorting layer defined",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeBetweenTwoFramesDrawsAsAFrameFromScratch(string change)
    {
        host.Step();
        // Undone changes must still draw what a first frame draws; the others must draw something new.
        var before = Frame();
        Change(change);
        host.Step();
        var kept = Frame();
        // Raising both version counters makes everything kept look out of date, so the next step
        // works out the order and the placements again. Nothing else changes in between, so any
        // difference from the kept frame comes from stale data.
        host.Scene.drawVersion++;
        host.Scene.placementVersion++;
        host.Step();
        var fresh = Frame();

        Assert.Equal(fresh, kept);
        // Without this check a change that had no effect would pass, since two equal but unchanged
        // frames also match.
        if (change.EndsWith("and back", StringComparison.Ordinal)) Assert.Equal(before, kept);
        else Assert.NotEqual(before, kept);
    }

    /// <summary>
    /// Applies one named change. Where a case steps the host midway, the frame drawn there puts the
    /// intermediate state into the kept data, so that the last change alone has to make it out of
    /// date. There is no default case: an unknown name changes nothing and is caught only by the
    /// before-and-after check.
    /// </summary>
    private void Change(string change)
    {
        var scene = host.Scene;
        switch (change)
        {
            case "siblings reordered": first.Transform.SetAsLastSibling(); break;
            case "object deactivated": second.SceneObject.SetActive(false); break;
            case "object deactivated and back":
                second.SceneObject.SetActive(false);
                // A frame is drawn while the object is off; otherwise switching it off and on
                // could cancel out before anything was drawn.
                host.Step();
                second.SceneObject.SetActive(true);
                break;
            case "graphic disabled": first.Enabled = false; break;
            case "graphic disabled and back":
                first.Enabled = false;
                host.Step();
                first.Enabled = true;
                break;
            case "object added": Widgets.Panel(window, "Third", new Vector2(0, -100), new Vector2(20, 20), color: Color.White); break;
            case "graphic added": first.SceneObject.AddComponent<TextLabel>(t => t.Text = "new"); break;
            case "graphic destroyed": scene.Destroy(second); break;
            case "object destroyed": scene.Destroy(first.SceneObject); break;
            case "reparented": label.Transform.SetParent(first.Transform, worldPositionStays: false); break;
            case "text changed": label.Text = "3 / 8"; break;
            case "mask added":
                first.Transform.SetParent(second.Transform, worldPositionStays: false);
                // First is 40 wide and centred 100 to the right, so it spans 80 to 120 while
                // Second ends at 30. It lies wholly outside, and the mask added next must change
                // what is drawn.
                first.RectTransform.AnchoredPosition = new Vector2(100, 0);
                host.Step();
                second.SceneObject.AddComponent<Mask>();
                break;
            case "group faded":
                var group = window.SceneObject.AddComponent<CanvasGroup>();
                // The group is drawn once before it fades, so the change under test is the alpha
                // and not the new component.
                host.Step();
                group.Alpha = 0.25f;
                break;
            case "nested canvas sorts alone":
                var nested = first.SceneObject.AddComponent<Canvas>();
                host.Step();
                // An order of -1 takes effect only once sorting is overridden, and then puts First
                // beneath the canvas it is nested in.
                nested.SortingOrder = -1;
                nested.OverrideSorting = true;
                break;
            case "sprites reordered by their sorting order": back.SortingOrder = 1; break;
            case "world object deactivated": front.SceneObject.SetActive(false); break;
            case "window moved": window.AnchoredPosition = new Vector2(30, -20); break;
            case "window moved twice":
                window.AnchoredPosition = new Vector2(30, -20);
                // The second move comes with no frame in between, when the placements are already
                // out of date, and must still be the one that counts.
                window.AnchoredPosition = new Vector2(-10, 5);
                break;
            case "child moved, then the window":
                // The child is out of date before its parent moves; its final place must include
                // both moves.
                first.RectTransform.AnchoredPosition = new Vector2(-60, 10);
                window.AnchoredPosition = new Vector2(30, -20);
                break;
            case "window turned": window.LocalRotationZ = 90f; break;
            case "window resized": window.SizeDelta = new Vector2(500, 200); break;
            case "colour changed": second.Color = Color.FromHex("#FF8000"); break;
            // Back was created first and is drawn first at equal depth; moved towards the camera
            // it has to be drawn over Front.
            case "sprite moved nearer the camera": back.Transform.Position = new Vector3(0, 0, -5); break;
            case "camera moved": camera.Transform.Position = new Vector3(1, 0, -10); break;
            case "camera culls a layer":
                front.SceneObject.Layer = 5;
                host.Step();
                // Clears bit 5 alone, so the camera goes on drawing the other layers and leaves
                // out Front.
                camera.CullingMask = ~(1 << 5);
                break;
            case "sorting layer defined":
                back.SortingLayerName = "Top";
                // A frame is drawn while the layer name is set but not yet defined, so defining
                // the layer is what has to reorder the sprites.
                host.Step();
                scene.SortingLayers.Define("Default", "Top");
                break;
        }
    }

    /// <summary>
    /// Formats each command with its kind, content, bounds, colour and clip. Only what is in this
    /// text is compared, so a new drawing property must be added here to be covered.
    /// </summary>
    private List<string> Frame() =>
        [.. host.Renderer.LastFrame.Select(c => $"{c.Kind} {c.Sprite ?? c.Text} {c.Bounds} {c.Color} {c.Clip}")];
}
