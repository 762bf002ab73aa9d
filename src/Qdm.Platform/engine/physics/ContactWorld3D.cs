/*
 * Connects 3D colliders and bodies to the inherited contact step, which finds overlaps, parts
 * solid pairs and ends by calling Dispatch on each enabled component of the objects involved. The
 * overrides hold no state; they read colliders and bodies afresh at each call, so changes made by
 * a handler show in later calls.
 */
using System.Numerics;

namespace Qdm.Platform.Engine;

internal sealed class ContactWorld3D : ContactWorld<Collider, Rigidbody>
{
    protected override bool Planar => false;

    protected override Rigidbody? Body(Collider collider)
    {
        var body = collider.AttachedRigidbody;
        return body is { IsActiveAndEnabled: true } ? body : null;
    }

    protected override WorldShape Shape(Collider collider) => collider.WorldShape;

    protected override bool IsTrigger(Collider collider) => collider.IsTrigger;

    /// <summary>
    /// Zero means immovable, and a missing body counts as that. Masses 1 and 3 overlapping by 0.4
    /// give 1 and 1/3, so the lighter body moves 0.3 and the heavier 0.1.
    /// </summary>
    protected override float InverseMass(Rigidbody? body) => body?.InverseMass ?? 0f;

    protected override Vector3 Velocity(Rigidbody? body) => body?.Velocity ?? Vector3.Zero;

    protected override void SetVelocity(Rigidbody body, Vector3 velocity) => body.Velocity = velocity;

    protected override void Dispatch(Component receiver, Collider self, Collider other, ContactPhase phase, bool trigger, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        if (receiver is not IContactHandler handler) return;
        if (trigger)
        {
            switch (phase)
            {
                case ContactPhase.Begin: handler.OnTriggerEnter(other); break;
                case ContactPhase.Stay: handler.OnTriggerStay(other); break;
                default: handler.OnTriggerExit(other); break;
            }
            return;
        }
        var collision = new Collision(other, Body(other), relativeVelocity, point, normal);
        switch (phase)
        {
            case ContactPhase.Begin: handler.OnCollisionEnter(collision); break;
            case ContactPhase.Stay: handler.OnCollisionStay(collision); break;
            default: handler.OnCollisionExit(collision); break;
        }
    }
}
