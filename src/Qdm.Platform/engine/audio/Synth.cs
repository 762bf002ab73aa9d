namespace Qdm.Platform.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Noise,
}

/// <summary>
/// A small additive synthesiser: notes with a pitch glide and an attack/decay envelope, mixed into one buffer.
/// The game's sounds are written with it, so none of them is a recording or a file from elsewhere.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 22050;

    private readonly float[] buffer;
    private uint noise = 0x2545F491;

    public Synth(float seconds) => buffer = new float[Math.Max(1, (int)(seconds * SampleRate))];

    public float[] Samples => buffer;

    /// <summary>Adds a note from <paramref name="start"/> seconds, gliding from one pitch to the other.</summary>
    public Synth Note(float start, float length, float fromHz, float toHz, float gain, Waveform wave = Waveform.Sine, float attack = 0.005f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < count && first + i < buffer.Length; i++)
        {
            var t = (float)i / count;
            var hz = fromHz + (toHz - fromHz) * t;
            phase += hz / SampleRate;
            var seconds = (float)i / SampleRate;
            var envelope = seconds < attack ? seconds / attack : MathF.Pow(1f - t, 2f);
            buffer[first + i] += gain * envelope * Wave(wave, phase);
        }
        return this;
    }

    private float Wave(Waveform wave, double phase)
    {
        var p = (float)(phase - Math.Floor(phase));
        return wave switch
        {
            Waveform.Square => p < 0.5f ? 0.6f : -0.6f,
            Waveform.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
            Waveform.Noise => NextNoise(),
            _ => MathF.Sin(p * MathF.Tau),
        };
    }

    private float NextNoise()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return noise / (float)uint.MaxValue * 2f - 1f;
    }
}
