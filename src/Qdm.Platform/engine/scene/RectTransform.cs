using System.Numerics;
using Qdm.Platform.Engine.Drawing;

namespace Qdm.Platform.Engine;

/// <summary>
/// Placement of an interface element inside its parent's rectangle: anchors (fractions of the parent's
/// rectangle), a pivot (fraction of its own), the anchored position of the pivot from the anchors' reference
/// point, and a size delta added to the anchors' span. Local position follows from these and the parent.
/// </summary>
public class RectTransform : Transform
{
    private float localZ;
    private IRectDriver? driver;
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 size;
    private long sizeVersion = -1;

    /// <summary>What sizes and places this rect instead of its own values (a root canvas).</summary>
    internal IRectDriver? Driver
    {
        get => driver;
        set => SetLocal(ref driver, value);
    }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => SetLocal(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => SetLocal(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => SetLocal(ref pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => SetLocal(ref anchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => SetLocal(ref sizeDelta, value);
    }

    /// <summary>Sets both anchors at once.</summary>
    public Vector2 Anchor
    {
        set
        {
            AnchorMin = value;
            AnchorMax = value;
        }
    }

    /// <summary>The rectangle's size: the anchors' span of the parent plus the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            if (owner == null) return ComputeSize();
            var version = owner.Scene.placementVersion;
            if (!sizeDirty && sizeVersion == version) return size;
            sizeDirty = false;
            size = ComputeSize();
            sizeVersion = version;
            return size;
        }
        set => SizeDelta = value - (AnchorMax - AnchorMin) * ParentSize;
    }

    /// <summary>The rectangle in its own local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Fills the parent: anchors at its corners, no size delta, centred.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    public override Vector3 LocalPosition
    {
        get
        {
            if (driver != null) return Vector3.Zero;
            var xy = AnchorReference + AnchoredPosition;
            return new Vector3(xy, localZ);
        }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
            if (localZ == value.Z) return;
            localZ = value.Z;
            Moved();
        }
    }

    private protected override Matrix4x4 ComputeLocalToWorld() => driver?.DrivenLocalToWorld ?? base.ComputeLocalToWorld();

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The world-space bounds of the rectangle (exact when not rotated).</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>
    /// Where a screen point, seen through <paramref name="camera"/> (null: a screen overlay, whose world units
    /// are pixels), meets the plane of this rectangle. False when the view runs along the plane or the plane
    /// lies behind the camera.
    /// </summary>
    public bool ScreenPointToWorldPoint(Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        var origin = camera?.ScreenToWorldPoint(new Vector3(screenPoint, 0f)) ?? new Vector3(screenPoint, 0f);
        var forward = camera == null ? Vector3.UnitZ : Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        var m = LocalToWorld;
        var normal = Vector3.Cross(Vector3.TransformNormal(Vector3.UnitX, m), Vector3.TransformNormal(Vector3.UnitY, m));
        var along = Vector3.Dot(forward, normal);
        worldPoint = default;
        if (MathF.Abs(along) < 1e-6f * normal.Length()) return false;
        var distance = Vector3.Dot(m.Translation - origin, normal) / along;
        // An overlay has no camera position: every plane is in front of the screen.
        if (camera != null && distance < 0f) return false;
        worldPoint = origin + forward * distance;
        return true;
    }

    private Vector2 ComputeSize() => driver?.DrivenSize ?? SizeDelta + (AnchorMax - AnchorMin) * ParentSize;

    private Vector2 ParentSize => parent is RectTransform p ? p.Size : Vector2.Zero;

    // The point the anchored position counts from, in the parent's space: between the anchors by the pivot.
    private Vector2 AnchorReference
    {
        get
        {
            if (parent is not RectTransform p) return Vector2.Zero;
            var parentRect = p.Rect;
            var anchor = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
            return parentRect.Min + parentRect.Size * anchor;
        }
    }
}
