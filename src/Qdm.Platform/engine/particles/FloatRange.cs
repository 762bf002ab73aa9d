namespace Qdm.Platform.Engine;

/// <summary>A value drawn uniformly between two bounds (both the same: a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public float Draw(Random.IRandomSource random) => Min == Max ? Min : random.Range(Min, Max);
}
