using System.Numerics;

namespace Qdm.Platform.Engine;

/// <summary>
/// A 3D shape that meets other 3D colliders. A trigger only reports contacts; a solid one also stops bodies.
/// Contacts need a body on this object or above it, or on the other collider's side.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>Shape offset from the object's origin, in its local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The body this collider moves with: on its object or the nearest one above.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();

    internal abstract WorldShape WorldShape { get; }

    protected internal override void OnEnable() => Scene.Physics.Add(this);

    protected internal override void OnDisable() => Scene.Physics.Remove(this);

    protected internal override bool WantsFrames => false;
}
