namespace Qdm.Platform.Engine;

public enum ParticleSimulationSpace
{
    /// <summary>Particles live in the system's space and move with its object.</summary>
    Local = 0,

    /// <summary>Particles live in world space and stay where they were emitted when the object moves.</summary>
    World = 1,
}
