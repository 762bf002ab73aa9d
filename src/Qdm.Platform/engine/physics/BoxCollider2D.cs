using System.Numerics;

namespace Qdm.Platform.Engine;

/// <summary>A rectangle aligned with the world axes, scaled with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override WorldShape WorldShape
    {
        get
        {
            var s = Transform.LossyScale;
            var half = Vector2.Abs(Size * new Vector2(s.X, s.Y)) / 2f;
            return WorldShape.Box(WorldOffsetPoint, new Vector3(half, 0f));
        }
    }
}
