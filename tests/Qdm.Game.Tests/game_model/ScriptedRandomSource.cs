using Qdm.Platform.Random;

namespace Qdm.Game.Tests.GameModel;

/// <summary>
/// A random source that answers with the draws a test scripted, in order, and fails the test on a draw it
/// did not expect.
/// </summary>
internal sealed class ScriptedRandomSource : IRandomSource
{
    private readonly Queue<float> values = new();
    private readonly Queue<int> integers = new();

    public ScriptedRandomSource Values(params float[] next)
    {
        foreach (var value in next) values.Enqueue(value);
        return this;
    }

    public ScriptedRandomSource Integers(params int[] next)
    {
        foreach (var value in next) integers.Enqueue(value);
        return this;
    }

    public int ValuesLeft => values.Count;

    public int IntegersLeft => integers.Count;

    public float Value => values.Count > 0 ? values.Dequeue() : throw new InvalidOperationException("An unscripted Value was drawn");

    public int RangeInclusive(int minInclusive, int maxInclusive)
    {
        var value = integers.Count > 0 ? integers.Dequeue() : throw new InvalidOperationException("An unscripted integer was drawn");
        Assert.InRange(value, minInclusive, maxInclusive);
        return value;
    }

    public int Range(int minInclusive, int maxExclusive) => RangeInclusive(minInclusive, maxExclusive - 1);

    public float Range(float min, float max) => min + ((max - min) * Value);
}
