using System.Numerics;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>Four corners on the target in pixels (y up): bottom-left, top-left, top-right, bottom-right.</summary>
public readonly record struct Quad(Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight)
{
    public static Quad FromRect(Rect r) => new(r.Min, new Vector2(r.X, r.YMax), r.Max, new Vector2(r.XMax, r.Y));

    public Vector2 Center => (BottomLeft + TopRight) / 2f;

    public float Width => Vector2.Distance(BottomLeft, BottomRight);

    public float Height => Vector2.Distance(BottomLeft, TopLeft);

    /// <summary>Counter-clockwise rotation of the bottom edge, in degrees.</summary>
    public float RotationDegrees
    {
        get
        {
            var d = BottomRight - BottomLeft;
            return MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        }
    }

    public Rect Bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(BottomLeft, TopLeft), Vector2.Min(TopRight, BottomRight));
            var max = Vector2.Max(Vector2.Max(BottomLeft, TopLeft), Vector2.Max(TopRight, BottomRight));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Whether the point lies inside (the quad is a parallelogram: any rotation or scale).</summary>
    public bool Contains(Vector2 p)
    {
        var u = BottomRight - BottomLeft;
        var v = TopLeft - BottomLeft;
        var w = p - BottomLeft;
        var uu = Vector2.Dot(u, u);
        var vv = Vector2.Dot(v, v);
        if (uu <= 0 || vv <= 0) return false;
        var a = Vector2.Dot(w, u) / uu;
        var b = Vector2.Dot(w, v) / vv;
        return a >= 0 && a <= 1 && b >= 0 && b <= 1;
    }
}
