/*
 * Reads an age range from an answer's map; with no map both bounds stay 0.
 */
using System.Globalization;
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Facebook.Implementation;

public sealed class FBSocialAgeRange : ISocialAgeRange
{
    public FBSocialAgeRange(IDictionary<string, object?>? ageRange)
    {
        if (ageRange == null) return;
        if (ageRange.TryGetValue("min", out var min)) Min = Convert.ToInt32(min, CultureInfo.InvariantCulture);
        // Needs Min set first, since a missing upper bound falls back to it: min 21 alone gives 21
        // to 21, and max 17 alone gives 0 to 17.
        Max = ageRange.TryGetValue("max", out var max) ? Convert.ToInt32(max, CultureInfo.InvariantCulture) : Min;
    }

    public int Min { get; }

    public int Max { get; }
}
