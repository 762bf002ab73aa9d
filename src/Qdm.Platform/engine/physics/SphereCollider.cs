using System.Numerics;

namespace Qdm.Platform.Engine;

/// <summary>A sphere scaled by the largest of the object's scale axes.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override WorldShape WorldShape
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return WorldShape.Sphere(Transform.TransformPoint(Center), Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        }
    }
}
