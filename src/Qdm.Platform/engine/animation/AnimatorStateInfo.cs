namespace Qdm.Platform.Engine;

/// <summary>
/// Where a layer of an animator is: its state and how far through it. The whole part of the normalized time
/// counts the passes made (a looping state goes on past 1).
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length)
{
    public bool IsName(string name) => Name == name;
}
