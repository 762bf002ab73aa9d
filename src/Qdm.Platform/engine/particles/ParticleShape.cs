namespace Qdm.Platform.Engine;

/// <summary>Where particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From the system's origin, in a random direction.</summary>
    Point = 0,

    /// <summary>From inside a sphere of the shape radius, outwards.</summary>
    Sphere = 1,

    /// <summary>From inside a circle of the shape radius in the x-y plane, outwards in that plane.</summary>
    Circle = 2,

    /// <summary>From inside a box of the shape size, upwards (+y).</summary>
    Box = 3,
}
