namespace Qdm.Platform.Engine;

public enum BodyType2D
{
    /// <summary>Moved by velocity, gravity, forces and contacts.</summary>
    Dynamic = 0,

    /// <summary>Moved by its velocity only; contacts don't push it.</summary>
    Kinematic = 1,

    /// <summary>Never moves.</summary>
    Static = 2,
}
