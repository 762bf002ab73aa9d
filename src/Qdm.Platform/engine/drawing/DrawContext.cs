using System.Numerics;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// What a renderer component or graphic needs to draw itself: the backend, how world points map to the
/// target's pixels (through a camera, or one to one for overlay canvases) and the inherited alpha.
/// </summary>
public readonly struct DrawContext
{
    // World to target pixels, worked out once per camera and frame: the camera's view is affine.
    private readonly Matrix4x4 worldToTarget;

    public DrawContext(IRenderer renderer, Camera? camera, float alpha)
        : this(renderer, camera, alpha, camera?.WorldToTarget ?? Matrix4x4.Identity)
    {
    }

    private DrawContext(IRenderer renderer, Camera? camera, float alpha, in Matrix4x4 worldToTarget)
    {
        Renderer = renderer;
        Camera = camera;
        Alpha = alpha;
        this.worldToTarget = worldToTarget;
    }

    public IRenderer Renderer { get; }

    /// <summary>The camera drawing; null for a screen overlay, whose world units are screen pixels.</summary>
    public Camera? Camera { get; }

    /// <summary>Product of the alphas of the canvas groups above.</summary>
    public float Alpha { get; }

    public DrawContext WithAlpha(float a) => new(Renderer, Camera, a, worldToTarget);

    /// <summary>The same context drawing into another renderer.</summary>
    internal DrawContext Into(IRenderer renderer) => new(renderer, Camera, Alpha, worldToTarget);

    public Vector2 ToScreen(Vector3 world)
    {
        var s = Vector3.Transform(world, worldToTarget);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Matrix from a transform's local space to the target's pixels.</summary>
    public Matrix4x4 LocalToTarget(Transform transform) => Camera == null ? transform.LocalToWorld : transform.LocalToWorld * worldToTarget;

    /// <summary>A local rectangle of a transform as a quad on the target.</summary>
    public Quad QuadOf(Transform transform, Rect local) => QuadOf(LocalToTarget(transform), local);

    /// <summary>A local rectangle as a quad on the target, through a matrix from <see cref="LocalToTarget"/>.</summary>
    public static Quad QuadOf(in Matrix4x4 localToTarget, Rect local)
    {
        var p = Vector3.Transform(new Vector3(local.X, local.Y, 0), localToTarget);
        var bottomLeft = new Vector2(p.X, p.Y);
        var across = new Vector2(localToTarget.M11, localToTarget.M12) * local.Width;
        var up = new Vector2(localToTarget.M21, localToTarget.M22) * local.Height;
        return new Quad(bottomLeft, bottomLeft + up, bottomLeft + across + up, bottomLeft + across);
    }

    /// <summary>Target pixels per local unit of a transform (its vertical scale as drawn).</summary>
    public float PixelsPerLocalUnit(Transform transform, Vector3 at) => PixelsPerLocalUnit(LocalToTarget(transform));

    /// <summary>Target pixels per local unit along y, through a matrix from <see cref="LocalToTarget"/>.</summary>
    public static float PixelsPerLocalUnit(in Matrix4x4 localToTarget) => new Vector2(localToTarget.M21, localToTarget.M22).Length();
}
