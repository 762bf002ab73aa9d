using System.Numerics;

namespace Qdm.Platform.Engine;

/// <summary>
/// A 3D physics body: moved by its velocity on every fixed step, pulled by the world's gravity, pushed by
/// forces. A kinematic body is moved by code only, but still meets others.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 pendingAcceleration;
    private float mass = 1f;

    public Vector3 Velocity { get; set; }

    /// <summary>Radians per second about each axis.</summary>
    public Vector3 AngularVelocity { get; set; }

    public float Mass
    {
        get => mass;
        set => mass = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "A mass must be positive.");
    }

    /// <summary>Fraction of the velocity lost per second, roughly.</summary>
    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingAcceleration += force / mass; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    internal float InverseMass => IsKinematic ? 0f : 1f / mass;

    internal void Integrate(Vector3 gravity, float dt)
    {
        if (IsKinematic)
        {
            pendingAcceleration = Vector3.Zero;
            return;
        }
        var acceleration = pendingAcceleration + (UseGravity ? gravity : Vector3.Zero);
        pendingAcceleration = Vector3.Zero;
        Velocity = (Velocity + acceleration * dt) / (1f + Drag * dt);
        AngularVelocity /= 1f + AngularDrag * dt;
        Transform.Position += Velocity * dt;
        var w = AngularVelocity;
        var angle = w.Length() * dt;
        if (angle > 0f) Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * Transform.Rotation);
    }

    protected internal override void OnEnable() => Scene.Physics.Add(this);

    protected internal override void OnDisable() => Scene.Physics.Remove(this);

    protected internal override bool WantsFrames => false;
}
