namespace Qdm.Platform.Engine.Audio;

/// <summary>Audio with no device: keeps every request, in order, for tests to read; the headless default.</summary>
public sealed class RecordingAudio : IAudio
{
    private readonly List<AudioEvent> events = [];

    public bool IsAvailable => false;

    public IReadOnlyList<AudioEvent> Events => events;

    /// <summary>The names of the effects played, in order.</summary>
    public List<string> Effects => [.. events.Where(e => e.Kind == AudioEventKind.Effect).Select(e => e.Name)];

    public void PlayEffect(string name, float volume) => events.Add(new AudioEvent(AudioEventKind.Effect, name, volume));

    public void PlayMusic(string name, float volume) => events.Add(new AudioEvent(AudioEventKind.Music, name, volume));

    public void SetMusicVolume(float volume) => events.Add(new AudioEvent(AudioEventKind.MusicVolume, "", volume));

    public void Clear() => events.Clear();
}
