using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Tools;

/// <summary>How an interface tween eases: by a curve when one is enabled, else by a named easing.</summary>
public record struct TweenerEasingData(bool enabledAnimationCurve, AnimationCurve? animationCurve, Ease ease)
{
    public readonly Tween DoEase(Tween tween) =>
        enabledAnimationCurve && animationCurve != null ? tween.SetEase(animationCurve) : tween.SetEase(ease);
}
