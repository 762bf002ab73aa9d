using System.Numerics;

namespace Qdm.Platform.Engine;

/// <summary>
/// One tween of a clip: from <see cref="Start"/> for <see cref="Duration"/> seconds it drives one value of the
/// object at <see cref="Path"/> under the animator ("" is the animator's own object; "a/b" a path of child
/// names). Before its start a track leaves the value alone; after its end it holds the end value.
/// </summary>
public abstract record ClipTrack(string Path, float Start, float Duration)
{
    public float End => Start + Math.Max(0f, Duration);

    internal void Sample(SceneObject target, float clipTime)
    {
        if (clipTime < Start) return;
        var t = Duration <= 0f ? 1f : Math.Clamp((clipTime - Start) / Duration, 0f, 1f);
        Apply(target, t);
    }

    private protected abstract void Apply(SceneObject target, float progress);
}

/// <summary>Local position from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed record PositionTrack(string Path, Vector3 From, Vector3 To, float Start, float Duration, Ease Ease = Ease.Linear)
    : ClipTrack(Path, Start, Duration)
{
    private protected override void Apply(SceneObject target, float progress) =>
        target.Transform.LocalPosition = Vector3.Lerp(From, To, Easing.Apply(Ease, progress));
}

/// <summary>Local scale from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed record ScaleTrack(string Path, Vector3 From, Vector3 To, float Start, float Duration, Ease Ease = Ease.Linear)
    : ClipTrack(Path, Start, Duration)
{
    private protected override void Apply(SceneObject target, float progress) =>
        target.Transform.LocalScale = Vector3.Lerp(From, To, Easing.Apply(Ease, progress));
}

/// <summary>The alpha of every <see cref="IAlpha"/> component of the object, from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed record AlphaTrack(string Path, float From, float To, float Start, float Duration, Ease Ease = Ease.Linear)
    : ClipTrack(Path, Start, Duration)
{
    private protected override void Apply(SceneObject target, float progress)
    {
        var alpha = From + (To - From) * Easing.Apply(Ease, progress);
        foreach (var c in target.components)
        {
            if (c is IAlpha a) a.Alpha = alpha;
        }
    }
}

/// <summary>Sets the object active or inactive at <see cref="ClipTrack.Start"/>.</summary>
public sealed record ActiveTrack(string Path, bool Active, float Start) : ClipTrack(Path, Start, 0f)
{
    private protected override void Apply(SceneObject target, float progress) => target.SetActive(Active);
}
