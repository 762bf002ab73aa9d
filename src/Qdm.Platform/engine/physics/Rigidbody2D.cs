/*
 * Keeps the motion state of a 2D body between fixed steps. AddForce either changes Velocity at
 * once or collects acceleration, which Integrate uses up in the next step. Contacts are found
 * after that, and may shift the position and correct Velocity according to InverseMass. Enabling
 * and disabling the component enters it in the scene's physics and takes it out.
 */
using System.Numerics;

namespace Qdm.Platform.Engine;

/// <summary>
/// A 2D physics body in the x-y plane: moved by its velocity on every fixed step, pulled by the world's 2D
/// gravity times <see cref="GravityScale"/>, pushed by forces; turns about z.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private Vector2 pendingAcceleration;
    private float mass = 1f;

    public Vector2 Velocity { get; set; }

    /// <summary>Degrees per second about z.</summary>
    public float AngularVelocity { get; set; }

    public float Mass
    {
        get => mass;
        // Zero, negative and NaN values all throw, which keeps the divisions by mass valid.
        set => mass = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "A mass must be positive.");
    }

    public float GravityScale { get; set; } = 1f;

    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    public BodyType2D BodyType { get; set; }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (BodyType != BodyType2D.Dynamic) return;
        switch (mode)
        {
            // Forces add up until the next Integrate: 10 on mass 2 over 0.02 s adds 0.1 to the
            // velocity, while the same impulse adds 5 at once.
            case ForceMode2D.Force: pendingAcceleration += force / mass; break;
            case ForceMode2D.Impulse: Velocity += force / mass; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    internal float InverseMass => BodyType == BodyType2D.Dynamic ? 1f / mass : 0f;

    internal void Integrate(Vector2 gravity, float dt)
    {
        if (BodyType == BodyType2D.Static)
        {
            pendingAcceleration = Vector2.Zero;
            return;
        }
        if (BodyType == BodyType2D.Dynamic)
        {
            var acceleration = pendingAcceleration + gravity * GravityScale;
            // Dividing by the drag term slows the body without reversing it, for drag of zero or
            // more: velocity 10 with drag 1 and dt 0.02 becomes about 9.8.
            Velocity = (Velocity + acceleration * dt) / (1f + Drag * dt);
            AngularVelocity /= 1f + AngularDrag * dt;
        }
        // Cleared for kinematic bodies too, so a force collected while dynamic can't act after a
        // later change of type.
        pendingAcceleration = Vector2.Zero;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + Velocity.X * dt, p.Y + Velocity.Y * dt, p.Z);
        if (AngularVelocity != 0f) Transform.LocalRotationZ += AngularVelocity * dt;
    }

    protected internal override void OnEnable() => Scene.Physics.Add(this);

    protected internal override void OnDisable() => Scene.Physics.Remove(this);

    protected internal override bool WantsFrames => false;
}
