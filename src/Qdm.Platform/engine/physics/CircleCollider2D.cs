namespace Qdm.Platform.Engine;

/// <summary>A circle scaled by the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override WorldShape WorldShape
    {
        get
        {
            var s = Transform.LossyScale;
            return WorldShape.Sphere(WorldOffsetPoint, Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
        }
    }
}
