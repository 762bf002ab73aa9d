/*
 * Checks what an animation curve evaluates to between, on and outside its keys, and the JSON form
 * it is stored in. Each test builds its own curve from keyframes, evaluates it at chosen times and
 * compares the results with values worked out by hand, so the tests share no state. A key without
 * a tangent stands for a straight line on that side, which is why a missing tangent and a tangent
 * of zero must stay distinct.
 */
using System.Text.Json;
using Qdm.Platform.Engine;

namespace Qdm.Platform.Tests.Engine.Curves;

public sealed class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void KeysWithoutTangents_AreJoinedByStraightLines_AndHeldOutsideThem(float time, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear01().Evaluate(time), 6);
    }

    [Fact]
    public void SeveralLinearSegments_EachKeepTheirOwnSlope()
    {
        // The keys are given out of time order on purpose: the expected values hold only if the
        // curve sorts them to 0, 1, 2.
        var curve = new AnimationCurve(new Keyframe(1f, 10f), new Keyframe(0f, 0f), new Keyframe(2f, 0f));

        Assert.Equal(5f, curve.Evaluate(0.5f), 5);
        Assert.Equal(10f, curve.Evaluate(1f), 5);
        // A quarter of the falling segment is left, so 10 * (2 - 1.75) = 2.5.
        Assert.Equal(2.5f, curve.Evaluate(1.75f), 5);
    }

    [Fact]
    public void FlatTangents_GiveTheHermiteS()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

        // With flat ends the Hermite form is 3t² - 2t³; at 0.25 that is 0.1875 - 0.03125 =
        // 0.15625.
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), 6);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 6);
        Assert.Equal(0.84375f, curve.Evaluate(0.75f), 6);
    }

    [Fact]
    public void TangentsScaleWithTheSegmentLength()
    {
        // Slope 1 at both ends of a segment 0..2 from 0 to 2 is the straight line.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(2f, 2f, 1f, 1f));

        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        Assert.Equal(1.5f, curve.Evaluate(1.5f), 5);
    }

    [Fact]
    public void InfiniteTangent_HoldsTheValueUntilTheNextKey()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 1f, OutTangent: float.PositiveInfinity), new Keyframe(1f, 3f));

        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(3f, curve.Evaluate(1f));
    }

    [Fact]
    public void NoKeys_IsZero_OneKey_IsItsValue()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(3f, 7f)).Evaluate(-5f));
    }

    [Fact]
    public void Json_RoundTrip_KeepsKeysAndLeavesLinearTangentsOut()
    {
        var options = new JsonSerializerOptions { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };
        // The third argument is the in-tangent: its 0 must be written, while the null tangents are
        // dropped by the ignore condition.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1000000f, 250f, 0f));

        var json = JsonSerializer.Serialize(curve, options);
        var back = JsonSerializer.Deserialize<AnimationCurve>(json, options)!;

        Assert.Equal("{\"Keys\":[{\"Time\":0,\"Value\":0},{\"Time\":1000000,\"Value\":250,\"InTangent\":0}]}", json);
        Assert.Equal(curve.Keys, back.Keys);
    }
}
