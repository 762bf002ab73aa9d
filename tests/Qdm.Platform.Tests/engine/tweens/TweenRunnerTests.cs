/*
 * Tests the tween runner on its own, driven by the host's loop rather than through objects in a
 * scene. A test makes tweens that write to local variables, runs a known number of frames, and
 * checks the values, the completion callbacks and the runner's count. Together they fix the rules
 * for timing, easing, ending early, the order of steps, and errors in callbacks.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;

namespace Qdm.Platform.Tests.Engine.Tweens;

public sealed class TweenRunnerTests
{
    // 1/64 s frames: progress is exact in binary, so the frame that ends a tween is known.
    private readonly HeadlessHost host = new() { FrameInterval = TimeSpan.FromSeconds(1.0 / 64) };
    private readonly TweenRunner tweens;

    public TweenRunnerTests()
    {
        // The runner takes its frames from the loop, so it must hang on the same host that Frames
        // advances.
        tweens = new TweenRunner(host.Loop);
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) host.Advance(host.FrameInterval);
    }

    [Fact]
    public void ValueTween_StepsEachFrame_AndCompletesOnceOnTheFrameItsTimeIsUp()
    {
        var value = -1f;
        var completed = 0;
        var tween = tweens.Value(10f, 20f, 1f, v => value = v).SetEase(Ease.Linear).OnComplete(() => completed++);

        // Making a tween writes nothing: the value stays at -1, not the start value 10, until the
        // first frame.
        Assert.Equal(-1f, value);
        // 32 of 64 frames is half the second, so 10 to 20 stands at 15. After 63 frames it is
        // still running, and the 64th ends it and takes it out of the count.
        Frames(32);
        Assert.Equal(15f, value);
        Assert.True(tween.IsActive);

        Frames(31);
        Assert.Equal(0, completed);
        Frames(1);
        Assert.Equal(20f, value);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, tweens.Count);

        Frames(10);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.Linear, 0.5f)]
    public void Easing_ShapesTheProgress(Ease ease, float atHalf)
    {
        var value = 0f;
        tweens.Value(0f, 1f, 1f, v => value = v).SetEase(ease);

        Frames(32);

        Assert.Equal(atHalf, value, 6);
    }

    [Fact]
    public void DefaultEasing_IsOutQuad()
    {
        var value = 0f;
        tweens.Value(0f, 1f, 1f, v => value = v);

        Frames(16);

        // At a quarter of the time OutQuad gives 1 - 0.75 * 0.75 = 0.4375, where a linear tween
        // would stand at 0.25.
        Assert.Equal(Easing.Apply(Ease.OutQuad, 0.25f), value);
    }

    [Fact]
    public void CurveEasing_ReadsTheCurveAtTheProgress()
    {
        var value = 0f;
        // The curve goes up to 1 and back to 0, so the tween ends at 0 and not at its target of 8:
        // the curve's last value decides where it stops. At a quarter the curve gives 0.5, hence
        // 4.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        var completed = false;
        tweens.Value(0f, 8f, 1f, v => value = v).SetEase(curve).OnComplete(() => completed = true);

        Frames(16);
        Assert.Equal(4f, value, 5);
        Frames(16);
        Assert.Equal(8f, value, 5);
        Frames(32);
        Assert.True(completed);
        Assert.Equal(0f, value, 5);
    }

    [Fact]
    public void Complete_JumpsToTheEnd_AtOnce_AndRaisesCompletionOnce()
    {
        var value = 0;
        var completed = 0;
        var tween = tweens.Value(0, 100, 2f, v => value = v).OnComplete(() => completed++);
        Frames(3);

        tween.Complete();

        Assert.Equal(100, value);
        Assert.Equal(1, completed);
        // Once complete, neither another Complete nor a Kill that asks for completion may raise
        // the callback again.
        tween.Complete();
        tween.Kill(complete: true);
        Frames(5);
        Assert.Equal(1, completed);
        Assert.Equal(100, value);
    }

    [Fact]
    public void Kill_StopsWhereItIs_WithoutCompletion()
    {
        var value = 0f;
        var completed = false;
        var tween = tweens.Value(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear).OnComplete(() => completed = true);
        Frames(16);

        tween.Kill();
        Frames(64);

        Assert.Equal(0.25f, value);
        Assert.False(completed);
        Assert.False(tween.IsActive);
        // Killed and completed are different ends: both make the tween inactive, but only a
        // completed one reports IsComplete.
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void Tweens_StepInCreationOrder_AndOneMadeInACallbackStartsNextFrame()
    {
        var seen = new List<string>();
        // Tween a lasts one frame, so its completion adds c while b is still to be stepped in that
        // same pass. c must wait for the next frame, and then comes after b.
        tweens.Value(0f, 1f, 1f / 64, _ => seen.Add("a")).OnComplete(() =>
            tweens.Value(0f, 1f, 1f, _ => seen.Add("c")));
        tweens.Value(0f, 1f, 1f, _ => seen.Add("b"));

        Frames(1);
        Assert.Equal(["a", "b"], seen);
        Frames(1);
        Assert.Equal(["a", "b", "b", "c"], seen);
    }

    [Fact]
    public void ATweenKilledByAnEarlierOne_DoesNotStepThatFrame()
    {
        Tween? second = null;
        var secondSteps = 0;
        // The setter refers to a variable that is filled on the next line. That works because no
        // setter runs before the first frame.
        tweens.Value(0f, 1f, 1f, _ => second!.Kill());
        second = tweens.Value(0f, 1f, 1f, _ => secondSteps++);

        Frames(2);

        Assert.Equal(0, secondSteps);
    }

    [Fact]
    public void TargetGone_KillsTheTweenQuietly()
    {
        var alive = true;
        var target = new object();
        var value = 0f;
        var completed = false;
        var tween = tweens.To(target, () => value, v => value = v, 1f, 1f, () => alive).OnComplete(() => completed = true);
        Frames(1);

        alive = false;
        // The tween needs 64 frames, so 100 would have completed it if the liveness check had not
        // ended it first.
        Frames(100);

        Assert.False(tween.IsActive);
        Assert.False(completed);
    }

    [Fact]
    public void KillByTarget_EndsOnlyThatTargetsTweens()
    {
        var a = new object();
        var b = new object();
        var av = 0f;
        var bv = 0f;
        tweens.To(a, () => av, v => av = v, 1f, 1f);
        tweens.To(a, () => av, v => av = v, 2f, 1f);
        var kept = tweens.To(b, () => bv, v => bv = v, 1f, 1f);

        // Both tweens of a are completed in the order they were made, so the second one's target,
        // 2, is what remains.
        Assert.Equal(2, tweens.Kill(a, complete: true));

        Assert.Equal(2f, av);
        Assert.True(kept.IsActive);
        Assert.Equal(1, tweens.Count);
    }

    [Fact]
    public void AFailingTween_IsLoggedAndKilled_OthersGoOn()
    {
        var log = (RecordingLog)host.Log;
        var steps = 0;
        var broken = tweens.Value(0f, 1f, 1f, _ => throw new InvalidOperationException("boom"));
        tweens.Value(0f, 1f, 1f, _ => steps++);

        Frames(3);

        // Three frames leave one message: the broken tween is killed at its first error, while the
        // other makes all three steps.
        Assert.Equal(["Unhandled error in a tween: boom"], log.Messages(LogLevel.Exception));
        Assert.False(broken.IsActive);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void ZeroDuration_CompletesOnTheNextFrame()
    {
        var value = 0f;
        var completed = false;
        tweens.Value(0f, 5f, 0f, v => value = v).OnComplete(() => completed = true);

        // With no time to divide by, the first frame must still give the exact end value and raise
        // completion.
        Frames(1);

        Assert.Equal(5f, value);
        Assert.True(completed);
    }

    [Fact]
    public void EveryEasing_StartsAtZeroAndEndsAtOne()
    {
        // The values come from the enum itself, so an easing added later is checked here too.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Apply(ease, 0f), 5);
            Assert.Equal(1f, Easing.Apply(ease, 1f), 5);
        }
    }
}
