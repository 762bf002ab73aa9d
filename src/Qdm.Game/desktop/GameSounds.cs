/*
 * Renders the game's sounds into sample arrays under the names other code plays them by.
 * Synthesise builds a fresh dictionary on each call: single effects chain Note calls on one Synth,
 * rising runs go through Arpeggio, and the music comes from Tune. SoundBinder passes the same name
 * constants to the audio, so a name and its dictionary entry must stay together.
 */
using Qdm.Platform.Engine.Audio;

namespace Quorvane.QDM.Modules.Desktop;

/// <summary>
/// The game's sounds by name, each written here note by note with the synthesiser: nothing is a recording
/// or a file from elsewhere.
/// </summary>
public static class GameSounds
{
    public const string SpinStart = "spin";
    public const string ReelStop = "reel";
    public const string Coins = "coins";
    public const string Combo = "combo";
    public const string BarFull = "bar";
    public const string Upgrade = "upgrade";
    public const string RaidHit = "hit";
    public const string Shield = "shield";
    public const string Bomb = "bomb";
    public const string WindowOpen = "window";
    public const string ButtonPress = "click";
    public const string Music = "music";

    /// <summary>
    /// Music is left out: SoundBinder starts it through PlayMusic, not PlayEffect. The list is kept
    /// by hand beside the dictionary in Synthesise, so a new effect needs an entry in both.
    /// </summary>
    public static IReadOnlyList<string> Effects { get; } =
        [SpinStart, ReelStop, Coins, Combo, BarFull, Upgrade, RaidHit, Shield, Bomb, WindowOpen, ButtonPress];

    /// <summary>Every sound's samples at <see cref="Synth.SampleRate"/>, effects and music.</summary>
    public static Dictionary<string, float[]> Synthesise() => new()
    {
        [SpinStart] = new Synth(0.35f).Note(0, 0.35f, 220, 660, 0.4f, Waveform.Triangle).Note(0, 0.3f, 0, 0, 0.05f, Waveform.Noise).Samples,
        [ReelStop] = new Synth(0.12f).Note(0, 0.1f, 180, 90, 0.6f, Waveform.Square, 0.001f).Samples,
        [Coins] = new Synth(0.3f).Note(0, 0.12f, 1318, 1318, 0.35f).Note(0.08f, 0.2f, 1760, 1760, 0.35f).Samples,
        [Combo] = Arpeggio([523, 659, 784, 1046], 0.09f, 0.35f, Waveform.Triangle),
        [BarFull] = new Synth(0.5f).Note(0, 0.5f, 440, 880, 0.3f, Waveform.Sine).Note(0.1f, 0.4f, 660, 1320, 0.2f, Waveform.Triangle).Samples,
        [Upgrade] = Arpeggio([392, 494, 587, 784, 988], 0.08f, 0.3f, Waveform.Square),
        [RaidHit] = new Synth(0.3f).Note(0, 0.25f, 200, 60, 0.45f, Waveform.Square, 0.001f).Note(0, 0.2f, 0, 0, 0.25f, Waveform.Noise, 0.001f).Samples,
        [Shield] = new Synth(0.6f).Note(0, 0.6f, 300, 600, 0.3f, Waveform.Sine, 0.05f).Note(0, 0.6f, 450, 900, 0.2f, Waveform.Sine, 0.05f).Samples,
        [Bomb] = new Synth(0.7f).Note(0, 0.7f, 90, 30, 0.5f, Waveform.Sine, 0.002f).Note(0, 0.5f, 0, 0, 0.35f, Waveform.Noise, 0.002f).Samples,
        [WindowOpen] = new Synth(0.15f).Note(0, 0.15f, 500, 800, 0.25f, Waveform.Sine, 0.01f).Samples,
        [ButtonPress] = new Synth(0.06f).Note(0, 0.05f, 1000, 700, 0.3f, Waveform.Sine, 0.001f).Samples,
        [Music] = Tune(),
    };

    private static float[] Arpeggio(float[] notes, float step, float gain, Waveform wave)
    {
        // Each note outlasts its step by 0.2, so neighbours overlap, and the extra 0.25 leaves
        // room for the last one. For Combo, four notes at 0.09 make 0.61 in all; the last starts
        // at 0.27 and ends at 0.56.
        var synth = new Synth(step * notes.Length + 0.25f);
        for (var i = 0; i < notes.Length; i++) synth.Note(i * step, step + 0.2f, notes[i], notes[i], gain, wave);
        return synth.Samples;
    }

    // A calm loop of eight bars over four chords; soft enough to sit under the effects.
    private static float[] Tune()
    {
        const float beat = 0.5f;
        float[][] chords = [[262, 330, 392], [220, 262, 330], [175, 220, 262], [196, 247, 294]];
        // Eight bars of four beats are 32 beats, 16 seconds at 0.5 a beat. Changing the bar count
        // below means changing this length too.
        var synth = new Synth(beat * 32);
        for (var bar = 0; bar < 8; bar++)
        {
            // Four chords over eight bars: the progression plays twice.
            var chord = chords[bar % chords.Length];
            var start = bar * beat * 4;
            synth.Note(start, beat * 4, chord[0] / 2, chord[0] / 2, 0.18f, Waveform.Sine, 0.05f);
            // The starting chord tone shifts with the bar, so the second pass differs from the
            // first: bar 0 plays 524, 660, 784, 524 and bar 4, on the same chord, 660, 784, 524,
            // 660.
            for (var n = 0; n < 4; n++)
                synth.Note(start + n * beat, beat * 1.5f, chord[(n + bar) % 3] * 2, chord[(n + bar) % 3] * 2, 0.08f, Waveform.Triangle, 0.02f);
        }
        return synth.Samples;
    }
}
