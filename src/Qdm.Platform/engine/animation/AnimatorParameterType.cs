/*
 * Decides which setters and conditions a parameter accepts.
 */
namespace Qdm.Platform.Engine;

public enum AnimatorParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    /// <summary>
    /// Stored as a bool that a transition testing it clears.
    /// </summary>
    Trigger = 9,
}
