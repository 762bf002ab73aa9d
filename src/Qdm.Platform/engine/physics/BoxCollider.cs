using System.Numerics;

namespace Qdm.Platform.Engine;

/// <summary>A box aligned with the world axes (the object's rotation is not applied), scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override WorldShape WorldShape =>
        WorldShape.Box(Transform.TransformPoint(Center), Vector3.Abs(Size * Transform.LossyScale) / 2f);
}
