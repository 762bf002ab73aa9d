/*
 * Supplies the 2D types to the contact step: the inherited Step asks Body, Shape and IsTrigger
 * about each pair, and uses InverseMass, Velocity and SetVelocity to part solid ones. Dispatch
 * then passes the result to components that implement IContactHandler2D. Vectors are widened with
 * z = 0 on the way in and lose z on the way out.
 */
using System.Numerics;

namespace Qdm.Platform.Engine;

internal sealed class ContactWorld2D : ContactWorld<Collider2D, Rigidbody2D>
{
    protected override bool Planar => true;

    /// <summary>
    /// A body that is inactive or disabled counts as none, so its collider acts as immovable and
    /// needs a body on the other side to make contact.
    /// </summary>
    protected override Rigidbody2D? Body(Collider2D collider)
    {
        var body = collider.AttachedRigidbody;
        return body is { IsActiveAndEnabled: true } ? body : null;
    }

    protected override WorldShape Shape(Collider2D collider) => collider.WorldShape;

    protected override bool IsTrigger(Collider2D collider) => collider.IsTrigger;

    protected override float InverseMass(Rigidbody2D? body) => body?.InverseMass ?? 0f;

    protected override Vector3 Velocity(Rigidbody2D? body) => body == null ? Vector3.Zero : new Vector3(body.Velocity, 0f);

    protected override void SetVelocity(Rigidbody2D body, Vector3 velocity) => body.Velocity = new Vector2(velocity.X, velocity.Y);

    protected override void Dispatch(Component receiver, Collider2D self, Collider2D other, ContactPhase phase, bool trigger, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        if (receiver is not IContactHandler2D handler) return;
        if (trigger)
        {
            switch (phase)
            {
                case ContactPhase.Begin: handler.OnTriggerEnter2D(other); break;
                case ContactPhase.Stay: handler.OnTriggerStay2D(other); break;
                default: handler.OnTriggerExit2D(other); break;
            }
            return;
        }
        // On End the vectors come from the last step that had the contact, but the body is looked
        // up now, so it is null if disabled since.
        var collision = new Collision2D(other, Body(other), Flat(relativeVelocity), Flat(point), Flat(normal));
        switch (phase)
        {
            case ContactPhase.Begin: handler.OnCollisionEnter2D(collision); break;
            case ContactPhase.Stay: handler.OnCollisionStay2D(collision); break;
            default: handler.OnCollisionExit2D(collision); break;
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
