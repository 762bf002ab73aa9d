/*
 * Draws every result from one seeded generator under one lock, so the same seed and the same order
 * of calls repeat the same values.
 */
namespace Qdm.Platform.Random;

/// <summary>An <see cref="IRandomSource"/> over a seeded generator; thread-safe.</summary>
public sealed class SeededRandomSource(int seed) : IRandomSource
{
    private readonly System.Random random = new(seed);
    private readonly object gate = new();

    public float Value
    {
        get
        {
            // NextDouble excludes 1; drawing on 2^24 + 1 steps includes both ends exactly.
            lock (gate) return random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        }
    }

    public int RangeInclusive(int minInclusive, int maxInclusive)
    {
        // Reversed bounds are swapped: (5, 2) draws from 2 to 5.
        if (maxInclusive < minInclusive) (minInclusive, maxInclusive) = (maxInclusive, minInclusive);
        // Adding 1 as a long keeps an upper bound of int.MaxValue from overflowing.
        lock (gate) return (int)random.NextInt64(minInclusive, (long)maxInclusive + 1);
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        // An empty or reversed range returns its lower bound without a draw, so the sequence
        // doesn't advance.
        if (maxExclusive <= minInclusive) return minInclusive;
        lock (gate) return random.Next(minInclusive, maxExclusive);
    }

    public float Range(float min, float max) => min + (max - min) * Value;
}
