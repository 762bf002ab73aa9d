namespace Qdm.Platform.Engine;

/// <summary>
/// A clip: tweens of position, scale, alpha and active flags over time. Its length is the end of its last
/// track unless given; a looping clip starts again from the beginning once it has played through.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, IReadOnlyList<ClipTrack> tracks, bool loop = false, float? length = null)
    {
        Name = name;
        // In start order, so of two tracks on one value the later one wins once it has started.
        this.tracks = [.. tracks.OrderBy(t => t.Start)];
        Loop = loop;
        Length = length ?? (this.tracks.Length == 0 ? 0f : this.tracks.Max(t => t.End));
    }

    // An array, so the animator walks it every frame without an enumerator.
    internal readonly ClipTrack[] tracks;

    public string Name { get; }

    public IReadOnlyList<ClipTrack> Tracks => tracks;

    public bool Loop { get; }

    public float Length { get; }
}
