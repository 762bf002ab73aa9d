/*
 * Checks the component that shrinks a button, or another target, while it is pressed and restores
 * it on release. The constructor puts a plain button on a canvas, and each test adds the animator
 * itself so that it can set the target or easing first. Presses and releases go through the host,
 * and scales are read part-way and at the end of the tweens.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Tools;

namespace Qdm.Game.Tests.UI.Tools;

public sealed class ButtonScaleAnimatorTests
{
    private readonly HeadlessHost host = new();
    private readonly Button button;

    public ButtonScaleAnimatorTests()
    {
        var canvas = Widgets.Canvas(host.Scene, "Canvas");
        button = Widgets.Button(canvas.Transform, "Button", "GO", Vector2.Zero, new Vector2(200, 80));
    }

    [Fact]
    public void APressedButtonShrinksAndGrowsBackWhenReleased()
    {
        var scaler = button.SceneObject.AddComponent<ButtonScaleAnimator>();

        host.PointerDown(button);
        host.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(new Vector3(0.9f), button.Transform.LocalScale);

        host.PointerUp(button);
        host.Advance(TimeSpan.FromSeconds(0.05));
        // Growing back takes time too: 0.05 s after the release the scale is still between the two
        // ends, and by 0.17 s it is exactly one.
        Assert.True(button.Transform.LocalScale.X is > 0.9f and < 1f);
        host.Advance(TimeSpan.FromSeconds(0.12));
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Same(button.Transform, scaler.Target);
    }

    [Fact]
    public void ATargetGoesBackToTheScaleItHadWhenPressedEvenWhenReleasedMidShrink()
    {
        var target = Widgets.Rect(button.Transform.Parent!, "Picture", Vector2.Zero, new Vector2(50, 50));
        // A scale other than one shows that the animator returns to the value found at the press,
        // not to a fixed one.
        target.LocalScale = new Vector3(2, 2, 1);
        button.SceneObject.AddComponent<ButtonScaleAnimator>(a => a.target = target);

        host.PointerDown(button);
        // The shrink takes up to 0.1 s, so the release lands part-way through it. The button's own
        // scale must stay untouched, since the target is another object.
        host.Advance(TimeSpan.FromSeconds(0.03));
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        host.PointerUp(button);
        host.Advance(TimeSpan.FromSeconds(0.2));

        Assert.Equal(new Vector3(2, 2, 1), target.LocalScale);
    }

    [Fact]
    public void AnEasingCurveTakesThePlaceOfTheNamedEasingWhenEnabled()
    {
        // A curve that holds the start until the very end.
        var late = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.99f, 0, 0, 0), new Keyframe(1, 1, 0, 0));
        button.SceneObject.AddComponent<ButtonScaleAnimator>(a => a.pressEase = new TweenerEasingData(true, late, Ease.Linear));

        host.PointerDown(button);
        // With a 0.1 s shrink, linear easing would be at about 0.94 by now; a scale still at 1
        // shows that the curve is in use.
        host.Advance(TimeSpan.FromSeconds(0.06));
        Assert.Equal(1f, button.Transform.LocalScale.X, 0.001f);
        host.Advance(TimeSpan.FromSeconds(0.05));
        Assert.Equal(0.9f, button.Transform.LocalScale.X, 0.001f);
    }
}
