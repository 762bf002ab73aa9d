using System.Numerics;

namespace Qdm.Platform.Engine.UI;

/// <summary>
/// A scrolling list: its content rect moves inside the viewport (a masked rect) by dragging or by the
/// wheel, and stays within it: the content's edges never come inside the viewport's unless the content is
/// smaller, in which case it sits at the top (or left).
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; its own rect when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public bool IsDragging { get; private set; }

    /// <summary>Vertical position: 1 at the top, 0 at the bottom (1 when nothing can scroll).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var (range, offset) = VerticalRange();
            return range <= 0 ? 1f : 1f - Math.Clamp(offset / range, 0f, 1f);
        }
        set
        {
            if (Content == null || !float.IsFinite(value) || !Measurable()) return;
            var (range, _) = VerticalRange();
            SetVerticalOffset((1f - Math.Clamp(value, 0f, 1f)) * Math.Max(range, 0));
        }
    }

    public void OnBeginDrag(PointerEventData e) => IsDragging = true;

    public void OnDrag(PointerEventData e)
    {
        if (Content == null || !Measurable()) return;
        var ppu = PixelsPerUnit();
        if (!(ppu > 0) || !float.IsFinite(ppu)) return;
        var delta = e.Delta / ppu;
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        Content.AnchoredPosition += new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        Clamp();
    }

    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null || !float.IsFinite(e.ScrollDelta) || !Measurable()) return;
        // Wheel up shows what is above: the content moves down.
        var step = -e.ScrollDelta * ScrollSensitivity;
        if (Vertical) Content.AnchoredPosition += new Vector2(0, step);
        else if (Horizontal) Content.AnchoredPosition += new Vector2(-step, 0);
        Clamp();
    }

    protected internal override void LateUpdate() => Clamp();

    /// <summary>Pulls the content back inside the viewport.</summary>
    public void Clamp()
    {
        if (Content == null) return;
        // A position made non-finite elsewhere would stay so for good: start again from the anchors.
        if (!float.IsFinite(Content.AnchoredPosition.X) || !float.IsFinite(Content.AnchoredPosition.Y)) Content.AnchoredPosition = Vector2.Zero;
        // Nothing to measure against (no area): leave the content where it is rather than move it by NaN.
        if (!Measurable()) return;
        var view = ViewRect;
        if (Vertical)
        {
            var (range, offset) = VerticalRange();
            SetVerticalOffset(Math.Clamp(offset, 0, Math.Max(range, 0)));
        }
        if (Horizontal)
        {
            var content = ContentRectInViewport();
            var range = content.Width - view.Width;
            var offset = view.X - content.X;
            var clamped = Math.Clamp(offset, 0, Math.Max(range, 0));
            Content.AnchoredPosition += new Vector2(offset - clamped, 0);
        }
    }

    private Rect ViewRect => (Viewport ?? RectTransform).Rect;

    // How far the content can travel, and how far its top is above the viewport's top.
    private (float Range, float Offset) VerticalRange()
    {
        if (Content == null) return (0, 0);
        var view = ViewRect;
        var content = ContentRectInViewport();
        return (content.Height - view.Height, content.YMax - view.YMax);
    }

    private void SetVerticalOffset(float wanted)
    {
        var (_, offset) = VerticalRange();
        Content!.AnchoredPosition += new Vector2(0, wanted - offset);
    }

    private bool Measurable()
    {
        var view = ViewRect;
        var content = ContentRectInViewport();
        return Finite(view) && Finite(content) && view.Width >= 0 && view.Height >= 0;
    }

    private static bool Finite(Rect r) =>
        float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height);

    // Measured through the transforms between the content and the viewport, not through the world, so a
    // list whose window scales in from 0 keeps its place.
    private Rect ContentRectInViewport()
    {
        var view = Viewport ?? RectTransform;
        var r = Content!.Rect;
        var toView = Matrix4x4.Identity;
        Transform? t = Content;
        for (; t != null && t != view; t = t.Parent) toView *= t.LocalMatrix;
        if (t == null) toView = Content.LocalToWorld * view.WorldToLocal;
        var min = Vector3.Transform(new Vector3(r.X, r.Y, 0), toView);
        var max = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), toView);
        return Rect.FromMinMax(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
    }

    private float PixelsPerUnit()
    {
        var quad = Scene.Events.ScreenQuadOf(Viewport ?? RectTransform);
        var rect = ViewRect;
        return quad is { } q && rect.Height > 0 ? q.Height / rect.Height : 1f;
    }
}
