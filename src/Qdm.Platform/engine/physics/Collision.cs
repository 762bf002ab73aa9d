using System.Numerics;

namespace Qdm.Platform.Engine;

/// <summary>A solid 3D contact as one side sees it: the other collider, its body and object, and where they touch.</summary>
public sealed record Collision(Collider Collider, Rigidbody? Rigidbody, Vector3 RelativeVelocity, Vector3 Point, Vector3 Normal)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}
