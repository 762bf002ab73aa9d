/*
 * Binds one ability widget to its model in both directions. Initialize subscribes to the model's
 * properties, which then drive the Update methods and SwitchStateUI, and forwards button clicks to
 * the model's commands. A changed value first triggers an animation and reaches the label and bar
 * only after a delay, so the number on screen can trail the model. The accumulation and full looks
 * are required, while the maximum and locked looks may be absent until their state is asked for.
 * Subscriptions and waiting timers live until Dispose, which OnDestroy also calls.
 */
using System.Globalization;
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Tools;
using Quorvane.QDM.Modules.UI.UIElements;
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;
using UniTarnModules.UniCore.Runtime.Rx.Extensions;

namespace Quorvane.QDM.Modules.UI.Progressable;

/// <summary>
/// One ability widget of the bottom panel: shows exactly the look its model's state names and turns the
/// looks' buttons into the model's commands.
/// </summary>
public sealed class ProgressableUI : Component, IProgressableUI, IDisposable
{
    public AccumulationStateUI? accumulationStateUI;
    public FullStateUI? fullStateUI;
    public LockedStateUI? lockedStateUI;
    public MaxStateUI? maxStateUI;

    private readonly List<ISwitchable> stateUIs = [];
    private readonly LifeTime lifeTime = new();
    /// <summary>
    /// Timers of value changes that are not on screen yet; kept apart from lifeTime so that a reset
    /// can cancel them alone.
    /// </summary>
    private readonly CompositeDisposable pendingValueTexts = new();
    /// <summary>
    /// The three click streams are empty until Initialize replaces them, so a subscriber that comes
    /// earlier gets no presses.
    /// </summary>
    private Observable<Unit> upgradeBtnPressed = Observable.Empty<Unit>();
    private Observable<Unit> accumBtnPressed = Observable.Empty<Unit>();
    private Observable<Unit> upgradeLockedBtnPressed = Observable.Empty<Unit>();
    private IUIElementsConfig? config;
    private ISwitcher? switcher;
    private int lastTargetValue;
    /// <summary>
    /// The number now on screen, which the bar is computed from; it lags behind the model's
    /// CurrentValue during the display delay.
    /// </summary>
    private int shownValue;
    private BounceFade? fade;

    /// <summary>
    /// Carries the raw clicks; the IsInteractive check applies only to the command executed on the
    /// model.
    /// </summary>
    public Observable<Unit> UpgradeBtnPressed => upgradeBtnPressed;

    public Observable<Unit> AccumBtnPressed => accumBtnPressed;

    public Observable<Unit> UpgradeLockedBtnPressed => upgradeLockedBtnPressed;

    public ISwitcher? Switcher => switcher;

    public int LastTargetValue => lastTargetValue;

    public float LastFadeOutHeight => fade?.LastOutStartY ?? 0f;

    private AccumulationStateUI Accumulation =>
        accumulationStateUI ?? throw new InvalidOperationException(Name + " has no accumulation look.");

    private FullStateUI Full => fullStateUI ?? throw new InvalidOperationException(Name + " has no full look.");

    /// <summary>
    /// A ReactiveProperty hands its current value to a new subscriber at once, so the widget is
    /// painted during this call. The config and the list of looks must therefore be in place before
    /// the subscriptions that use them.
    /// </summary>
    public void Initialize(IProgressableUIModel model, IUIElementsConfig config, ISwitcher switcher)
    {
        this.switcher = switcher;
        this.config = config;
        upgradeBtnPressed = Full.GetOnClick();
        accumBtnPressed = Accumulation.GetOnClick();

        // SwitchStateUI hides only the looks in this list, so a look left out would stay visible
        // beside the chosen one.
        stateUIs.Clear();
        stateUIs.Add(Full);
        stateUIs.Add(Accumulation);
        if (!IsMissing(maxStateUI)) stateUIs.Add(maxStateUI);
        if (!IsMissing(lockedStateUI))
        {
            var locked = lockedStateUI!;
            stateUIs.Add(locked);
            upgradeLockedBtnPressed = locked.GetOnClick();
            upgradeLockedBtnPressed.Subscribe(_ => model.UpgradeLockedBtnPressed.Execute()).AddTo(lifeTime);
            model.RequiredCrownsCount.Subscribe(count => locked.SetPanelText(count.ToString(CultureInfo.InvariantCulture))).AddTo(lifeTime);
        }

        model.BtnText.Subscribe(UpdateActionPrice).AddTo(lifeTime);
        model.Sprite.Subscribe(UpdateImage).AddTo(lifeTime);

        // Read once here, so a later change of the configured delay doesn't affect this binding.
        var delay = TimeSpan.FromSeconds(config.AbilityDisplayValueChangeDelay);
        var time = Scene.Loop.Time;
        // Ties waiting timers to the widget's lifetime, so none writes to the labels after
        // Dispose.
        lifeTime.AddDispose(pendingValueTexts);
        model.CurrentValue.Subscribe(value =>
        {
            if (value == 0)
            {
                // A reset must not be overwritten by the number of a change made just before it.
                pendingValueTexts.Clear();
                ShowValue(0);
                return;
            }
            Accumulation.SetAnimation(config.ProgressableChangeValueAnimationName);
            // A newer nonzero value doesn't cancel older timers: changes to 3 and then 5 both
            // appear, each after its own delay.
            Observable.Timer(delay, time).Subscribe(_ => ShowValue(value)).AddTo(pendingValueTexts);
        }).AddTo(lifeTime);

        model.CurrentState.Subscribe(SwitchStateUI).AddTo(lifeTime);
        model.TargetValue.Subscribe(UpdateTargetValue).AddTo(lifeTime);
        // Hiding the object doesn't end the subscriptions, so the model can show it again.
        model.IsVisible.Subscribe(visible => SceneObject.SetActive(visible)).AddTo(lifeTime);

        // IsInteractive is read at the moment of the press, and a press made while it is false is
        // dropped, not queued.
        upgradeBtnPressed.Where(_ => model.IsInteractive.Value).Subscribe(_ => model.UpgradeBtnPressed.Execute()).AddTo(lifeTime);
        // Pressing a filling bar shows its bubble even while a spin blocks the interface.
        accumBtnPressed.Subscribe(_ => model.AccumBtnPressed.Execute()).AddTo(lifeTime);

        model.Rect = RectTransform;

        model.FadeOut.Subscribe(_ => FadeOut()).AddTo(lifeTime);
        model.FadeIn.Subscribe(_ => FadeIn()).AddTo(lifeTime);
    }

    public void UpdateProgress(int value) => Accumulation.SetCurrentValue(value);

    public void UpdateTargetValue(int value)
    {
        lastTargetValue = value;
        Accumulation.SetTargetValue(value);
        // The bar is measured against the number on screen: with 30 shown, raising the target from
        // 40 to 60 moves it from 75 to 50 percent.
        SetProgressBar(FillPercent());
    }

    public void UpdateActionPrice(string? text) => Full.SetActionBtnText(text);

    public void UpdateImage(Sprite? sprite)
    {
        Accumulation.SetSprite(sprite);
        Full.SetSprite(sprite);
        if (!IsMissing(lockedStateUI)) lockedStateUI.SetSprite(sprite);
    }

    public void SetAnimation(string name) => Accumulation.SetAnimation(name);

    public void SetProgressBar(int value) => Accumulation.SetProgressBar(value);

    public void SwitchStateUI(ProgressableUIState state)
    {
        foreach (var look in stateUIs)
            look.SwitchState(false);
        // None matches no case, so every look stays hidden.
        switch (state)
        {
            case ProgressableUIState.Accumulation:
                Accumulation.SwitchState(true);
                break;
            case ProgressableUIState.Full:
                Full.SwitchState(true);
                break;
            case ProgressableUIState.UpgradeLocked:
                (lockedStateUI ?? throw new InvalidOperationException(Name + " has no locked look.")).SwitchState(true);
                break;
            case ProgressableUIState.MaxUpgradeLevel:
                (maxStateUI ?? throw new InvalidOperationException(Name + " has no maximum look.")).SwitchState(true);
                break;
        }
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose() => lifeTime.Release();

    // The bar fills together with the number it stands for, so both change at the same moment.
    private void ShowValue(int value)
    {
        shownValue = value;
        UpdateProgress(value);
        SetProgressBar(FillPercent());
    }

    // An overshoot past the target (the bar is about to turn full) draws a full track, not a longer one.
    private int FillPercent() =>
        lastTargetValue <= 0 ? 0 : (int)Math.Clamp(shownValue * 100L / lastTargetValue, 0, 100);

    private void FadeOut()
    {
        // The config is set by then, because only the subscriptions made in Initialize lead here.
        var settings = config!;
        Fade.FadeOut(settings.ProgBounceAmplitude, settings.ProgBounceTime, settings.ProgMoveAmplitude, settings.ProgMoveTime);
    }

    private void FadeIn()
    {
        var settings = config!;
        Fade.FadeIn(settings.ProgBounceAmplitude, settings.ProgBounceTime, settings.ProgMoveAmplitude, settings.ProgMoveTime);
    }

    /// <summary>
    /// Created at the first fade and then reused; until then LastFadeOutHeight reports 0.
    /// </summary>
    private BounceFade Fade => fade ??= new BounceFade(Transform);
}
