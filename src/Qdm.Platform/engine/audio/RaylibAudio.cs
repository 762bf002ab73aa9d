using Qdm.Platform.Logging;
using Raylib_cs;

namespace Qdm.Platform.Engine.Audio;

/// <summary>
/// The window's audio through raylib: every sound loaded once from the samples it is given. With no audio
/// device (a headless machine, a CI runner) it plays nothing, says so once in the log, and the game runs silent.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    private readonly Dictionary<string, Sound> sounds = [];
    private readonly GameLoop loop;
    private readonly ILog log;
    private readonly bool available;
    private Sound? music;
    private string? musicName;

    public RaylibAudio(GameLoop loop, ILog log, IReadOnlyDictionary<string, float[]> samples, int sampleRate)
    {
        this.loop = loop;
        this.log = log;
        Raylib.InitAudioDevice();
        available = Raylib.IsAudioDeviceReady();
        if (!available)
        {
            log.Warning("No audio device: the game runs silent.");
            return;
        }
        foreach (var (name, wave) in samples)
        {
            var data = Wav.Encode(wave, sampleRate);
            var loaded = Raylib.LoadWaveFromMemory(".wav", data);
            sounds[name] = Raylib.LoadSoundFromWave(loaded);
            Raylib.UnloadWave(loaded);
        }
        loop.PollInput += KeepMusicGoing;
    }

    public bool IsAvailable => available;

    public void PlayEffect(string name, float volume)
    {
        if (!available || volume <= 0f) return;
        if (!sounds.TryGetValue(name, out var sound))
        {
            log.Warning("No sound named " + name + ".");
            return;
        }
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public void PlayMusic(string name, float volume)
    {
        if (!available || !sounds.TryGetValue(name, out var sound)) return;
        musicName = name;
        music = sound;
        SetMusicVolume(volume);
        if (!Raylib.IsSoundPlaying(sound)) Raylib.PlaySound(sound);
    }

    public void SetMusicVolume(float volume)
    {
        if (music is { } sound) Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
    }

    // A loaded sound plays once; the track starts again as it ends.
    private void KeepMusicGoing()
    {
        if (music is { } sound && musicName != null && !Raylib.IsSoundPlaying(sound)) Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        if (!available) return;
        loop.PollInput -= KeepMusicGoing;
        foreach (var sound in sounds.Values) Raylib.UnloadSound(sound);
        sounds.Clear();
        music = null;
        Raylib.CloseAudioDevice();
    }
}
