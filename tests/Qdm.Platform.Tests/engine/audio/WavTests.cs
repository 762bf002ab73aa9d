/*
 * Tests the sound code in two parts: the bytes that Wav.Encode writes and the samples that Synth
 * produces. The first reads the header back at its fixed offsets and then decodes the samples; the
 * second cuts a rendered note into the parts before, during and after it.
 */
using System.Buffers.Binary;
using Qdm.Platform.Engine.Audio;

namespace Qdm.Platform.Tests.Engine.Audio;

public sealed class WavTests
{
    [Fact]
    public void SamplesBecomeAMono16BitFileWhoseLengthsAgreeAndWhosePeaksClipInsteadOfWrapping()
    {
        float[] samples = [0f, 1f, -1f, 1.5f, -3f, 0.5f];

        var bytes = Wav.Encode(samples, 22050);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        // Samples begin after the 44-byte header, two bytes each. Values beyond 1 or -1 are
        // clipped to 32767 and -32767, and 0.5 × 32767 = 16383.5 is rounded to 16384.
        var pcm = Enumerable.Range(0, samples.Length).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2))).ToArray();
        Assert.Equal(new short[] { 0, short.MaxValue, -short.MaxValue, short.MaxValue, -short.MaxValue, 16384 }, pcm);
    }

    [Fact]
    public void ANoteStartsWhereItIsPlacedAndDiesAwayByItsEnd()
    {
        var samples = new Synth(0.5f).Note(0.1f, 0.2f, 440, 440, 0.5f).Samples;

        // The note starts at 0.1 s and lasts 0.2 s, so it must be silent before the first index
        // and from the second one on.
        var start = (int)(0.1f * Synth.SampleRate);
        var end = (int)(0.3f * Synth.SampleRate);
        Assert.All(samples[..start], s => Assert.Equal(0f, s));
        Assert.All(samples[end..], s => Assert.Equal(0f, s));
        // The peak must come near the volume of 0.5 without passing it.
        Assert.InRange(samples[start..end].Max(MathF.Abs), 0.4f, 0.5f);
        Assert.True(samples[(end - 50)..end].Max(MathF.Abs) < 0.01f, "the note ends in a click");
    }
}
