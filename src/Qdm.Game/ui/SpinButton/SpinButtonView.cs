using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.UI.Tools;
using Quorvane.QDM.Modules.UI.UIElements;
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;
using UniTarnModules.UniCore.Runtime.Rx.Extensions;

namespace Quorvane.QDM.Modules.UI.SpinButton;

/// <summary>
/// Turns presses and releases of the spin button into its model's commands and shows, by its pressed look
/// and its text, whether it can be used and whether autospin runs.
/// </summary>
public sealed class SpinButtonView : Component, IDisposable
{
    public const string SpinText = "SPIN";
    public const string StopText = "STOP";

    private static readonly TimeSpan InactivePressFlash = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan DeactivatedPressedLook = TimeSpan.FromMilliseconds(1000);

    public Button? spinButton;
    public TextLabel? btnText;

    private readonly LifeTime lifeTime = new();
    private readonly SerialDisposable pressedRelease = new();
    private IUIElementsConfig? config;
    private SpinButtonUIModel? model;
    private Animator? animator;
    private BounceFade? fade;

    public SpinButtonUIModel? Model => model;

    public Button? SpinButton => spinButton;

    public void Initialize(SpinButtonUIModel model, IUIElementsConfig config)
    {
        this.model = model;
        this.config = config;
        var button = spinButton ?? throw new InvalidOperationException(Name + " has no button.");
        var time = Scene.Loop.Time;
        var pointerDown = button.PointerDown.AsObservable();

        lifeTime.AddDispose(pressedRelease);
        pointerDown.Where(_ => !model.IsActive.Value).Subscribe(_ => ShowPressedFor(InactivePressFlash, time)).AddTo(lifeTime);
        pointerDown.Where(_ => model.IsActive.Value).Subscribe(_ => model.OnButtonDown.Execute()).AddTo(lifeTime);
        button.PointerUp.AsObservable().Subscribe(_ => model.OnButtonUp.Execute()).AddTo(lifeTime);

        model.IsActive.Where(_ => !model.IsUnlimSpin.Value).Subscribe(active =>
        {
            if (!active) ShowPressedFor(DeactivatedPressedLook, time);
        }).AddTo(lifeTime);

        model.IsUnlimSpin.Subscribe(unlimited =>
        {
            if (!IsMissing(btnText)) btnText.Text = unlimited ? StopText : SpinText;
            // Autospin holds the look, or its end lets it go now: a release planned before is stale either way.
            pressedRelease.Disposable = null;
            SetPressed(unlimited);
        }).AddTo(lifeTime);

        model.FadeOut.Subscribe(_ => FadeOut()).AddTo(lifeTime);
        model.FadeIn.Subscribe(_ => FadeIn()).AddTo(lifeTime);
    }

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void OnDestroy() => Dispose();

    public void Dispose() => lifeTime.Release();

    // One release is planned at a time, the latest: an earlier one would cut short the look shown since.
    private void ShowPressedFor(TimeSpan span, TimeProvider time)
    {
        SetPressed(true);
        pressedRelease.Disposable = Observable.Timer(span, time).Subscribe(_ =>
        {
            // Autospin holds the pressed look for as long as it runs.
            if (!model!.IsUnlimSpin.Value) SetPressed(false);
        });
    }

    private void SetPressed(bool pressed)
    {
        // Timers started before the view was destroyed may still fire.
        if (IsMissing(this) || IsMissing(animator)) return;
        animator.SetBool(config!.BtnPressedAnimationName, pressed);
    }

    private void FadeOut()
    {
        var settings = config!;
        Fade.FadeOut(settings.SpinBtnBounceAmplitude, settings.SpinBtnBounceTime, settings.SpinBtnMoveAmplitude, settings.SpinBtnMoveTime);
    }

    private void FadeIn()
    {
        var settings = config!;
        Fade.FadeIn(settings.SpinBtnBounceAmplitude, settings.SpinBtnBounceTime, settings.SpinBtnMoveAmplitude, settings.SpinBtnMoveTime);
    }

    private BounceFade Fade => fade ??= new BounceFade(Transform);
}
