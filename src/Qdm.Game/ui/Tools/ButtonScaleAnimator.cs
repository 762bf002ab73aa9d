/*
 * Tweens the target's scale down on pointer down and back on pointer up, through one shared tween
 * field, so that each phase finishes the one before it.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Tools;

/// <summary>Shrinks a button, or the object it names, while it is pressed, and gives it its scale back on release.</summary>
public sealed class ButtonScaleAnimator : Component, IPointerDownHandler, IPointerUpHandler
{
    public float pressDuration = 0.08f;
    public float releaseDuration = 0.15f;
    public Vector3 pressedScale = new(0.9f, 0.9f, 0.9f);
    public TweenerEasingData pressEase = new(false, null, Ease.OutQuad);
    public TweenerEasingData releaseEase = new(false, null, Ease.OutQuad);
    public Transform? target;
    public Vector3 initialScale;

    private Tween? tween;

    public Transform Target => target ?? Transform;

    public void OnPointerDown(PointerEventData e)
    {
        // Finishing a release that is still running lets the next line read a settled scale, not
        // one caught mid-tween.
        tween?.Complete();
        // Read anew at each press, as the scale the release returns to.
        initialScale = Target.LocalScale;
        tween = pressEase.DoEase(Target.TweenScale(pressedScale, pressDuration));
    }

    public void OnPointerUp(PointerEventData e)
    {
        tween?.Complete();
        tween = releaseEase.DoEase(Target.TweenScale(initialScale, releaseDuration));
    }
}
