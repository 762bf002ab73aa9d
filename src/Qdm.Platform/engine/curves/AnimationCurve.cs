using System.Text.Json.Serialization;

namespace Qdm.Platform.Engine;

/// <summary>
/// A value curve through keyframes, cubic Hermite between neighbouring keys. Keys without tangents are joined
/// by straight lines; before the first key and after the last the curve keeps their values. No keys: 0.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] keys;

    public AnimationCurve()
        : this([])
    {
    }

    public AnimationCurve(params Keyframe[] keys)
        : this((IReadOnlyList<Keyframe>)keys)
    {
    }

    [JsonConstructor]
    public AnimationCurve(IReadOnlyList<Keyframe> keys)
    {
        // OrderBy is stable, so keys at one time keep the order they were given (a jump in the curve).
        this.keys = [.. keys.OrderBy(k => k.Time)];
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>The straight line from (0, 0) to (1, 1).</summary>
    public static AnimationCurve Linear01() => Linear(0f, 0f, 1f, 1f);

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>A curve flat at both ends: an S from one key to the other.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value, 0f, 0f), new Keyframe(timeEnd, value, 0f, 0f));

    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 0f;
        if (float.IsNaN(time)) return keys[0].Value;
        if (time <= keys[0].Time) return keys[0].Value;
        var last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;

        // The segment [keys[i], keys[i + 1]) that holds the time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return Segment(keys[lo], keys[lo + 1], time);
    }

    private static float Segment(Keyframe a, Keyframe b, float time)
    {
        var span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        var slope = (b.Value - a.Value) / span;
        var m0 = a.OutTangent ?? slope;
        var m1 = b.InTangent ?? slope;
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return a.Value;

        var s = (time - a.Time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * span * m0 + h01 * b.Value + h11 * span * m1;
    }
}
