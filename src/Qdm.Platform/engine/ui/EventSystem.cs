/*
 * Routes pointer, scroll and keyboard input to interface components. Dispatch walks the frame's
 * events in order: pointer events go through Move and then Pressed or Released, while text and
 * keys go straight to the Selected widget. Raycast finds the graphic under a point, Handler climbs
 * from it to the object that takes the event, and Send calls the matching components there. The
 * presses dictionary links the phases: Pressed stores the objects chosen at press time, Move turns
 * the press into a drag, and Released removes it and decides between ending the drag and clicking.
 */
using System.Numerics;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.Input;

namespace Qdm.Platform.Engine.UI;

/// <summary>
/// Turns the frame's input into interface events. The pointer hits the topmost raycast-target graphic on
/// the screen (the reverse of drawing order: later canvases and later siblings first), inside every mask
/// above it and outside groups that don't block raycasts. Press, release and click go to the nearest
/// handler up from the hit graphic; release goes to whatever took the press; a click needs the release over
/// the same handler and no drag in between. A press also moves keyboard focus.
/// </summary>
public sealed class EventSystem(Scene scene)
{
    /// <summary>Pixels the pointer must move while pressed before a drag starts (and the click is off).</summary>
    public const float DragThreshold = 8f;

    private readonly DrawList list = new();
    /// <summary>
    /// One entry per held button, so several buttons can be down at once, each with its own drag
    /// state.
    /// </summary>
    private readonly Dictionary<PointerButton, Press> presses = [];
    private readonly List<RectTransform> masksAbove = [];
    private Vector2 lastPosition;

    /// <summary>The widget holding keyboard focus.</summary>
    public Component? Selected { get; private set; }

    /// <summary>Gives keyboard focus to a widget (null: to none), deselecting the previous one.</summary>
    public void SetSelected(Component? widget)
    {
        // Selecting the current holder again raises no callbacks. Selected changes before they
        // run, so a handler that reads it sees the new holder.
        if (Selected == widget) return;
        var previous = Selected;
        Selected = widget;
        if (previous is ISelectHandler old && previous.IsAlive) old.OnDeselect();
        if (widget is ISelectHandler now) now.OnSelect();
    }

    /// <summary>The topmost graphic the pointer hits at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        list.Build(scene);
        // Overlays are tried before camera canvases because they are drawn over them.
        for (var i = list.Overlay.Count - 1; i >= 0; i--)
        {
            var hit = RaycastCanvas(list.Overlay[i].Canvas!, new DrawContext(null!, null, 1f), screenPoint);
            if (hit != null) return hit;
        }
        for (var ci = list.PerCamera.Count - 1; ci >= 0; ci--)
        {
            var (camera, items) = list.PerCamera[ci];
            // A camera with a target texture doesn't draw to the screen, so a screen point can't
            // hit its canvases.
            if (camera.TargetTexture != null) continue;
            for (var i = items.Count - 1; i >= 0; i--)
            {
                // Items that aren't canvases are passed over, so they neither take a hit nor block
                // one.
                if (items[i].Canvas is not { } canvas) continue;
                var hit = RaycastCanvas(canvas, new DrawContext(null!, camera, 1f), screenPoint);
                if (hit != null) return hit;
            }
        }
        return null;
    }

    /// <summary>The screen quad of an interface element as it is drawn now (null when no canvas draws it on screen).</summary>
    public Quad? ScreenQuadOf(RectTransform rect)
    {
        // Climbs past nested canvases that draw with their parent, since the one that sorts alone
        // decides the camera.
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>();
        while (canvas != null && !canvas.SortsAlone) canvas = canvas.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null) return null;
        Camera? camera = null;
        // A world canvas is measured through the main camera. A camera canvas without a usable
        // camera counts as an overlay, so camera stays null and the quad is in screen pixels.
        if (canvas.RenderMode == CanvasRenderMode.WorldSpace) camera = scene.MainCamera;
        else if (!canvas.IsOverlay) camera = canvas.DrawingCamera;
        if (camera?.TargetTexture != null) return null;
        if (!canvas.IsOverlay && camera == null) return null;
        return new DrawContext(null!, camera, 1f).QuadOf(rect, rect.Rect);
    }

    internal void Dispatch()
    {
        // Layouts are applied before the first event so that hit tests use current rects; this
        // isn't repeated between events.
        if (scene.Input.FrameEvents.Count > 0) LayoutGroup.ApplyAll(scene);
        foreach (var e in scene.Input.FrameEvents)
        {
            switch (e)
            {
                case PointerPressed p:
                    // Moving first brings open presses up to date. For a release it matters most:
                    // one that lands 10 pixels from the press with no move event before it still
                    // starts a drag, and so doesn't click.
                    Move(p.Position);
                    Pressed(p);
                    break;
                case PointerReleased r:
                    Move(r.Position);
                    Released(r);
                    break;
                case PointerMoved m:
                    Move(m.Position);
                    break;
                case Scrolled s:
                    Scroll(s);
                    break;
                case TextTyped t:
                    if (Selected is ISelectHandler typing && Selected.IsActiveAndEnabled) typing.OnText(t.Text);
                    break;
                case KeyPressed k:
                    if (Selected is ISelectHandler keys && Selected.IsActiveAndEnabled) keys.OnKey(k.Key);
                    break;
            }
        }
        // Runs even in a frame without events, so a widget that was switched off loses focus.
        if (Selected is { } s2 && !s2.IsActiveAndEnabled) SetSelected(null);
    }

    private void Pressed(PointerPressed p)
    {
        var hit = Raycast(p.Position);
        var data = new PointerEventData { Button = p.Button, Position = p.Position, PressPosition = p.Position, Hit = hit };
        var start = hit?.SceneObject;
        // Each kind of handler is looked up on its own, so a press on a button inside a draggable
        // panel can click the button yet drag the panel.
        var down = Handler<IPointerDownHandler>(start);
        var click = Handler<IPointerClickHandler>(start);
        var drag = Handler<IDragHandler>(start);
        var select = Handler<ISelectHandler>(start);
        // A press on something with no select handler above it clears the focus.
        SetSelected(select == null ? null : Find<ISelectHandler>(select));
        // Without a down handler the click object becomes the target, so it can still receive the
        // pointer-up.
        presses[p.Button] = new Press(data, down ?? click, click, drag);
        if (down != null) Send<IPointerDownHandler>(down, h => h.OnPointerDown(data));
    }

    private void Released(PointerReleased r)
    {
        // A release without a recorded press is ignored.
        if (!presses.Remove(r.Button, out var press)) return;
        var data = press.Data;
        data.Position = r.Position;
        var hit = Raycast(r.Position);
        data.Hit = hit;
        if (press.Target != null) Send<IPointerUpHandler>(press.Target, h => h.OnPointerUp(data));
        // Dragging is still true while OnEndDrag runs, and returning here is what suppresses the
        // click.
        if (data.Dragging && press.Drag != null)
        {
            Send<IEndDragHandler>(press.Drag, h => h.OnEndDrag(data));
            data.Dragging = false;
            return;
        }
        // Compares handler objects, not graphics: pressing a button's label and releasing over its
        // icon still clicks.
        if (press.Click != null && Handler<IPointerClickHandler>(hit?.SceneObject) == press.Click)
            Send<IPointerClickHandler>(press.Click, h => h.OnPointerClick(data));
    }

    private void Move(Vector2 position)
    {
        // The first delta counts from (0, 0), but no press exists yet to receive it.
        var delta = position - lastPosition;
        lastPosition = position;
        foreach (var press in presses.Values)
        {
            var data = press.Data;
            data.Delta = delta;
            data.Position = position;
            // Without a drag handler Dragging is not set here, so a press that wanders far can
            // still click if released over the same handler.
            if (press.Drag == null) continue;
            // Distance is taken from the press point, not the last event. Pressed at x = 100, a
            // move to 105 does nothing; a move on to 109 sends OnBeginDrag, then OnDrag with a
            // delta of 4, not 9.
            if (!data.Dragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
            {
                data.Dragging = true;
                Send<IBeginDragHandler>(press.Drag, h => h.OnBeginDrag(data));
            }
            if (data.Dragging && delta != Vector2.Zero) Send<IDragHandler>(press.Drag, h => h.OnDrag(data));
        }
    }

    private void Scroll(Scrolled s)
    {
        var hit = Raycast(s.Position);
        var target = Handler<IScrollHandler>(hit?.SceneObject);
        if (target == null) return;
        var data = new PointerEventData { Position = s.Position, ScrollDelta = s.Delta, Hit = hit };
        Send<IScrollHandler>(target, h => h.OnScroll(data));
    }

    private Graphic? RaycastCanvas(Canvas canvas, DrawContext context, Vector2 point)
    {
        // The walk below starts at the canvas itself, so masks and groups above a nested canvas
        // have to be checked here.
        var (_, blocks) = CanvasAncestry.Above(canvas, masksAbove);
        if (!blocks) return null;
        foreach (var mask in masksAbove)
            if (!context.QuadOf(mask, mask.Rect).Contains(point)) return null;
        return RaycastNode(canvas.SceneObject, context, point, root: true);
    }

    /// <summary>
    /// Depth-first search in reverse drawing order. Checking ActiveSelf is enough below the canvas,
    /// as an inactive parent has already ended the walk.
    /// </summary>
    private static Graphic? RaycastNode(SceneObject obj, DrawContext context, Vector2 point, bool root)
    {
        if (!obj.ActiveSelf) return null;
        foreach (var c in obj.components)
        {
            if (c.destroyed || !c.Enabled) continue;
            // An overriding nested canvas sorts on its own, so its subtree is left out here; root
            // exempts the canvas being searched.
            if (!root && c is Canvas { OverrideSorting: true }) return null;
            if (c is CanvasGroup { BlocksRaycasts: false }) return null;
            if (c is Mask && obj.Transform is RectTransform rect && !context.QuadOf(rect, rect.Rect).Contains(point)) return null;
        }
        var children = obj.Transform.children;
        // Children come before the object's own graphics because they are drawn on top. They are
        // tried even where the point lies outside this rect; only a mask cuts them off.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(children[i].SceneObject, context, point, root: false);
            if (hit != null) return hit;
        }
        for (var i = obj.components.Count - 1; i >= 0; i--)
        {
            if (obj.components[i] is not Graphic { RaycastTarget: true } g || !g.Enabled || g.destroyed) continue;
            if (obj.Transform is RectTransform r && context.QuadOf(r, r.Rect).Contains(point)) return g;
        }
        return null;
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards carrying a handler of this kind.</summary>
    private static SceneObject? Handler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.parent)
        {
            // Disabled or destroyed components don't count, so the search goes on to the parents.
            foreach (var c in t.SceneObject.components)
                if (c is T && c.Enabled && !c.destroyed) return t.SceneObject;
        }
        return null;
    }

    private static Component? Find<T>(SceneObject obj) where T : class
    {
        foreach (var c in obj.components)
            if (c is T && c.Enabled && !c.destroyed) return c;
        return null;
    }

    private void Send<T>(SceneObject target, Action<T> send) where T : class
    {
        // Iterates over a copy because a handler may add or remove components. The active check
        // comes right before each call, so a component disabled by an earlier handler is skipped,
        // and an exception is logged without stopping the rest.
        foreach (var c in target.components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try { send(handler); }
            catch (Exception e) { scene.Log.Exception(e, "Unhandled error in " + c + ": " + e.Message); }
        }
    }

    /// <summary>
    /// The objects are fixed at press time; Data is one shared instance that Move and Released
    /// update, so handlers see the same object from press to release.
    /// </summary>
    private sealed record Press(PointerEventData Data, SceneObject? Target, SceneObject? Click, SceneObject? Drag);
}
