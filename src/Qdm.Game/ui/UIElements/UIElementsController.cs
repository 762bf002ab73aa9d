using System.Globalization;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.UI.Progressable;
using Quorvane.QDM.Modules.UI.SpinButton;
using R3;

namespace Quorvane.QDM.Modules.UI.UIElements;

/// <summary>
/// Builds the head-up display from its templates (top panel, spin button panel, bottom panel with the ability
/// widgets), shows soft cash and crowns, and blocks or hides the interface for the binders.
/// </summary>
public sealed class UIElementsController : IUIElementsController, IDisposable
{
    private const float SoftCashCountSeconds = 1f;

    // Fixed: the configuration's display delays are not read for this.
    private static readonly TimeSpan FadeStep = TimeSpan.FromMilliseconds(50);

    private readonly TopPanel topPanel;
    private readonly SpinButtonPanel spinButtonPanel;
    private readonly BottomPanel bottomPanel;
    private readonly Canvas bottomPanelCanvas;
    private readonly SpinButtonView spinButtonView;
    private readonly SpinButtonUIModel spinButtonUIModel;
    private readonly List<IProgressableUIModel> progressableUIModels = [];
    private readonly NameUIModel nameUIModel;
    private readonly CompositeDisposable disposables;
    private readonly CompositeDisposable pendingFades = new();
    private readonly IUIElementsConfig config;
    private readonly Scene scene;
    private bool isActive;
    private bool isPvpWindow;
    private readonly Subject<Unit> pvpWindowChanged = new();
    private bool hided;

    /// <param name="scene">The scene the panels are made in; its main-thread clock times the fades.</param>
    public UIElementsController(IUIElementsConfig config, Scene scene)
    {
        this.config = config;
        this.scene = scene;
        disposables = new CompositeDisposable();
        ShopBtnPressed = new OrderedCommand();
        SoftCash = new ReactiveProperty<int>(0);
        CrownCount = new ReactiveProperty<int>(0);
        HardCash = new ReactiveProperty<int>(0);
        isActive = true;

        topPanel = scene.Instantiate(Required(config.TopPanel, "top panel"));
        spinButtonPanel = scene.Instantiate(Required(config.SpinBtnPanel, "spin button panel"));
        spinButtonView = spinButtonPanel.SpinBtnView;
        spinButtonUIModel = new SpinButtonUIModel();
        spinButtonView.Initialize(spinButtonUIModel, config);

        var softCashText = topPanel.SoftCashText;
        // Each change counts from the previous value; a count still running goes on, and the one started
        // last ends last, on the newest value.
        // The first value is the loaded record's and shows at once: a count up from the empty display would
        // show the player sums he never had.
        var loaded = false;
        SoftCash.Pairwise().Subscribe(change =>
        {
            if (!loaded)
            {
                loaded = true;
                softCashText.Text = change.Current.ToString(CultureInfo.InvariantCulture);
                return;
            }
            scene.Tweens.Value(change.Previous, change.Current, SoftCashCountSeconds, value =>
            {
                if (!Component.IsMissing(softCashText)) softCashText.Text = value.ToString(CultureInfo.InvariantCulture);
            });
        }).AddTo(disposables);

        if (topPanel.hardCashText is { } hardCashText)
            HardCash.Subscribe(value => hardCashText.Text = value.ToString(CultureInfo.InvariantCulture)).AddTo(disposables);

        var crownsText = topPanel.CrownsCountText;
        CrownCount.Subscribe(value => crownsText.Text = value.ToString(CultureInfo.InvariantCulture)).AddTo(disposables);

        bottomPanel = scene.Instantiate(Required(config.BottomPanel, "bottom panel"));
        bottomPanelCanvas = bottomPanel.GetComponent<Canvas>() ?? throw new InvalidOperationException("The bottom panel template has no canvas.");
        foreach (var widget in bottomPanel.Progressables)
        {
            var model = new ProgressableUIModel();
            widget.Initialize(model, config, new Switcher());
            progressableUIModels.Add(model);
        }

        topPanel.ShopButton.OnClickAsObservable().Subscribe(_ => ShopBtnPressed.Execute()).AddTo(disposables);

        nameUIModel = new NameUIModel();
        topPanel.NameView.Initialize(nameUIModel);
    }

    public void Dispose()
    {
        pendingFades.Dispose();
        disposables.Dispose();
        pvpWindowChanged.Dispose();
    }

    public IReadOnlyList<IProgressableUIModel> ProgressableUIModels => progressableUIModels;

    public NameUIModel NameUIModel => nameUIModel;

    public Canvas BottomPanelCanvas => bottomPanelCanvas;

    public OrderedCommand ShopBtnPressed { get; }

    public ReactiveProperty<int> SoftCash { get; }

    public ReactiveProperty<int> HardCash { get; }

    public ReactiveProperty<int> CrownCount { get; }

    public SpinButtonUIModel SpinButtonUIModel => spinButtonUIModel;

    public TopPanel TopPanel => topPanel;

    public bool IsActive
    {
        get => isActive;
        set => isActive = value;
    }

    public bool IsPvpWindow
    {
        get => isPvpWindow;
        set
        {
            if (isPvpWindow == value) return;
            isPvpWindow = value;
            pvpWindowChanged.OnNext(Unit.Default);
        }
    }

    /// <summary>Each change of <see cref="IsPvpWindow"/>, for what watches it instead of asking every frame.</summary>
    public Observable<Unit> PvpWindowChanged => pvpWindowChanged;

    public RectTransform? SafeArea => bottomPanel.SafeArea;

    public IUIElementsConfig Config => config;

    /// <summary>The spin button's view, for the binders that place effects on it.</summary>
    public SpinButtonView SpinButtonView => spinButtonView;

    public void BlockUI(bool value)
    {
        isActive = !value;
        foreach (var model in progressableUIModels)
            model.IsInteractive.Value = !value;
    }

    public void HideUI(bool value)
    {
        if (value == hided) return;
        hided = value;

        // The widgets leave one after another, then the spin button. A call that turns back before they all
        // moved drops the moves still to come: each element then goes its new way from where it is.
        pendingFades.Clear();
        var time = scene.Loop.Time;
        var count = progressableUIModels.Count;
        for (var i = 0; i < count; i++)
        {
            var model = progressableUIModels[i];
            var fade = value ? model.FadeOut : model.FadeIn;
            Observable.Timer(FadeStep * i, time).Subscribe(_ => fade.Execute()).AddTo(pendingFades);
        }
        var buttonFade = value ? spinButtonUIModel.FadeOut : spinButtonUIModel.FadeIn;
        Observable.Timer(FadeStep * count, time).Subscribe(_ => buttonFade.Execute()).AddTo(pendingFades);

        topPanel.SceneObject.SetActive(!value);
    }

    private static Template<T> Required<T>(Template<T>? template, string what)
        where T : Component =>
        template ?? throw new InvalidOperationException("The interface configuration has no " + what + " template.");
}
