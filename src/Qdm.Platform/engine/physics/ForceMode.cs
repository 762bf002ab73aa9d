namespace Qdm.Platform.Engine;

/// <summary>How a force added to a 3D body acts: over the next step (with or without mass), or at once.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons over the next step: mass matters.</summary>
    Force = 0,

    /// <summary>A velocity change at once: mass matters.</summary>
    Impulse = 1,

    /// <summary>A velocity change at once, whatever the mass.</summary>
    VelocityChange = 2,

    /// <summary>An acceleration over the next step, whatever the mass.</summary>
    Acceleration = 5,
}
