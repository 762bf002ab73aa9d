using System.Runtime.InteropServices;
using Qdm.Platform.Engine.UI;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// Draws the scene through an <see cref="IRenderer"/> at the loop's draw phase: every camera into the
/// screen or its texture, then the overlay canvases. Interface masks clip their children.
/// </summary>
/// <remarks>
/// A frame's draw calls are kept, in pieces (a graphic's calls, a world renderer's, a target switch, a clip),
/// and the next frame hands them to the renderer again, drawing anew only the graphics whose drawing changed:
/// the scene logs a graphic when one of its drawn values is set or a move marks its placement (see
/// <see cref="Scene.DrawChanged"/>). Everything is drawn anew when what is drawn or its order changed (the draw
/// structure, a scene-wide placement change, the sorting layers, a distance that reordered the list), when a
/// canvas group's alpha or a mask that is drawn changed, or when the log was dropped before this renderer read it;
/// what nothing touched is then copied from the frame before, graphic by graphic.
/// A world sprite draws anew as a graphic does, when a drawn value is set or a move marks it; other world
/// renderers (particle systems) draw every frame. The calls are the same, in the same order, as a walk over
/// everything would make.
/// </remarks>
public sealed class SceneRenderer
{
    private readonly DrawList list = new();
    private readonly Stack<Rect> clips = new();
    private readonly List<RectTransform> masksAbove = [];
    private readonly Stack<DrawContext> contexts = new();

    private enum PieceKind : byte
    {
        // Calls kept until everything is drawn anew (frame and target ends, clips).
        Fixed,
        // A target switch, its clear colour read every frame.
        Target,
        // A graphic's or world renderer's calls, drawn anew when it is logged.
        Retained,
        // Drawn anew every frame: a world renderer or graphic that does not log its changes.
        Live,
    }

    private struct Piece
    {
        public PieceKind Kind;
        public bool Dirty;
        // Whether it was drawn at all (a disabled graphic, or one its mask hides, makes no call).
        public bool Drawn;
        public Component? Owner;
        public Mask? Mask;
        public Camera? Camera;
        public DrawContext Context;
        public int Start;
        public int Count;
        // Of those, the calls it made when last drawn; the rest of its room hands nothing over.
        public int Used;
        // The next piece of the same owner (a world canvas seen by two cameras), or -1.
        public int Next;
        public int NewStart;
        public int NewCount;
    }

    private readonly DrawRecording kept = new();
    private readonly DrawRecording fresh = new();
    private readonly DrawRecording spare = new();
    private List<Piece> pieces = [];
    private Dictionary<Component, int> pieceOf = new(ReferenceEqualityComparer.Instance);

    // The frame before the one being drawn anew whole, whose untouched pieces are copied instead of drawn again.
    private readonly DrawRecording previous = new();
    private List<Piece> previousPieces = [];
    private Dictionary<Component, int> previousPieceOf = new(ReferenceEqualityComparer.Instance);
    private bool reusing;
    private readonly HashSet<Component> groupsAndMasks = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> livePieces = [];
    private readonly List<int> targetPieces = [];
    private readonly List<int> redraw = [];
    private bool keptValid;
    private (int, int, int) keptStructure;
    private long keptPlacement;
    private int keptLayers;
    private int keptResizes;
    private long logRead;
    private long sortedAt = -1;

    // A probe timing the frame's parts (the frame bench); null otherwise.
    internal IDrawStamps? stamps;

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

    /// <summary>False: every frame orders everything and walks every graphic, as a check of what the kept frame replays.</summary>
    public bool KeepsFrames { get; init; } = true;

    /// <summary>How the last frame was drawn: true, everything walked; false, kept calls with <see cref="PiecesDrawnAnew"/> drawn anew.</summary>
    internal bool DrewAll { get; private set; }

    internal int PiecesDrawnAnew { get; private set; }

    /// <summary>Stops drawing at the draw phase (a second renderer that looked at a frame or two).</summary>
    public void Detach() => Scene.Loop.Draw -= Render;

    public void Render()
    {
        LayoutGroup.ApplyAll(Scene);
        stamps?.Phase("layout");
        var log = Scene.drawChanges;
        // With the log read to its end, the kept pieces that no change touched are still what they drew.
        var caughtUp = KeepsFrames && keptValid && logRead >= Scene.drawChangesBase;
        var reusable = caughtUp && keptPlacement == Scene.placementVersion && keptLayers == Scene.SortingLayers.Version && keptResizes == RenderTexture.Resizes;
        var full = !reusable || keptStructure != Scene.DrawStructure;
        var distancesMoved = full || sortedAt != Scene.sortedMoves;
        sortedAt = Scene.sortedMoves;
        if (caughtUp)
        {
            for (var i = (int)(logRead - Scene.drawChangesBase); i < log.Count; i++)
            {
                switch (log[i])
                {
                    case Graphic or WorldRenderer:
                        if (!pieceOf.TryGetValue(log[i], out var p)) break;
                        for (; p >= 0; p = At(p).Next) MarkRedraw(p);
                        break;
                    case Mask or CanvasGroup:
                        if (!groupsAndMasks.Contains(log[i])) break;
                        full = true;
                        break;
                }
            }
        }
        stamps?.Phase("log");
        if (list.Build(Scene, distancesMoved, anew: !KeepsFrames)) full = true;
        stamps?.Phase("order");
        DrewAll = full || !Redraw();
        PiecesDrawnAnew = DrewAll ? 0 : redraw.Count;
        if (DrewAll)
        {
            RecordAll(reusable);
            stamps?.Phase("walk all");
        }
        foreach (var p in redraw) At(p).Dirty = false;
        redraw.Clear();
        kept.Submit(Renderer);
        if (KeepsFrames)
        {
            Scene.DropDrawChanges();
            logRead = Scene.drawChangesBase;
        }
    }

    private ref Piece At(int p) => ref CollectionsMarshal.AsSpan(pieces)[p];

    private void MarkRedraw(int p)
    {
        ref var piece = ref At(p);
        if (piece.Dirty) return;
        piece.Dirty = true;
        redraw.Add(p);
    }

    // Draws anew the logged graphics and the live pieces into the fresh recording and puts their calls in
    // place of the kept ones. False when a graphic failed (everything is then drawn anew, and the failure logged).
    private bool Redraw()
    {
        foreach (var p in livePieces)
        {
            // What drew nothing and would draw nothing again stays as it is (a particle system at rest).
            ref var live = ref At(p);
            if (live.Used == 0 && live.Owner is WorldRenderer { DrawsNothing: true }) continue;
            MarkRedraw(p);
        }
        redraw.Sort();
        stamps?.Phase("live");
        fresh.Clear();
        var fits = true;
        for (var r = 0; r < redraw.Count; r++)
        {
            ref var piece = ref At(redraw[r]);
            piece.NewStart = fresh.Count;
            if (piece.Owner is WorldRenderer world) DrawWorld(world, piece.Context, fresh);
            else
            {
                var g = (Graphic)piece.Owner!;
                try
                {
                    if (g.Enabled && !g.destroyed && piece.Mask is not { ShowMaskGraphic: false }) g.Render(piece.Context.Into(fresh));
                }
                catch (Exception)
                {
                    return false;
                }
            }
            piece.NewCount = fresh.Count - piece.NewStart;
            fits &= piece.NewCount <= piece.Count;
            stamps?.Drew(piece.Owner!);
        }
        // A piece keeps its room when it draws fewer calls (the rest hands nothing over), so a particle system
        // whose count moves lays the kept calls out again only when it grows past its largest.
        if (fits)
        {
            foreach (var p in redraw)
            {
                ref var piece = ref At(p);
                kept.CopyOver(piece.Start, fresh, piece.NewStart, piece.NewCount);
                kept.Blank(piece.Start + piece.NewCount, piece.Count - piece.NewCount);
                piece.Used = piece.NewCount;
            }
        }
        else Splice();
        UpdateTargets();
        stamps?.Phase("lay in");
        return true;
    }

    // Some pieces drew more or fewer calls than before: the kept calls are laid out again, old and new in order.
    private void Splice()
    {
        spare.Swap(kept);
        kept.Clear();
        foreach (ref var piece in CollectionsMarshal.AsSpan(pieces))
        {
            var start = kept.Count;
            if (piece.Dirty)
            {
                kept.Append(fresh, piece.NewStart, piece.NewCount);
                piece.Count = piece.NewCount;
                piece.Used = piece.NewCount;
            }
            else kept.Append(spare, piece.Start, piece.Count);
            piece.Start = start;
        }
    }

    // The clear colours are read each frame: a camera's flags and background are plain values.
    private void UpdateTargets()
    {
        var screenCleared = false;
        var i = 0;
        foreach (var (camera, _) in list.PerCamera)
            kept.SetTarget(pieces[targetPieces[i++]].Start, camera.TargetTexture, ClearOf(camera, ref screenCleared));
        kept.SetTarget(pieces[targetPieces[i]].Start, null, screenCleared ? null : ScreenColor);
    }

    private Color? ClearOf(Camera camera, ref bool screenCleared)
    {
        Color? clear = camera.ClearFlags == CameraClear.SolidColor ? camera.BackgroundColor : null;
        if (camera.TargetTexture == null && clear == null && !screenCleared) clear = ScreenColor;
        if (camera.TargetTexture == null) screenCleared = true;
        return clear;
    }

    // The walk over everything, into a new kept frame.
    private void RecordAll(bool reuse)
    {
        reusing = reuse;
        if (reuse)
        {
            previous.Swap(kept);
            (previousPieces, pieces) = (pieces, previousPieces);
            (previousPieceOf, pieceOf) = (pieceOf, previousPieceOf);
        }
        kept.Clear();
        pieces.Clear();
        pieceOf.Clear();
        groupsAndMasks.Clear();
        livePieces.Clear();
        targetPieces.Clear();
        redraw.Clear();
        keptStructure = Scene.DrawStructure;
        keptPlacement = Scene.placementVersion;
        keptLayers = Scene.SortingLayers.Version;
        keptResizes = RenderTexture.Resizes;
        keptValid = true;

        var recording = kept;
        Open(PieceKind.Fixed, null);
        recording.BeginFrame(Scene.ScreenSize);
        var screenCleared = false;
        foreach (var (camera, items) in list.PerCamera)
        {
            var clear = ClearOf(camera, ref screenCleared);
            Open(PieceKind.Target, null);
            recording.BeginTarget(camera.TargetTexture, clear);
            var context = new DrawContext(recording, camera, 1f);
            foreach (var item in items) Draw(item, context);
            Open(PieceKind.Fixed, null);
            recording.EndTarget();
        }
        Open(PieceKind.Target, null);
        recording.BeginTarget(null, screenCleared ? null : ScreenColor);
        var overlay = new DrawContext(recording, null, 1f);
        foreach (var item in list.Overlay) Draw(item, overlay);
        Open(PieceKind.Fixed, null);
        recording.EndTarget();
        recording.EndFrame();
        Close();
        reusing = false;
        // The buffers that take turns with the kept ones grow with them here, not in a later frame.
        previous.EnsureCapacity(kept.Calls.Length);
        spare.EnsureCapacity(kept.Calls.Length);
        previousPieces.EnsureCapacity(pieces.Count);
        previousPieceOf.EnsureCapacity(pieceOf.Count);
    }

    // Copies what the owner drew last frame in the same context when nothing it reads changed since.
    private bool Reused(Component owner, in DrawContext context)
    {
        if (!reusing || !previousPieceOf.TryGetValue(owner, out var p)) return false;
        var old = CollectionsMarshal.AsSpan(previousPieces);
        for (; p >= 0; p = old[p].Next)
        {
            ref var piece = ref old[p];
            if (piece.Kind != PieceKind.Retained || piece.Dirty || !piece.Drawn || piece.Context.Camera != context.Camera || piece.Context.Alpha != context.Alpha) continue;
            kept.Append(previous, piece.Start, piece.Count);
            return true;
        }
        return false;
    }

    // Starts a piece at the next call (closing the one before).
    private void Open(PieceKind kind, Component? owner, in DrawContext context = default, Mask? mask = null, bool drawn = true)
    {
        // Fixed calls in a row stay one piece.
        if (kind == PieceKind.Fixed && pieces.Count > 0 && pieces[^1].Kind == PieceKind.Fixed) return;
        // A fixed piece that made no call (between two graphics) gives its place to the next: half the pieces to go over.
        if (pieces.Count > 0 && pieces[^1].Kind == PieceKind.Fixed && pieces[^1].Start == kept.Count) pieces.RemoveAt(pieces.Count - 1);
        Close();
        var index = pieces.Count;
        if (owner != null)
        {
            ref var first = ref CollectionsMarshal.GetValueRefOrAddDefault(pieceOf, owner, out var chained);
            if (chained)
            {
                // Chained behind the other pieces of the same owner.
                var p = first;
                while (At(p).Next >= 0) p = At(p).Next;
                At(p).Next = index;
            }
            else first = index;
        }
        pieces.Add(new Piece { Kind = kind, Owner = owner, Mask = mask, Drawn = drawn, Context = context, Start = kept.Count, Next = -1 });
        if (kind == PieceKind.Live) livePieces.Add(index);
        else if (kind == PieceKind.Target) targetPieces.Add(index);
    }

    private void Close()
    {
        if (pieces.Count == 0) return;
        ref var last = ref At(pieces.Count - 1);
        last.Count = kept.Count - last.Start;
        last.Used = last.Count;
    }

    private void Draw(DrawList.Item item, DrawContext context)
    {
        if (item.World != null)
        {
            Open(item.World.Retained ? PieceKind.Retained : PieceKind.Live, item.World, context);
            if (!item.World.Retained || !Reused(item.World, context)) DrawWorld(item.World, context, kept);
            Open(PieceKind.Fixed, null);
            return;
        }
        Open(PieceKind.Fixed, null);
        try
        {
            DrawCanvas(item.Canvas!, context);
        }
        catch (Exception e)
        {
            // Drawn anew next frame, so the failure shows (and is logged) as long as it lasts.
            keptValid = false;
            Scene.Log.Exception(e, "Drawing " + item.Canvas + " failed: " + e.Message);
        }
        Open(PieceKind.Fixed, null);
    }

    private void DrawWorld(WorldRenderer world, in DrawContext context, DrawRecording into)
    {
        try
        {
            world.Render(context.Into(into));
        }
        catch (Exception e)
        {
            Scene.Log.Exception(e, "Drawing " + world + " failed: " + e.Message);
        }
    }

    private void DrawCanvas(Canvas canvas, DrawContext context)
    {
        var (alpha, _) = CanvasAncestry.Above(canvas, masksAbove, groupsAndMasks);
        if (alpha < 1f) context = context.WithAlpha(context.Alpha * alpha);
        var clipped = masksAbove.Count > 0;
        if (clipped)
        {
            var rect = context.QuadOf(masksAbove[0], masksAbove[0].Rect).Bounds;
            for (var i = 1; i < masksAbove.Count; i++) rect = rect.Intersect(context.QuadOf(masksAbove[i], masksAbove[i].Rect).Bounds);
            clips.Push(rect);
            kept.PushClip(rect);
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
                kept.PopClip();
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
                        if (step.Mask != null) groupsAndMasks.Add(step.Mask);
                        var drawn = g.Enabled && !g.destroyed && step.Mask is not { ShowMaskGraphic: false };
                        Open(g.Retained ? PieceKind.Retained : PieceKind.Live, g, context, step.Mask, drawn);
                        if (drawn && !(g.Retained && Reused(g, context))) g.Render(context);
                        Open(PieceKind.Fixed, null);
                        break;
                    case CanvasDrawing.Kind.Group:
                        groupsAndMasks.Add(step.Group!);
                        contexts.Push(context);
                        context = context.WithAlpha(context.Alpha * step.Group!.Alpha);
                        break;
                    case CanvasDrawing.Kind.EndGroup:
                        context = contexts.Pop();
                        break;
                    case CanvasDrawing.Kind.Clip:
                        if (step.Mask != null) groupsAndMasks.Add(step.Mask);
                        var rect = context.QuadOf(step.Clip!, step.Clip!.Rect).Bounds;
                        if (clips.Count > 0) rect = rect.Intersect(clips.Peek());
                        clips.Push(rect);
                        kept.PushClip(rect);
                        break;
                    case CanvasDrawing.Kind.EndClip:
                        clips.Pop();
                        kept.PopClip();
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
                kept.PopClip();
            }
        }
    }
}
