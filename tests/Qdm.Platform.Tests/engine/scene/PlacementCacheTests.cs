/*
 * Compares cached placement and layout with freshly computed results, as text. The constructor
 * builds an overlay canvas, a camera canvas and a plain parent and child, so a change can reach an
 * object through a parent, a canvas, the screen or a camera. Placement cases take a Snapshot,
 * apply Change, and take another before and after invalidating the cache; layout cases do the same
 * with layout passes. Most cases also require a difference from the starting state, so a change
 * without effect can't pass unnoticed.
 */
using System.Globalization;
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;

namespace Qdm.Platform.Tests.Engine.Scenes;

/// <summary>
/// World matrices and rect sizes are kept between changes. Each case changes one thing that places or sizes
/// something, then compares what the kept values say with what a computation from scratch says.
/// </summary>
public sealed class PlacementCacheTests
{
    private readonly HeadlessHost host = new();
    private readonly Camera camera;
    private readonly Canvas overlay;
    private readonly CanvasScaler scaler;
    private readonly RectTransform panel;
    private readonly RectTransform leaf;
    private readonly Canvas cameraCanvas;
    private readonly RectTransform badge;
    private readonly Transform arm;
    private readonly Transform hand;

    public PlacementCacheTests()
    {
        var scene = host.Scene;
        camera = Camera.CreateMain(scene, 5f, Color.Black);
        var overlayObject = scene.CreateUIObject("Overlay");
        scaler = overlayObject.AddComponent<CanvasScaler>();
        overlay = overlayObject.AddComponent<Canvas>();
        panel = scene.CreateUIObject("Panel", overlay.Transform).RectTransform;
        panel.Stretch();
        // Set after Stretch so that this value stands: the negative delta leaves the panel smaller
        // than the canvas it spans, and dependent on the canvas size.
        panel.SizeDelta = new Vector2(-100, -100);
        leaf = scene.CreateUIObject("Leaf", panel).RectTransform;
        // Anchored and pivoted at the panel's top right corner, so the leaf moves when the panel
        // is resized as well as when it is moved.
        leaf.Anchor = Vector2.One;
        leaf.Pivot = Vector2.One;
        leaf.SizeDelta = new Vector2(50, 20);
        leaf.AnchoredPosition = new Vector2(-10, -10);

        // Placed from the camera's view and the plane distance, so the badge below it shows
        // whether camera changes get through.
        cameraCanvas = scene.CreateUIObject("Camera canvas").AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            c.WorldCamera = camera;
            c.PlaneDistance = 10f;
        });
        badge = scene.CreateUIObject("Badge", cameraCanvas.Transform).RectTransform;
        badge.Anchor = new Vector2(0, 1);
        badge.SizeDelta = new Vector2(80, 80);

        // Two plain transforms without any rect, to cover matrices passed from parent to child on
        // their own.
        arm = scene.CreateObject("Arm").Transform;
        arm.LocalPosition = new Vector3(1, 2, 0);
        hand = scene.CreateObject("Hand", arm).Transform;
        hand.LocalPosition = new Vector3(3, 0, 0);
    }

    /// <summary>
    /// Each name needs a matching case in Change, which throws on a name it doesn't know.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "parent moved", "parent resized", "anchors", "pivot", "local z", "screen resized", "scaler resolution", "canvas disabled",
        "canvas object deactivated", "render mode", "plane distance", "camera zoomed", "camera moved", "reparented",
        "plain parent rotated", "plain parent scaled", "plain parent reparented",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeIsSeenByEverythingPlacedUnderIt(string change)
    {
        // This read fills the cache. Without it the values after the change would be computed for
        // the first time, and a stale one could not show up.
        var before = Snapshot();
        Change(change);
        var kept = Snapshot();
        // Raising the version outdates the kept values, so the next snapshot has to compute them
        // anew. It must come after kept is read.
        host.Scene.placementVersion++;
        var fresh = Snapshot();

        Assert.Equal(fresh, kept);
        // Guards the comparison above: if the change did nothing, kept and fresh would agree
        // without proving anything.
        Assert.NotEqual(before, kept);
    }

    [Fact]
    public void WhatIsDrawnFollowsAMoveBetweenTwoFrames()
    {
        leaf.SceneObject.AddComponent<Image>();
        host.Step();
        // The leaf is recognised by its width of 50. Single also fails if there is no such
        // rectangle, or more than one.
        var first = host.Renderer.LastFrame.Single(c => c.Bounds.Width == 50).Bounds;

        // Only the parent moves, between two drawn frames, and the drawn leaf has to shift by the
        // same 40 and -15.
        panel.AnchoredPosition = new Vector2(40, -15);
        host.Step();

        var moved = host.Renderer.LastFrame.Single(c => c.Bounds.Width == 50).Bounds;
        Assert.Equal(first.X + 40, moved.X, 3);
        Assert.Equal(first.Y - 15, moved.Y, 3);
    }

    public static TheoryData<string> LayoutChanges() =>
    [
        "child deactivated", "child resized", "spacing", "padding", "children reordered", "child added", "child deactivated and back",
        "group's parent resized", "fitted group's child resized", "group off, a child resized, on again",
        "a row with a group off, its cell resized, on again",
    ];

    [Theory]
    [MemberData(nameof(LayoutChanges))]
    public void ALayoutPassAfterAChangeLaysOutAsAPassFromScratch(string change)
    {
        // Three rows of height 20, 30 and 40 under one group. The last holds a second group that
        // fits its content, so a change to the cell has to work its way up through the inner
        // group's size.
        var list = host.Scene.CreateUIObject("List", panel).AddComponent<LayoutGroup>(g => g.Spacing = 4f);
        list.RectTransform.SizeDelta = new Vector2(200, 300);
        var rows = new List<RectTransform>();
        for (var i = 0; i < 3; i++)
        {
            var row = host.Scene.CreateUIObject("Row " + i, list.Transform).RectTransform;
            row.SizeDelta = new Vector2(50, 20 + 10 * i);
            rows.Add(row);
        }
        var inner = host.Scene.CreateUIObject("Inner", rows[2]).AddComponent<LayoutGroup>(g => g.FitContent = true);
        var cell = host.Scene.CreateUIObject("Cell", inner.Transform).RectTransform;
        cell.SizeDelta = new Vector2(10, 10);
        // Runs one layout pass and describes the rows, the inner group and the cell. Calling it is
        // what makes a pass happen, so it also serves as a bare step in the cases below.
        string Layout()
        {
            LayoutGroup.ApplyAll(host.Scene);
            return string.Join(" | ", list.Transform.Children.Append(inner.Transform).Append(cell).Select(Of));
        }

        // The first pass moves the rows, the second finds them settled and is kept.
        Layout();
        var before = Layout();
        switch (change)
        {
            case "child deactivated": rows[0].SceneObject.SetActive(false); break;
            case "child resized": rows[1].SizeDelta = new Vector2(50, 90); break;
            case "spacing": list.Spacing = 12f; break;
            case "padding": list.Padding = new Vector4(5, 0, 5, 10); break;
            case "children reordered": rows[2].SetAsFirstSibling(); break;
            // Moved to the front so that the rows already there have to shift.
            case "child added": host.Scene.CreateUIObject("Row 3", list.Transform).RectTransform.SetAsFirstSibling(); break;
            // The pass in between makes the group settle without the row, so bringing it back has
            // to lay it out again and end where it began.
            case "child deactivated and back": rows[0].SceneObject.SetActive(false); Layout(); rows[0].SceneObject.SetActive(true); break;
            // The list is stretched too, so that its own size follows from the panel's.
            case "group's parent resized": panel.SizeDelta = new Vector2(-600, -300); list.RectTransform.Stretch(); break;
            case "fitted group's child resized": cell.SizeDelta = new Vector2(10, 70); break;
            // Passes run while the group is off, both before and after the resize. The row's new
            // height must still be taken up once the group is back, though a pass has gone by
            // since it changed.
            case "group off, a child resized, on again":
                list.SceneObject.SetActive(false);
                Layout();
                rows[1].SizeDelta = new Vector2(50, 90);
                Layout();
                list.SceneObject.SetActive(true);
                break;
            // Here the inner group is off because its parent row is, not through its own object,
            // and its cell changes in the meantime.
            case "a row with a group off, its cell resized, on again":
                rows[2].SceneObject.SetActive(false);
                Layout();
                cell.SizeDelta = new Vector2(10, 70);
                Layout();
                rows[2].SceneObject.SetActive(true);
                break;
            default: throw new ArgumentException(change, nameof(change));
        }
        var kept = Layout();
        // Overwrites what the scene remembers about its last layout, so the next pass can't be
        // skipped as already done. Both stamps are reset, and only after kept has been read.
        host.Scene.laidOutAt = (-1, -1, -1, -1);
        host.Scene.layoutGroupsAt = (-1, -1);
        var fresh = Layout();

        Assert.Equal(fresh, kept);
        // Turning a row off and on restores the first layout, so this case must match before,
        // while the others must differ from it.
        if (change == "child deactivated and back") Assert.Equal(before, kept);
        else Assert.NotEqual(before, kept);
    }

    private void Change(string change)
    {
        switch (change)
        {
            case "parent moved": panel.AnchoredPosition = new Vector2(30, 5); break;
            case "parent resized": panel.SizeDelta = new Vector2(-300, -40); break;
            case "anchors": leaf.Anchor = new Vector2(0.5f, 1); break;
            case "pivot": leaf.Pivot = new Vector2(0, 0); break;
            // Only Z is replaced; X and Y are carried over. The change is visible in the M43 term
            // of the text.
            case "local z": leaf.LocalPosition = leaf.LocalPosition with { Z = 4 }; break;
            case "screen resized": host.Scene.ScreenSize = new Vector2(1600, 900); break;
            case "scaler resolution": scaler.ReferenceResolution = new Vector2(640, 360); break;
            case "canvas disabled": overlay.Enabled = false; break;
            case "canvas object deactivated": overlay.SceneObject.SetActive(false); break;
            case "render mode": cameraCanvas.RenderMode = CanvasRenderMode.WorldSpace; break;
            case "plane distance": cameraCanvas.PlaneDistance = 20f; break;
            case "camera zoomed": camera.OrthographicSize = 2.5f; break;
            case "camera moved": camera.Transform.Position = new Vector3(2, 1, -10); break;
            // Keeps the local values, so the leaf takes its place from the badge and the camera
            // canvas instead of the panel and the overlay.
            case "reparented": leaf.SetParent(badge, worldPositionStays: false); break;
            case "plain parent rotated": arm.LocalRotationZ = 30f; break;
            case "plain parent scaled": arm.LocalScale = new Vector3(2, 2, 1); break;
            case "plain parent reparented": arm.SetParent(camera.Transform, worldPositionStays: false); break;
            default: throw new ArgumentException(change, nameof(change));
        }
    }

    private string Snapshot() => string.Join(" | ",
        Of(panel), Of(leaf), Of(badge), Of(hand), Of(arm));

    /// <summary>
    /// Three decimals hide rounding noise between two ways of computing, and the invariant culture
    /// keeps the numbers' format independent of the machine. M41 to M43 are the translation, and
    /// the other terms hold rotation and scale in the plane.
    /// </summary>
    private static string Of(Transform t)
    {
        var m = t.LocalToWorld;
        var text = string.Create(CultureInfo.InvariantCulture, $"{t.SceneObject.Name}: {m.M11:0.###} {m.M12:0.###} {m.M21:0.###} {m.M22:0.###} {m.M41:0.###} {m.M42:0.###} {m.M43:0.###}");
        // Rect transforms add size and world rect, since a resize can leave the matrix unchanged.
        if (t is RectTransform r) text += string.Create(CultureInfo.InvariantCulture, $" size {r.Size.X:0.###}x{r.Size.Y:0.###} rect {r.WorldRect}");
        return text;
    }
}
