namespace Qdm.Platform.Engine.Audio;

public enum AudioEventKind
{
    Effect,
    Music,
    MusicVolume,
}

/// <summary>One request the game made of the audio: what, and how loud.</summary>
public sealed record AudioEvent(AudioEventKind Kind, string Name, float Volume);
