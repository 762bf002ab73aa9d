using System.Numerics;
using Qdm.Platform.Engine.Drawing;

namespace Qdm.Platform.Engine;

/// <summary>
/// One live particle as read from and written back to a <see cref="ParticleSystem"/>. Positions are in the
/// system's simulation space. A particle whose remaining lifetime is 0 or less is gone at the next step.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>Degrees about z.</summary>
    public float Rotation;

    /// <summary>Degrees per second about z.</summary>
    public float AngularVelocity;

    /// <summary>Seconds since the particle was emitted.</summary>
    public readonly float Age => StartLifetime - RemainingLifetime;

    /// <summary>Age as a fraction of the lifetime, 0 to 1.</summary>
    public readonly float NormalizedAge => StartLifetime <= 0f ? 1f : Math.Clamp(Age / StartLifetime, 0f, 1f);
}
