using System.Collections;
using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Animations;

/// <summary>The operations through which an animation view sets its animators' parameters and waits for a state.</summary>
public static class AnimationHelper
{
    /// <summary>A routine ends once its state's first pass is this far through.</summary>
    public const float FinishedNormalizedTime = 0.99f;

    /// <summary>The first record of the value.</summary>
    /// <exception cref="InvalidOperationException">The configuration has no record of the value.</exception>
    public static AnimationInfo AnimationInfoProvider(UIAnimationConfig config, UIAnimation type)
    {
        foreach (var info in config.AnimationTriggers)
        {
            if (info.animationType == type) return info;
        }
        throw new InvalidOperationException($"No animation record for {type} in the animation configuration.");
    }

    public static void SetBool(Animator animator, string name, bool value) => animator.SetBool(name, value);

    /// <summary>Sets a trigger; the flag is there so a trigger fits where a bool setter goes.</summary>
    public static void SetTrigger(Animator animator, string name, bool value) => animator.SetTrigger(name);

    public static void SetInteger(Animator animator, string name, int value) => animator.SetInteger(name, value);

    /// <summary>Applies the setter with the value's parameter name to every animator, in list order.</summary>
    /// <exception cref="InvalidOperationException">No record of the value; nothing is set.</exception>
    public static void PlayAnimation<T>(UIAnimationConfig config, UIAnimation type, IReadOnlyList<Animator> animators, Action<Animator, string, T> setter, T value)
    {
        var info = AnimationInfoProvider(config, type);
        Apply(info, animators, setter, value);
    }

    /// <summary>Sets the value's bool parameter to false on every animator, whichever command started it.</summary>
    public static void StopAnimation(UIAnimationConfig config, UIAnimation type, IReadOnlyList<Animator> animators) =>
        PlayAnimation(config, type, animators, SetBool, false);

    /// <summary>
    /// Sets the parameter on every animator, then waits, testing once per frame from the next one, until the main animator is in
    /// the value's state and then until its current state, whichever it is by then, is 99 % through. Without a
    /// main animator it never ends. An unknown value fails at the first step, before anything is set.
    /// </summary>
    public static IEnumerator PlayAnimationAsCoroutine<T>(
        UIAnimationConfig config,
        UIAnimation type,
        IReadOnlyList<Animator> animators,
        Func<Animator?> mainAnimator,
        Action<Animator, string, T> setter,
        T value)
    {
        var info = AnimationInfoProvider(config, type);
        Apply(info, animators, setter, value);
        // The tests start with the next frame: a state already played out would otherwise end the routine
        // inside the command that started it, before its caller could listen for the end.
        yield return null;
        yield return new WaitUntil(() => mainAnimator() is { } main && !Component.IsMissing(main)
            && main.GetCurrentAnimatorStateInfo(0).IsName(info.StateName));
        yield return new WaitUntil(() => mainAnimator() is { } main && !Component.IsMissing(main)
            && main.GetCurrentAnimatorStateInfo(0).NormalizedTime >= FinishedNormalizedTime);
    }

    private static void Apply<T>(AnimationInfo info, IReadOnlyList<Animator> animators, Action<Animator, string, T> setter, T value)
    {
        foreach (var animator in animators) setter(animator, info.TriggerName, value);
    }
}
