/*
 * Checks the tween helpers on transforms and on components with an alpha: which value each one
 * drives, where it starts and how it ends. The tests start a tween on an object in a headless
 * scene, advance game time with Seconds, and read the property back. Easing is set to linear where
 * a value is read halfway, because the midpoint is then simple to work out.
 */
using System.Numerics;
using Qdm.Platform.Engine;

namespace Qdm.Platform.Tests.Engine.Tweens;

public sealed class TweenExtensionsTests
{
    /// <summary>
    /// A 64th of a second is exact both in binary and in TimeSpan ticks (156250), so half a second
    /// is exactly 32 frames and values can be compared without a tolerance.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameInterval = TimeSpan.FromSeconds(1.0 / 64) };

    private void Seconds(double s) => host.Advance(TimeSpan.FromSeconds(s));

    private sealed class Faded : Component, IAlpha
    {
        public float Alpha { get; set; } = 1f;
    }

    [Fact]
    public void Move_GoesToAnAbsoluteWorldTarget_UnderAMovedParent()
    {
        var parent = host.Scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = host.Scene.CreateObject("child", parent.Transform).Transform;

        child.TweenMove(new Vector3(4, 8, 0), 1f).SetEase(Ease.Linear);
        // The start is the child's world position, (10, 0, 0) from its parent, so halfway to (4,
        // 8, 0) is (7, 4, 0). At the end the local X is 4 - 10 = -6.
        Seconds(0.5);
        Assert.Equal(new Vector3(7, 4, 0), child.Position);
        Seconds(0.5);

        Assert.Equal(new Vector3(4, 8, 0), child.Position);
        Assert.Equal(new Vector3(-6, 8, 0), child.LocalPosition);
    }

    [Fact]
    public void MoveLocal_AndScale_DriveLocalValues()
    {
        var parent = host.Scene.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = host.Scene.CreateObject("child", parent.Transform).Transform;

        child.TweenMoveLocal(new Vector3(0, 1, 0), 0.25f);
        child.TweenScale(new Vector3(0.9f, 0.9f, 0.9f), 0.25f);
        Seconds(0.25);

        Assert.Equal(new Vector3(0, 1, 0), child.LocalPosition);
        // The parent's scale of 2 doubles the local move in world space, while the scale target of
        // 0.9 is stored as it is, not divided or multiplied by the parent's.
        Assert.Equal(new Vector3(0, 2, 0), child.Position);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), child.LocalScale);
    }

    [Fact]
    public void MoveY_LeavesTheOtherAxesToOthers()
    {
        var t = host.Scene.CreateObject("o").Transform;

        t.TweenMoveY(2f, 1f).SetEase(Ease.Linear);
        Seconds(0.5);
        // X is changed while the tween runs. It must still be 5 at the end, so the tween may write
        // Y only, and not a whole position remembered from its start.
        t.Position = t.Position with { X = 5 };
        Seconds(0.5);

        Assert.Equal(new Vector3(5, 2, 0), t.Position);
    }

    [Fact]
    public void ChainedInCompletion_TheSecondMoveStartsWhereTheFirstEnded()
    {
        // A bounce up, then a move down from the height reached.
        var t = host.Scene.CreateObject("o").Transform;
        var done = false;
        t.TweenMoveY(t.Position.Y + 0.5f, 0.25f).OnComplete(() =>
            t.TweenMoveY(t.Position.Y - 3f, 0.5f).OnComplete(() => done = true));

        Seconds(0.25);
        Assert.Equal(0.5f, t.Position.Y);
        // The second move lasts 32 frames. After 31 it must not be done, and the one that follows
        // finishes it.
        Seconds(0.5 - 1.0 / 64);
        Assert.False(done);
        Seconds(1.0 / 64);

        Assert.True(done);
        Assert.Equal(-2.5f, t.Position.Y);
    }

    [Fact]
    public void CompletingTheRunningScaleTween_ThenScalingBack_ReturnsToTheScaleAtPress()
    {
        var target = host.Scene.CreateObject("target").Transform;
        var press = target.TweenScale(new Vector3(0.9f), 0.08f);
        Seconds(1.0 / 64);

        // Complete puts the scale at 0.9 at once, although only one frame of the press has run.
        // The way back thus starts from the full press, and no running tween is left to write the
        // same scale.
        press.Complete();
        var atRelease = target.LocalScale;
        target.TweenScale(Vector3.One, 0.15f);
        Seconds(0.25);

        Assert.Equal(new Vector3(0.9f), atRelease);
        Assert.Equal(Vector3.One, target.LocalScale);
    }

    [Fact]
    public void Fade_DrivesAlpha()
    {
        var faded = host.Spawn<Faded>();

        // The fade starts from the current alpha, 1, not from a fixed value, so halfway to 0 is
        // 0.5.
        faded.TweenFade(0f, 0.5f).SetEase(Ease.Linear);
        Seconds(0.25);
        Assert.Equal(0.5f, faded.Alpha);
        Seconds(0.25);

        Assert.Equal(0f, faded.Alpha);
    }

    [Fact]
    public void DestroyedTarget_EndsItsTweens_WithoutCompletion()
    {
        var obj = host.Scene.CreateObject("o");
        var completed = false;
        var tween = obj.Transform.TweenMove(Vector3.One, 1f).OnComplete(() => completed = true);
        Seconds(0.25);

        host.Scene.Destroy(obj);
        // A quarter of a second has passed already, so another full second would have completed
        // the tween had it lived on.
        Seconds(1);

        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.Equal(0, host.Scene.Tweens.Count);
    }

    [Fact]
    public void KillTweens_CompletesThoseOfTheTargetWhenAsked()
    {
        var t = host.Scene.CreateObject("o").Transform;
        t.TweenMove(new Vector3(3, 0, 0), 1f);

        // No frame has run yet. The end value is written within the call itself, which returns how
        // many tweens it ended.
        Assert.Equal(1, t.KillTweens(complete: true));
        Assert.Equal(new Vector3(3, 0, 0), t.Position);
    }
}
