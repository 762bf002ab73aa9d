namespace Qdm.Platform.Random;

/// <summary>The one source of randomness every rule draws from, injected so tests are deterministic.</summary>
public interface IRandomSource
{
    /// <summary>A uniform float on [0, 1], both ends included.</summary>
    float Value { get; }

    /// <summary>An integer in [minInclusive, maxInclusive].</summary>
    int RangeInclusive(int minInclusive, int maxInclusive);

    /// <summary>An integer in [minInclusive, maxExclusive), as an engine's integer range draws.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    float Range(float min, float max);
}
