namespace Qdm.Platform.Engine;

/// <summary>How a transition's condition tests its parameter: set or clear (bool, trigger), or against a threshold.</summary>
public enum AnimatorConditionMode
{
    If = 1,
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equal = 6,
    NotEqual = 7,
}
