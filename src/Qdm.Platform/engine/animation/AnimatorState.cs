namespace Qdm.Platform.Engine;

/// <summary>A state of an animator controller: a name, the clip it plays (none: a clip-less state of 1 s) and a speed.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip = null, float Speed = 1f)
{
    public int NameHash { get; } = Animator.StringToHash(Name);

    /// <summary>Seconds of one pass of the state at speed 1.</summary>
    public float Length => Clip is { Length: > 0f } clip ? clip.Length : 1f;
}
