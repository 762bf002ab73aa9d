using System.Numerics;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// What a renderer component or graphic needs to draw itself: the backend, how world points map to the
/// target's pixels (through a camera, or one to one for overlay canvases) and the inherited alpha.
/// </summary>
public readonly struct DrawContext(IRenderer renderer, Camera? camera, float alpha)
{
    public IRenderer Renderer { get; } = renderer;

    /// <summary>The camera drawing; null for a screen overlay, whose world units are screen pixels.</summary>
    public Camera? Camera { get; } = camera;

    /// <summary>Product of the alphas of the canvas groups above.</summary>
    public float Alpha { get; } = alpha;

    public DrawContext WithAlpha(float a) => new(Renderer, Camera, a);

    public Vector2 ToScreen(Vector3 world)
    {
        if (Camera == null) return new Vector2(world.X, world.Y);
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A local rectangle of a transform as a quad on the target.</summary>
    public Quad QuadOf(Transform transform, Rect local)
    {
        var m = transform.LocalToWorld;
        return new Quad(
            ToScreen(Vector3.Transform(new Vector3(local.X, local.Y, 0), m)),
            ToScreen(Vector3.Transform(new Vector3(local.X, local.YMax, 0), m)),
            ToScreen(Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), m)),
            ToScreen(Vector3.Transform(new Vector3(local.XMax, local.Y, 0), m)));
    }

    /// <summary>Target pixels per local unit of a transform (its vertical scale as drawn).</summary>
    public float PixelsPerLocalUnit(Transform transform, Vector3 at)
    {
        var m = transform.LocalToWorld;
        var a = ToScreen(Vector3.Transform(at, m));
        var b = ToScreen(Vector3.Transform(at + Vector3.UnitY, m));
        return Vector2.Distance(a, b);
    }
}
