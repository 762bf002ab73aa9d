/*
 * Draws by evaluating functions at pixel centres: a shape function returns a signed distance, and
 * a paint function returns a colour. The static methods build such functions, and Union, Subtract
 * and Intersect combine them into new ones without touching a texture. Fill is where pixels
 * change: it turns distance into coverage and blends the colour over the target's existing bytes.
 * Calls to Fill therefore layer in the order they are made.
 */
using System.Numerics;
using Qdm.Platform.Engine.Drawing;

namespace Qdm.Platform.Engine.Art;

/// <summary>
/// Paints shapes into a texture by their signed distance (negative inside, in pixels, y down), with a one
/// pixel soft edge, blending over what is there. Enough to draw the game's symbols and frames in code.
/// </summary>
public sealed class Painter(Texture2D target)
{
    public Texture2D Target { get; } = target;

    public int Width => Target.Width;

    public int Height => Target.Height;

    public void Fill(Func<Vector2, float> shape, Color color) => Fill(shape, _ => color);

    /// <summary>Fills a shape with a colour that may vary over it (a gradient).</summary>
    public void Fill(Func<Vector2, float> shape, Func<Vector2, Color> paint)
    {
        // Bytes are laid out row by row, four to a pixel, with alpha last.
        var px = Target.Pixels;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Samples the middle of the pixel, so a shape centred on a whole number such as 64
                // comes out symmetric.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // A distance of -0.5 or less gives full coverage, 0 gives half and 0.5 or more
                // gives none, which is the one pixel soft edge.
                var coverage = Math.Clamp(0.5f - shape(p), 0f, 1f);
                // Leaves before the paint function runs, so a gradient is not evaluated outside
                // its shape.
                if (coverage <= 0) continue;
                var c = paint(p);
                var a = c.A * coverage;
                if (a <= 0) continue;
                var i = (y * Width + x) * 4;
                var da = px[i + 3] / 255f;
                // Source-over blending: an alpha of 0.5 over an existing 0.5 gives 0.75.
                var outA = a + da * (1 - a);
                if (outA <= 0) continue;
                px[i] = Blend(px[i], c.R, a, da, outA);
                px[i + 1] = Blend(px[i + 1], c.G, a, da, outA);
                px[i + 2] = Blend(px[i + 2], c.B, a, da, outA);
                px[i + 3] = (byte)Math.Clamp((int)MathF.Round(outA * 255f), 0, 255);
            }
        }
        // Called once after all pixels are written, not per pixel.
        Target.MarkChanged();
    }

    public static Func<Vector2, float> Circle(Vector2 center, float radius) => p => Vector2.Distance(p, center) - radius;

    /// <summary>
    /// An approximation: the distance is measured in a unit circle and scaled by the smaller
    /// radius, so it is exact along the short axis and too small along the long one. With radii 16
    /// and 8, a point 1 pixel past the long tip gives 0.5, so the edge is softer there. A positive
    /// angle turns clockwise on screen; both radii must be above zero.
    /// </summary>
    public static Func<Vector2, float> Ellipse(Vector2 center, Vector2 radii, float angleDegrees = 0)
    {
        var rot = Matrix3x2.CreateRotation(-angleDegrees * MathF.PI / 180f);
        var k = MathF.Min(radii.X, radii.Y);
        return p =>
        {
            var q = Vector2.Transform(p - center, rot) / radii;
            return (q.Length() - 1f) * k;
        };
    }

    /// <summary>
    /// The radius is that of the band's middle line: radius 24 and width 3 cover 22.5 to 25.5.
    /// </summary>
    public static Func<Vector2, float> Ring(Vector2 center, float radius, float width) =>
        p => MathF.Abs(Vector2.Distance(p, center) - radius) - width / 2f;

    /// <summary>
    /// Size is the full width and height. Keep the radius within half the shorter side, or the box
    /// no longer reaches its stated size.
    /// </summary>
    public static Func<Vector2, float> RoundedBox(Vector2 center, Vector2 size, float radius) => p =>
    {
        var q = Vector2.Abs(p - center) - size / 2f + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    };

    /// <summary>A thick line with round ends.</summary>
    public static Func<Vector2, float> Line(Vector2 a, Vector2 b, float thickness) => p =>
    {
        var ab = b - a;
        // Clamping to the segment makes the round ends, and the small floor avoids dividing by
        // zero when both ends coincide, which then draws a disc.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(Vector2.Dot(ab, ab), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - thickness / 2f;
    };

    /// <summary>
    /// The nearest edge gives the distance and an even-odd crossing count gives the sign, so the
    /// corners may run in either direction. With no points the distance stays huge and nothing is
    /// painted.
    /// </summary>
    public static Func<Vector2, float> Polygon(params Vector2[] points) => p =>
    {
        var d = float.MaxValue;
        var inside = false;
        // The index j trails i by one and starts at the last point, so the first pass handles the
        // closing edge.
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var b = points[i];
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(Vector2.Dot(ab, ab), 1e-6f), 0f, 1f);
            d = MathF.Min(d, Vector2.Distance(p, a + ab * t));
            // The first test admits only edges that cross the point's row, so b.Y - a.Y cannot be
            // zero in the division.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
        }
        return inside ? -d : d;
    };

    /// <summary>A star of <paramref name="points"/> tips, the first pointing up.</summary>
    public static Func<Vector2, float> Star(Vector2 center, float outer, float inner, int points = 5)
    {
        var corners = new Vector2[points * 2];
        for (var i = 0; i < corners.Length; i++)
        {
            // Starts at -90 degrees, which is up because y grows downward. Five tips make ten
            // corners 36 degrees apart, alternating outer and inner radius.
            var angle = -MathF.PI / 2f + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            corners[i] = center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return Polygon(corners);
    }

    public static Func<Vector2, float> Union(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Min(a(p), b(p));

    /// <summary>
    /// Negating b swaps its inside and outside, so the larger value is negative only inside a and
    /// outside b.
    /// </summary>
    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));

    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));

    /// <summary>Vertical gradient from <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public static Func<Vector2, Color> Vertical(Color top, Color bottom, float y0, float y1) =>
        p => Color.Lerp(top, bottom, (p.Y - y0) / MathF.Max(y1 - y0, 1e-3f));

    /// <summary>
    /// The ratio is 0 at the centre and 1 at the radius, which is a divisor and must not be zero.
    /// </summary>
    public static Func<Vector2, Color> Radial(Color inner, Color outer, Vector2 center, float radius) =>
        p => Color.Lerp(inner, outer, Vector2.Distance(p, center) / radius);

    /// <summary>
    /// Dividing by the resulting alpha keeps the stored colour unmultiplied. Over a fully
    /// transparent pixel (da 0) the result is just the source, so old colour bytes do not show
    /// through; white at 0.5 over opaque black gives 128. The caller must ensure outA is above
    /// zero.
    /// </summary>
    private static byte Blend(byte dst, float src, float a, float da, float outA)
    {
        var d = dst / 255f;
        var v = (src * a + d * da * (1 - a)) / outA;
        return (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }
}
