/*
 * Checks how transforms and rect transforms behave as a tree: sibling order, reparenting,
 * rotation, template copies, component searches and anchor layout. Each test builds a small tree
 * in the scene of its own headless host, changes one aspect of it and reads the result directly,
 * without running a frame. Numbers are chosen so that world and local values differ, which shows
 * which of the two an operation preserves.
 */
using System.Numerics;
using Qdm.Platform.Engine;

namespace Qdm.Platform.Tests.Engine.Scenes;

public sealed class HierarchyTests
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Child names in sibling order, which lets one string comparison check the whole order.
    /// </summary>
    private static string Order(Transform parent) => string.Join(",", parent.Children.Select(c => c.SceneObject.Name));

    [Fact]
    public void SiblingOrder_FirstLastAndIndex()
    {
        var parent = host.Scene.CreateObject("p").Transform;
        foreach (var n in new[] { "a", "b", "c", "d" }) host.Scene.CreateObject(n, parent);

        // The moves build on one another: each GetChild index refers to the order left by the line
        // before.
        parent.GetChild(3).SetAsFirstSibling();
        Assert.Equal("d,a,b,c", Order(parent));
        parent.GetChild(0).SetAsLastSibling();
        Assert.Equal("a,b,c,d", Order(parent));
        // The index counts after the child has been taken out: a leaves b,c,d and goes in at 2,
        // giving b,c,a,d.
        parent.GetChild(0).SetSiblingIndex(2);
        Assert.Equal("b,c,a,d", Order(parent));
        Assert.Equal(2, parent.Find("a")!.GetSiblingIndex());
        // An index past the end is clamped, so c becomes the last child instead of causing an
        // error.
        parent.GetChild(1).SetSiblingIndex(99);
        Assert.Equal("b,a,d,c", Order(parent));
    }

    [Fact]
    public void SetParent_KeepsWorldOrLocalPlacement()
    {
        var parent = host.Scene.CreateObject("p").Transform;
        parent.Position = new Vector3(10, 5, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        var a = host.Scene.CreateObject("a").Transform;
        a.Position = new Vector3(12, 5, 0);
        var b = host.Scene.CreateObject("b").Transform;
        b.LocalPosition = new Vector3(1, 0, 0);

        // Keeps the world position by default, so the local one is recomputed: (12 - 10) / 2 = 1,
        // as the parent is at 10 with scale 2.
        a.SetParent(parent);
        // Keeps the local position instead, so the world one changes: 10 + 1 * 2 = 12. Both
        // objects end up in the same place by opposite routes.
        b.SetParent(parent, worldPositionStays: false);

        Assert.Equal(new Vector3(12, 5, 0), a.Position);
        Assert.Equal(new Vector3(1, 0, 0), a.LocalPosition);
        Assert.Equal(new Vector3(12, 5, 0), b.Position);
        Assert.Equal(new Vector3(1, 0, 0), b.LocalPosition);
        // The object is now the parent of a, so going under it would close a loop, and that is
        // refused with an exception.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(a));
    }

    [Fact]
    public void WorldRotation_ComposesDownTheHierarchy()
    {
        var parent = host.Scene.CreateObject("p").Transform;
        parent.LocalRotationZ = 90;
        var child = host.Scene.CreateObject("c", parent).Transform;
        // A quarter turn of the parent carries the local X axis onto world Y, so the child lands
        // at (0, 1). Rounding is allowed for, since the turn isn't exact in floats.
        child.LocalPosition = new Vector3(1, 0, 0);

        var p = child.Position;
        Assert.Equal(0, p.X, 4);
        Assert.Equal(1, p.Y, 4);
        Assert.Equal(90, parent.LocalRotationZ, 3);
    }

    /// <summary>
    /// Without a position the copy keeps the template's local 3 under the parent. With world
    /// position 11 and the parent at 10, the local value becomes 11 - 10 = 1.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void Instantiate_AtRoot_UnderParent_OrAtWorldPosition(bool atWorld, float expectedLocalX)
    {
        var template = new Template("item", root => root.Transform.LocalPosition = new Vector3(3, 0, 0));
        var parent = host.Scene.CreateObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);

        var copy = atWorld
            ? host.Scene.Instantiate(template, new Vector3(11, 0, 0), Quaternion.Identity, parent)
            : host.Scene.Instantiate(template, parent);

        Assert.Equal(parent, copy.Transform.Parent);
        Assert.Equal(expectedLocalX, copy.Transform.LocalPosition.X, 4);
        var atRoot = host.Scene.Instantiate(template);
        Assert.Null(atRoot.Transform.Parent);
        Assert.Equal(3, atRoot.Transform.Position.X);
    }

    [Fact]
    public void Components_ByType_OnObjectChildrenAndParents()
    {
        var root = host.Scene.CreateObject("root");
        var inactive = host.Scene.CreateObject("hidden", root.Transform);
        inactive.SetActive(false);
        var deep = inactive.AddComponent<LifecycleProbe>();
        var visible = host.Scene.CreateObject("shown", root.Transform).AddComponent<LifecycleProbe>();

        // The inactive child comes first among the siblings, so getting the shown one proves that
        // inactive objects are skipped, not that the search order happened to favour it.
        Assert.Same(visible, root.GetComponentInChildren<LifecycleProbe>());
        Assert.Same(deep, root.GetComponentInChildren<LifecycleProbe>(includeInactive: true));
        Assert.Equal(2, root.GetComponentsInChildren<LifecycleProbe>(includeInactive: true).Count);
        // The upward search starts at the object itself, so it finds the shown object's own
        // transform, whose parent is the root.
        Assert.Same(root.Transform, visible.GetComponentInParent<Transform>()!.Parent);
        // A plain GetComponent looks at this object alone and doesn't descend to the children.
        Assert.Null(root.GetComponent<LifecycleProbe>());
        Assert.Same(visible, host.Scene.FindObjectOfType<LifecycleProbe>());
    }

    [Fact]
    public void RectTransform_PlacesByAnchorsPivotAndSize()
    {
        var parent = host.Scene.CreateUIObject("panel").RectTransform;
        parent.SizeDelta = new Vector2(400, 200);
        var child = host.Scene.CreateUIObject("button", parent).RectTransform;
        child.AnchorMin = new Vector2(0, 0);
        child.AnchorMax = new Vector2(1, 0);
        child.Pivot = new Vector2(0.5f, 0);
        child.SizeDelta = new Vector2(-20, 50);
        child.AnchoredPosition = new Vector2(0, 10);

        // The anchors span the parent's full width and none of its height, and SizeDelta is added
        // to that span: 400 - 20 = 380 wide and 0 + 50 = 50 high.
        Assert.Equal(new Vector2(380, 50), child.Size);
        // The parent's bottom edge is at -100 from its centre, and the anchored offset of 10 lifts
        // the pivot to -90. With the pivot halfway across, the left edge is 0 - 380 / 2 = -190.
        Assert.Equal(new Vector3(0, -90, 0), child.LocalPosition);
        Assert.Equal(new Rect(-190, -90, 380, 50), child.WorldRect);

        child.Position = new Vector3(5, 0, 0);
        // Setting the world position works backwards to the anchored one: y 0 lies 100 above the
        // anchor at -100.
        Assert.Equal(new Vector2(5, 100), child.AnchoredPosition);
    }

    [Fact]
    public void AddingRectTransform_ReplacesPlainTransform_InPlace()
    {
        var parent = host.Scene.CreateObject("p").Transform;
        host.Scene.CreateObject("a", parent);
        var b = host.Scene.CreateObject("b", parent);
        host.Scene.CreateObject("c", b.Transform);
        b.Transform.LocalPosition = new Vector3(1, 2, 0);

        // The new component takes over the old transform's role: sibling index, local position and
        // children carry over, and the child's Parent must point to the new instance.
        var rect = b.AddComponent<RectTransform>();

        Assert.Same(rect, b.Transform);
        Assert.Equal(1, rect.GetSiblingIndex());
        Assert.Same(rect, rect.GetChild(0).Parent);
        Assert.Equal(new Vector3(1, 2, 0), rect.LocalPosition);
    }
}
