using System.Numerics;
using System.Runtime.InteropServices;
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

    // Collected whatever their activity (whether each runs is read when the order is worked out): switching
    // objects on and off (a reel's symbols, a banner) walks no part of the scene and keeps the last order to
    // sort from.
    private readonly List<Camera> collectedCameras = [];
    private readonly List<Camera> cameras = [];
    private (int, int) collectedAt;
    private bool collected;
    private readonly List<WorldRenderer> worldRenderers = [];
    private readonly List<Canvas> canvases = [];

    // What the order was last worked out at: with the same structure, placements scene-wide and sorting
    // layers, only the distances of what each camera sees are read again.
    private ((int, int, int), long, int) orderedAt;
    private bool ordered;

    // The scene's sortedMoves when the distances were last read, and how far its list of movers had come.
    private long distancesReadAt;
    private long moversRead;

    public readonly record struct Item(WorldRenderer? World, Canvas? Canvas, int Layer, int Order, float Distance, int Sequence);

    private readonly List<List<Item>> itemLists = [];

    // Per camera slot, the sequence numbers of what it drew in last frame's order: a frame's items are
    // gathered in that order, so sorting them again is one pass over an already sorted list.
    private readonly List<List<int>> lastOrders = [];
    private readonly List<Camera?> lastCameras = [];
    private readonly Dictionary<Component, int> placeOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<ItemPlace> places = [];
    private Matrix4x4[] toTargets = [];
    private bool[] targetRead = [];
    private bool[] distanceChanged = [];
    // The scene's list of what was switched, as far as the last build read it.
    private long switchedRead;
    private readonly List<int> started = [];

    // The items whose distance changed at the last reading, by camera slot and index.
    private readonly List<(int Slot, int Index)> changed = [];
    private bool[] taken = [];
    // Per sequence number, whether it runs (enabled, its object active in the hierarchy) at this order.
    private bool[] live = [];

    public List<(Camera Camera, List<Item> Items)> PerCamera { get; } = [];

    public List<Item> Overlay { get; } = [];

    /// <summary>
    /// Builds the order as the scene is now. With <paramref name="distancesMoved"/> false the caller knows
    /// that no world renderer or world canvas moved since the last build, so their distances are not read
    /// again; with <paramref name="anew"/> every distance is read and the order worked out as from nothing.
    /// True when what is drawn, or its order, may differ from the last build's.
    /// </summary>
    public bool Build(Scene scene, bool distancesMoved = true, bool anew = false)
    {
        // What may be drawn is collected again only when the hierarchy or a component changed (or a sorting
        // order, layer or culling mask: those count as draw changes too).
        if (!collected || collectedAt != (scene.hierarchyVersion, scene.drawVersion))
        {
            collectedCameras.Clear();
            worldRenderers.Clear();
            canvases.Clear();
            foreach (var root in scene.roots) Collect(root.SceneObject);
            collectedAt = (scene.hierarchyVersion, scene.drawVersion);
            collected = true;
            for (var seq = 1; seq <= worldRenderers.Count + canvases.Count; seq++) ComponentOf(seq).drawSequence = seq;
            foreach (var order in lastOrders) order.Clear();
        }
        // Whatever path this build takes, it knows what runs as of now.
        var switchedFrom = switchedRead;
        switchedRead = scene.switchedDrawnBase + scene.switchedDrawn.Count;
        var layers = scene.SortingLayers;
        var key = (scene.DrawStructure, scene.placementVersion, layers.Version);
        if (ordered && orderedAt == key && !anew)
        {
            // The same cameras see the same things in the same layers and orders: only distances may have moved.
            if (!distancesMoved) return false;
            // The scene's list of what moved holds everything marked since this list last read its distances,
            // unless it was emptied since.
            var moved = Reorder(scene, distancesReadAt);
            DistancesRead(scene);
            return moved;
        }
        // Only the activity version moved (the hierarchy, what draws, the placement and the layers as they were).
        if (ordered && !anew && orderedAt.Item2 == key.Item2 && orderedAt.Item3 == key.Item3
            && (orderedAt.Item1.Item1, orderedAt.Item1.Item3) == (key.Item1.Item1, key.Item1.Item3) && Switched(scene, layers, switchedFrom))
        {
            orderedAt = key;
            DistancesRead(scene);
            return true;
        }
        DistancesRead(scene);
        orderedAt = key;
        ordered = true;
        cameras.Clear();
        foreach (var camera in collectedCameras)
            if (camera.running) cameras.Add(camera);
        cameras.Sort(ByDepth);

        PerCamera.Clear();
        var count = worldRenderers.Count + canvases.Count;
        if (taken.Length < count)
        {
            taken = new bool[count];
            live = new bool[count];
        }
        for (var seq = 1; seq <= count; seq++) live[seq - 1] = ComponentOf(seq).running;
        for (var ci = 0; ci < cameras.Count; ci++)
        {
            var camera = cameras[ci];
            if (itemLists.Count <= ci)
            {
                itemLists.Add([]);
                lastOrders.Add([]);
                lastCameras.Add(null);
            }
            var items = itemLists[ci];
            var order = lastOrders[ci];
            if (lastCameras[ci] != camera) order.Clear();
            lastCameras[ci] = camera;
            items.Clear();
            var toTarget = camera.WorldToTarget;
            Array.Clear(taken, 0, count);
            foreach (var seq in order)
            {
                taken[seq - 1] = true;
                AddItem(items, camera, toTarget, layers, seq);
            }
            for (var seq = 1; seq <= count; seq++)
                if (!taken[seq - 1]) AddItem(items, camera, toTarget, layers, seq);
            InsertionSort(items);
            order.Clear();
            foreach (var item in items) order.Add(item.Sequence);
            PerCamera.Add((camera, items));
        }
        Place();
        OrderOverlay(layers);
        return true;
    }

    // Reads again the distances of what a move marked since the last read (a camera's own move changes the
    // placement version, so it never gets here): those of the scene's movers since the last read when it still
    // has them all, each found in every camera's items by one look-up, else of every item. A camera's matrix is
    // worked out only when one of its items is read. Sorts again only the items of a camera where one of them
    // changed, and only when a changed one stands out of order beside its neighbours (the rest were sorted).
    private bool Reorder(Scene scene, long readAt)
    {
        ReadMoved(scene, readAt);
        var moved = false;
        for (var slot = 0; slot < PerCamera.Count; slot++)
            moved |= distanceChanged[slot] && !InOrder(slot) && InsertionSort(PerCamera[slot].Items);
        if (moved) Place();
        return moved;
    }

    // Only objects were switched on or off since the order was worked out (the same things collected, nothing
    // placed scene-wide, the same layers): each camera keeps its items and their distances, drops what stopped
    // running, reads again what moved and adds what started, and sorts what it has. False when the cameras that
    // run changed: then everything is ordered anew.
    private bool Switched(Scene scene, SortingLayers layers, long switchedFrom)
    {
        var running = 0;
        foreach (var camera in collectedCameras)
        {
            if (!camera.running) continue;
            if (!cameras.Contains(camera)) return false;
            running++;
        }
        if (running != cameras.Count) return false;
        ReadMoved(scene, distancesReadAt);
        var count = worldRenderers.Count + canvases.Count;
        started.Clear();
        var stopped = false;
        if (switchedFrom >= scene.switchedDrawnBase)
        {
            // What started or stopped running since the last build, from the scene's list of them.
            var switched = scene.switchedDrawn;
            for (var i = (int)(switchedFrom - scene.switchedDrawnBase); i < switched.Count; i++)
            {
                // Every list collected at these versions numbered them alike; one not collected keeps an old number.
                var seq = switched[i].drawSequence;
                if (seq < 1 || seq > count || ComponentOf(seq) != switched[i]) continue;
                Switch(seq, ref stopped);
            }
        }
        else
        {
            for (var seq = 1; seq <= count; seq++) Switch(seq, ref stopped);
        }
        for (var ci = 0; ci < cameras.Count; ci++)
        {
            var camera = cameras[ci];
            var items = itemLists[ci];
            if (stopped)
            {
                var kept = 0;
                var span = CollectionsMarshal.AsSpan(items);
                for (var i = 0; i < span.Length; i++)
                    if (live[span[i].Sequence - 1]) span[kept++] = span[i];
                items.RemoveRange(kept, items.Count - kept);
            }
            if (started.Count > 0)
            {
                var toTarget = camera.WorldToTarget;
                foreach (var seq in started) AddItem(items, camera, toTarget, layers, seq);
            }
            InsertionSort(items);
            var order = lastOrders[ci];
            order.Clear();
            foreach (var item in items) order.Add(item.Sequence);
        }
        Place();
        OrderOverlay(layers);
        return true;
    }

    // Every distance is as the scene's moves left it, and the scene's movers are read to their end.
    private void DistancesRead(Scene scene)
    {
        distancesReadAt = scene.sortedMoves;
        moversRead = scene.sortedMoversBase + scene.sortedMovers.Count;
    }

    // The overlay canvases that run, by layer and order.
    private void OrderOverlay(SortingLayers layers)
    {
        Overlay.Clear();
        var overlaySeq = 0;
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i] is { IsOverlay: true } c && live[worldRenderers.Count + i]) Overlay.Add(new Item(null, c, layers.IndexOf(c.SortingLayerName), c.SortingOrder, 0, overlaySeq++));
        InsertionSort(Overlay);
    }

    // Notes whether one collected world renderer or canvas runs now, once, however often it was switched.
    private void Switch(int seq, ref bool stopped)
    {
        var now = ComponentOf(seq).running;
        if (now == live[seq - 1]) return;
        live[seq - 1] = now;
        if (now) started.Add(seq);
        else stopped = true;
    }

    // Reads again the distances of what moved since the last read into the items, noting the slots and items that changed.
    private void ReadMoved(Scene scene, long readAt)
    {
        var slots = PerCamera.Count;
        if (toTargets.Length < slots)
        {
            toTargets = new Matrix4x4[slots];
            targetRead = new bool[slots];
            distanceChanged = new bool[slots];
        }
        Array.Clear(targetRead, 0, slots);
        Array.Clear(distanceChanged, 0, slots);
        changed.Clear();
        if (moversRead >= scene.sortedMoversBase)
        {
            var at = CollectionsMarshal.AsSpan(places);
            var movers = scene.sortedMovers;
            for (var m = (int)(moversRead - scene.sortedMoversBase); m < movers.Count; m++)
            {
                var components = movers[m].SceneObject.components;
                for (var c = 1; c < components.Count; c++)
                {
                    if (components[c].moveRole == Component.MoveRole.None || !placeOf.TryGetValue(components[c], out var p)) continue;
                    for (; p >= 0; p = at[p].Next) Read(at[p].Slot, at[p].Index);
                }
            }
        }
        else
        {
            for (var slot = 0; slot < slots; slot++)
            {
                var span = CollectionsMarshal.AsSpan(PerCamera[slot].Items);
                for (var i = 0; i < span.Length; i++)
                {
                    var t = span[i].World?.Transform ?? span[i].Canvas!.Transform;
                    if (t.sortedMovedAt > readAt) Read(slot, i);
                }
            }
        }
    }

    // Reads one item's distance again, noting it when it changed.
    private void Read(int slot, int index)
    {
        if (!targetRead[slot])
        {
            toTargets[slot] = PerCamera[slot].Camera.WorldToTarget;
            targetRead[slot] = true;
        }
        if (!ReadDistance(ref CollectionsMarshal.AsSpan(PerCamera[slot].Items)[index], toTargets[slot])) return;
        distanceChanged[slot] = true;
        changed.Add((slot, index));
    }

    // Whether a camera's items are still sorted: only the changed ones can stand out of order, so it is enough
    // that each of them is in order with its neighbours.
    private bool InOrder(int slot)
    {
        var items = CollectionsMarshal.AsSpan(PerCamera[slot].Items);
        foreach (var (s, i) in changed)
        {
            if (s != slot) continue;
            if (i > 0 && Compare(items[i - 1], items[i]) > 0) return false;
            if (i + 1 < items.Length && Compare(items[i], items[i + 1]) > 0) return false;
        }
        return true;
    }

    // A world renderer's or world canvas's distance as it is now; false when it did not change.
    private static bool ReadDistance(ref Item item, in Matrix4x4 toTarget)
    {
        var t = item.World?.Transform ?? (item.Canvas!.RenderMode == CanvasRenderMode.WorldSpace ? item.Canvas.Transform : null);
        if (t == null) return false;
        var distance = Vector3.Transform(t.Position, toTarget).Z;
        if (distance == item.Distance) return false;
        item = item with { Distance = distance };
        return true;
    }

    // Where each world renderer and canvas stands in the cameras' items, for the movers to find theirs: its
    // first place, and from each place the next one (a renderer two cameras see).
    private void Place()
    {
        placeOf.Clear();
        places.Clear();
        // Room for everything collected in every camera, so what is switched on later fits without growing it in a frame.
        placeOf.EnsureCapacity(worldRenderers.Count + canvases.Count);
        places.EnsureCapacity((worldRenderers.Count + canvases.Count) * PerCamera.Count);
        for (var slot = PerCamera.Count - 1; slot >= 0; slot--)
        {
            var items = PerCamera[slot].Items;
            for (var i = 0; i < items.Count; i++)
            {
                var owner = (Component?)items[i].World ?? items[i].Canvas!;
                places.Add(new ItemPlace(slot, i, placeOf.TryGetValue(owner, out var next) ? next : -1));
                placeOf[owner] = places.Count - 1;
            }
        }
    }

    private readonly record struct ItemPlace(int Slot, int Index, int Next);

    // Sequence numbers count the world renderers first, then the canvases, in hierarchy order, from 1.
    private void AddItem(List<Item> items, Camera camera, in Matrix4x4 toTarget, SortingLayers layers, int seq)
    {
        if (!live[seq - 1]) return;
        if (seq <= worldRenderers.Count)
        {
            var r = worldRenderers[seq - 1];
            if (!camera.SeesLayer(r.SceneObject.Layer)) return;
            var distance = Vector3.Transform(r.Transform.Position, toTarget).Z;
            items.Add(new Item(r, null, layers.IndexOf(r.SortingLayerName), r.SortingOrder, distance, seq));
            return;
        }
        var c = canvases[seq - 1 - worldRenderers.Count];
        var world = c.RenderMode == CanvasRenderMode.WorldSpace;
        if (world ? !camera.SeesLayer(c.SceneObject.Layer) : c.DrawingCamera != camera) return;
        var d = world ? Vector3.Transform(c.Transform.Position, toTarget).Z : c.PlaneDistance;
        items.Add(new Item(null, c, layers.IndexOf(c.SortingLayerName), c.SortingOrder, d, seq));
    }

    // Stable and in place; linear on a list that was sorted last frame and barely changed. True when anything moved.
    private static bool InsertionSort(List<Item> list)
    {
        var items = CollectionsMarshal.AsSpan(list);
        var moved = false;
        for (var i = 1; i < items.Length; i++)
        {
            if (Compare(items[i - 1], items[i]) <= 0) continue;
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
            moved = true;
        }
        return moved;
    }

    private static int Compare(in Item a, in Item b)
    {
        var c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    private Component ComponentOf(int seq) => seq <= worldRenderers.Count ? worldRenderers[seq - 1] : canvases[seq - 1 - worldRenderers.Count];

    private void Collect(SceneObject obj)
    {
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
