using Qdm.Platform.Engine.UI;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// The order in which a frame is drawn, shared by the renderer and the pointer's hit-testing: cameras by
/// depth, each with its world renderers and canvases sorted by sorting layer, order, distance (farther
/// first) and hierarchy order; then overlay canvases by sorting layer and order.
/// </summary>
internal sealed class DrawList
{
    private static readonly Comparison<Camera> ByDepth = (a, b) => a.Depth.CompareTo(b.Depth);

    private readonly List<Camera> collectedCameras = [];
    private readonly List<Camera> cameras = [];
    private (int, int, int) collectedAt;
    private bool collected;
    private readonly List<WorldRenderer> worldRenderers = [];
    private readonly List<Canvas> canvases = [];

    public readonly record struct Item(WorldRenderer? World, Canvas? Canvas, int Layer, int Order, float Distance, int Sequence);

    private readonly List<List<Item>> itemLists = [];

    public List<(Camera Camera, List<Item> Items)> PerCamera { get; } = [];

    public List<Item> Overlay { get; } = [];

    public void Build(Scene scene)
    {
        // What is drawn is collected again only when the hierarchy, an activity or a component changed; the
        // order (depths, layers, distances) is worked out every frame, as any of it may move.
        if (!collected || collectedAt != scene.DrawStructure)
        {
            collectedCameras.Clear();
            worldRenderers.Clear();
            canvases.Clear();
            foreach (var root in scene.roots) Collect(root.SceneObject);
            collectedAt = scene.DrawStructure;
            collected = true;
        }
        cameras.Clear();
        cameras.AddRange(collectedCameras);
        cameras.Sort(ByDepth);

        PerCamera.Clear();
        Overlay.Clear();
        var layers = scene.SortingLayers;
        for (var ci = 0; ci < cameras.Count; ci++)
        {
            var camera = cameras[ci];
            if (itemLists.Count <= ci) itemLists.Add([]);
            var items = itemLists[ci];
            items.Clear();
            var seq = 0;
            foreach (var r in worldRenderers)
            {
                seq++;
                if (!camera.SeesLayer(r.SceneObject.Layer)) continue;
                var distance = camera.WorldToScreenPoint(r.Transform.Position).Z;
                items.Add(new Item(r, null, layers.IndexOf(r.SortingLayerName), r.SortingOrder, distance, seq));
            }
            foreach (var c in canvases)
            {
                seq++;
                var drawn = c.RenderMode == CanvasRenderMode.WorldSpace
                    ? camera.SeesLayer(c.SceneObject.Layer)
                    : c.DrawingCamera == camera;
                if (!drawn) continue;
                var distance = c.RenderMode == CanvasRenderMode.WorldSpace ? camera.WorldToScreenPoint(c.Transform.Position).Z : c.PlaneDistance;
                items.Add(new Item(null, c, layers.IndexOf(c.SortingLayerName), c.SortingOrder, distance, seq));
            }
            items.Sort(Comparer);
            PerCamera.Add((camera, items));
        }
        var overlaySeq = 0;
        foreach (var c in canvases)
            if (c.IsOverlay) Overlay.Add(new Item(null, c, layers.IndexOf(c.SortingLayerName), c.SortingOrder, 0, overlaySeq++));
        Overlay.Sort(Comparer);
    }

    private static readonly Comparison<Item> Comparer = Compare;

    private static int Compare(Item a, Item b)
    {
        var c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.staging) return;
        foreach (var component in obj.components)
        {
            if (!component.Enabled || component.destroyed) continue;
            switch (component)
            {
                case Camera cam:
                    collectedCameras.Add(cam);
                    break;
                case WorldRenderer r:
                    worldRenderers.Add(r);
                    break;
                case Canvas canvas when canvas.SortsAlone:
                    canvases.Add(canvas);
                    break;
            }
        }
        foreach (var child in obj.Transform.children) Collect(child.SceneObject);
    }
}
