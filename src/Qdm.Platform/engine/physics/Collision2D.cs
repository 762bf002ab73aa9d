using System.Numerics;

namespace Qdm.Platform.Engine;

/// <summary>A solid 2D contact as one side sees it: the other collider, its body and object, and where they touch.</summary>
public sealed record Collision2D(Collider2D Collider, Rigidbody2D? Rigidbody, Vector2 RelativeVelocity, Vector2 Point, Vector2 Normal)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}
