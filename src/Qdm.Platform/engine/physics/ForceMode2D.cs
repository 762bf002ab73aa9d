namespace Qdm.Platform.Engine;

/// <summary>How a force added to a 2D body acts: over the next step, or at once.</summary>
public enum ForceMode2D
{
    Force = 0,
    Impulse = 1,
}
