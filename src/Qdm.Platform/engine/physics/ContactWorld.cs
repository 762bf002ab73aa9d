using System.Numerics;

namespace Qdm.Platform.Engine;

/// <summary>
/// The contacts of one world (3D or 2D): finds overlapping colliders after the bodies moved, stops solid
/// bodies at each other, and tells both sides when a contact begins, stays and ends.
/// </summary>
internal abstract class ContactWorld<TCollider, TBody>
    where TCollider : Component
    where TBody : Component
{
    private readonly List<TCollider> colliders = [];
    private Dictionary<(TCollider A, TCollider B), Contact> contacts = [];
    private Dictionary<(TCollider A, TCollider B), Contact> found = [];

    protected abstract bool Planar { get; }

    public void Add(TCollider collider)
    {
        if (!colliders.Contains(collider)) colliders.Add(collider);
    }

    public void Remove(TCollider collider) => colliders.Remove(collider);

    /// <param name="anyBody">
    /// Whether a body of this world is awake (active and enabled): without one no pair can touch, so a step with
    /// no contact left to end has nothing to do and skips the pairs.
    /// </param>
    public void Step(bool anyBody)
    {
        if (!anyBody && contacts.Count == 0) return;
        found.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var a = colliders[i];
                var b = colliders[j];
                var bodyA = Body(a);
                var bodyB = Body(b);
                if (bodyA == null && bodyB == null) continue;
                if (bodyA != null && bodyA == bodyB) continue;
                if (!Shape(a).Overlaps(Shape(b), Planar, out var normal, out var depth, out var point)) continue;
                var trigger = IsTrigger(a) || IsTrigger(b);
                if (!trigger && InverseMass(bodyA) == 0f && InverseMass(bodyB) == 0f) continue;
                var relative = Velocity(bodyB) - Velocity(bodyA);
                found[(a, b)] = new Contact(trigger, normal, point, relative);
                if (!trigger) Separate(bodyA, bodyB, normal, depth);
            }
        }

        foreach (var (pair, was) in contacts)
        {
            if (found.TryGetValue(pair, out var now) && now.Trigger == was.Trigger) continue;
            Tell(pair.A, pair.B, was, ContactPhase.End, false);
            Tell(pair.B, pair.A, was, ContactPhase.End, true);
        }
        foreach (var (pair, now) in found)
        {
            var phase = contacts.TryGetValue(pair, out var was) && was.Trigger == now.Trigger ? ContactPhase.Stay : ContactPhase.Begin;
            Tell(pair.A, pair.B, now, phase, false);
            Tell(pair.B, pair.A, now, phase, true);
        }
        (contacts, found) = (found, contacts);
    }

    protected abstract TBody? Body(TCollider collider);

    protected abstract WorldShape Shape(TCollider collider);

    protected abstract bool IsTrigger(TCollider collider);

    protected abstract float InverseMass(TBody? body);

    protected abstract Vector3 Velocity(TBody? body);

    protected abstract void SetVelocity(TBody body, Vector3 velocity);

    /// <summary>Tells the components of <paramref name="self"/>'s object (and of its body's, when another) about <paramref name="other"/>.</summary>
    protected abstract void Dispatch(Component receiver, TCollider self, TCollider other, ContactPhase phase, bool trigger, Vector3 relativeVelocity, Vector3 point, Vector3 normal);

    private void Tell(TCollider self, TCollider other, Contact contact, ContactPhase phase, bool flipped)
    {
        // Each side sees the other's velocity relative to its own, and a normal pointing at itself.
        var relative = flipped ? -contact.RelativeVelocity : contact.RelativeVelocity;
        var normal = flipped ? contact.Normal : -contact.Normal;
        Send(self.SceneObject, self, other, phase, contact.Trigger, relative, contact.Point, normal);
        var body = Body(self);
        if (body != null && body.SceneObject != self.SceneObject)
            Send(body.SceneObject, self, other, phase, contact.Trigger, relative, contact.Point, normal);
    }

    private void Send(SceneObject target, TCollider self, TCollider other, ContactPhase phase, bool trigger, Vector3 relative, Vector3 point, Vector3 normal)
    {
        if (!target.IsAlive) return;
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            try { Dispatch(c, self, other, phase, trigger, relative, point, normal); }
            catch (Exception e) { target.Scene.Log.Exception(e, "Unhandled error in " + c + ": " + e.Message); }
        }
    }

    private void Separate(TBody? a, TBody? b, Vector3 normal, float depth)
    {
        var wa = InverseMass(a);
        var wb = InverseMass(b);
        var total = wa + wb;
        if (total <= 0f) return;
        if (a != null && wa > 0f) a.Transform.Position -= normal * (depth * wa / total);
        if (b != null && wb > 0f) b.Transform.Position += normal * (depth * wb / total);

        // Take out the approaching part of the velocities (no bounce).
        var approach = Vector3.Dot(Velocity(b) - Velocity(a), normal);
        if (approach >= 0f) return;
        var impulse = -approach / total;
        if (a != null && wa > 0f) SetVelocity(a, Velocity(a) - normal * (impulse * wa));
        if (b != null && wb > 0f) SetVelocity(b, Velocity(b) + normal * (impulse * wb));
    }

    private readonly record struct Contact(bool Trigger, Vector3 Normal, Vector3 Point, Vector3 RelativeVelocity);
}

internal enum ContactPhase
{
    Begin,
    Stay,
    End,
}
