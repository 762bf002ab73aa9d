namespace Qdm.Platform.Engine.Audio;

/// <summary>
/// The game's sound out: short effects by name and one looping music track. Volumes run from 0 (silent) to 1.
/// A machine with no audio device plays nothing and says so once; the game goes on the same.
/// </summary>
public interface IAudio
{
    /// <summary>Whether sound reaches a device.</summary>
    bool IsAvailable { get; }

    void PlayEffect(string name, float volume);

    /// <summary>Starts the track looping, or keeps it going when it already plays.</summary>
    void PlayMusic(string name, float volume);

    void SetMusicVolume(float volume);
}
