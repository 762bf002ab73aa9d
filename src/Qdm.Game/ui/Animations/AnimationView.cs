using System.Collections;
using Qdm.Platform.Engine;
using R3;

namespace Quorvane.QDM.Modules.UI.Animations;

/// <summary>
/// Turns the commands of an animation model into parameters of its animators and reports the end of each
/// routine animation. Its subscriptions and running routines end when it is destroyed.
/// </summary>
public sealed class AnimationView : Component, IDisposable
{
    /// <summary>Every parameter change goes to each of them, in this order.</summary>
    public List<Animator> animators = [];

    /// <summary>The animator a routine watches for its state to play out.</summary>
    public Animator? mainAnimator;

    private readonly CompositeDisposable disposables = new();
    private UIAnimationConfig config = new();

    public void Initialize(UIAnimationModel model, UIAnimationConfig config)
    {
        this.config = config;
        model.PlayAnimationByBoolAsCoroutine.Subscribe(type => PlayRoutine(model, type, AnimationHelper.SetBool, true)).AddTo(disposables);
        model.PlayAnimationByTriggerAsCoroutine.Subscribe(type => PlayRoutine(model, type, AnimationHelper.SetTrigger, true)).AddTo(disposables);
        model.PlayAnimationByBool.Subscribe(type => AnimationHelper.PlayAnimation(this.config, type, animators, AnimationHelper.SetBool, true)).AddTo(disposables);
        model.PlayAnimationByTrigger.Subscribe(type => AnimationHelper.PlayAnimation(this.config, type, animators, AnimationHelper.SetTrigger, true)).AddTo(disposables);
        model.StopAnimation.Subscribe(type => AnimationHelper.StopAnimation(this.config, type, animators)).AddTo(disposables);
        model.PlayAnimationByIntegerAsCoroutine.Subscribe(p => PlayRoutine(model, p.Animation, AnimationHelper.SetInteger, p.Value)).AddTo(disposables);
        model.PlayAnimationByInteger.Subscribe(p => AnimationHelper.PlayAnimation(this.config, p.Animation, animators, AnimationHelper.SetInteger, p.Value)).AddTo(disposables);
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose() => disposables.Dispose();

    // Routines run side by side: a new one never stops an older one.
    private void PlayRoutine<T>(UIAnimationModel model, UIAnimation type, Action<Animator, string, T> setter, T value)
    {
        // A hidden view (the spare cell of a slot that a machine shows twice) takes the parameters but plays
        // nothing out: the shown view sharing its model reports the end.
        if (!IsActiveAndEnabled)
        {
            AnimationHelper.PlayAnimation(config, type, animators, setter, value);
            return;
        }
        IDisposable? end = null;
        var routine = StartRoutine(Run(model, type, setter, value, () =>
        {
            if (end != null) disposables.Remove(end);
        }));
        if (!routine.IsRunning) return;
        end = Disposable.Create(routine, r => r.Stop());
        disposables.Add(end);
    }

    private IEnumerator Run<T>(UIAnimationModel model, UIAnimation type, Action<Animator, string, T> setter, T value, Action ended)
    {
        yield return AnimationHelper.PlayAnimationAsCoroutine(config, type, animators, () => mainAnimator, setter, value);
        ended();
        model.OnAnimationFinish.Execute(type);
    }
}
