/*
 * Owns the windows, the models behind some of them and the commands that pass their events on to
 * the rest of the game. The constructor makes the models, the commands and the windows needed
 * before sign-in; Initialize then makes the others and binds them to those models, and UpdateMenu
 * fills the main menu once the sign-in state is known. The Show methods forward to the window
 * concerned, and those that need Initialize throw if it has not run. The login and sign-in error
 * windows instead return a task that completes with the player's choice.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.Effects;
using R3;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>
/// Creates every pop-up window and overlay of the scene from the window configuration and keeps one of each:
/// a new request to a window replaces what it shows, and nothing queues. The loader, login and blocking
/// windows exist from construction; the rest from <see cref="Initialize"/>, once the player's data is loaded.
/// </summary>
public sealed class WindowController : IWindowController, IDisposable
{
    /// <summary>
    /// The models exist from construction, so other code can bind to them or change them before
    /// Initialize makes their views.
    /// </summary>
    private readonly PreloaderUIModel preloaderUIModel;
    private readonly CombatLogPanelUIModel combatLogPanelUIModel;
    private readonly InviteWindowUIModel inviteWindowUIModel;
    private readonly CombatLogUIModel combatLogPushUIModel;
    private readonly MainMenuPanelUIModel mainMenuPanelUIModel;
    /// <summary>
    /// Relays owned by this controller: subscribers hold on to these and need not know the windows,
    /// which are made later.
    /// </summary>
    private readonly OrderedCommand<int> showMarketWindow;
    private readonly OrderedCommand<AdsReward> watchAds;
    private readonly OrderedCommand sleepRewardCollected = new();
    private readonly IWindowConfig config;
    private readonly UIAnimationConfig animationConfig;
    private readonly Scene scene;
    private readonly IUrlOpener urlOpener;
    private readonly Uri privacyPolicyPage;
    private readonly SceneObject loaderScreen;
    private readonly LoginWindow loginWindow;
    private readonly BlockingWindow blockingWindow;
    /// <summary>
    /// Made on the first failed sign-in and then reused, outside Initialize, because a sign-in can
    /// fail before the player's data is loaded.
    /// </summary>
    private SignInErrorWindow? signInErrorWindow;
    /// <summary>
    /// This field and those below stay null until Initialize; the Show methods read them through
    /// Initialized, which turns null into a clear exception.
    /// </summary>
    private InformationWindow? informationWindow;
    private ComboNotificationWindow? comboWindow;
    private CoinsLauncher? coinsLauncher;
    private NotificationBubblesWindow? bubblesWindow;
    private PreloaderView? preloaderView;
    private SleepRewardWindow? sleepRewardWindow;
    private CombatLogCanvas? combatLogCanvas;
    private MainMenuCanvas? mainMenuCanvas;
    private InviteCanvas? inviteCanvas;

    /// <summary>
    /// The loader, login and blocking templates are read here, so a configuration lacking one of
    /// them fails at construction rather than at first use.
    /// </summary>
    public WindowController(IWindowConfig config, UIAnimationConfig animationConfig, Scene scene, IUrlOpener urlOpener, Uri privacyPolicyPage)
    {
        preloaderUIModel = new PreloaderUIModel();
        combatLogPanelUIModel = new CombatLogPanelUIModel();
        inviteWindowUIModel = new InviteWindowUIModel();
        combatLogPushUIModel = new CombatLogUIModel();
        mainMenuPanelUIModel = new MainMenuPanelUIModel();
        showMarketWindow = new OrderedCommand<int>();
        watchAds = new OrderedCommand<AdsReward>();
        this.config = config;
        this.animationConfig = animationConfig;
        this.scene = scene;
        this.urlOpener = urlOpener;
        this.privacyPolicyPage = privacyPolicyPage;
        loaderScreen = Instantiate(config.LoaderScreen);
        loginWindow = Instantiate(config.LoginScreen);
        blockingWindow = Instantiate(config.BlockingWindow);
        // Bound once: however often the login loop shows the window, a click opens the page once.
        loginWindow.PrivacyPolicyButton?.OnClick.AddListener(() => this.urlOpener.OpenUrl(this.privacyPolicyPage));
    }

    /// <summary>
    /// Ends only the three relay commands; the windows are scene objects and are not destroyed
    /// here.
    /// </summary>
    public void Dispose()
    {
        showMarketWindow.Dispose();
        watchAds.Dispose();
        sleepRewardCollected.Dispose();
    }

    public IWindowConfig Config => config;

    public PreloaderUIModel PvpPreloaderUIModel => preloaderUIModel;

    public CombatLogPanelUIModel CombatLogPanelUIModel => combatLogPanelUIModel;

    public CombatLogUIModel CombatLogPushUIModel => combatLogPushUIModel;

    public MainMenuPanelUIModel MainMenuPanelUIModel => mainMenuPanelUIModel;

    public OrderedCommand<int> ShowMarketWindow => showMarketWindow;

    public OrderedCommand<AdsReward> WatchAds => watchAds;

    public OrderedCommand SleepRewardCollected => sleepRewardCollected;

    public InviteWindowUIModel InviteWindowUIModel => inviteWindowUIModel;

    /// <summary>
    /// Must run once, before UpdateMenu and the Show methods that need its windows: it appends to
    /// the shared models and makes a new set of windows.
    /// </summary>
    public void Initialize()
    {
        var rowFactory = new CombatLogViewFactory(config.CombatLogItem);

        informationWindow = Instantiate(config.InformationWindow);
        WindowCanvas.RenderWithMainCamera(informationWindow.GetComponent<Canvas>());
        comboWindow = Instantiate(config.ComboNotificationWindow);
        coinsLauncher = Instantiate(config.CoinsLauncher);
        bubblesWindow = Instantiate(config.NotificationBubblesWindow);

        preloaderView = Instantiate(config.PvpPreloader);
        // The view reads the model's current state as it binds, so a preloader switched on before
        // this point is shown at once.
        preloaderView.Initialize(preloaderUIModel, animationConfig);

        // The rows are in the model before the panel receives it.
        for (var i = 0; i < config.MaxCombatLogItemsInPanel; i++) combatLogPanelUIModel.CombatLogUIModels.Add(new CombatLogUIModel());
        combatLogCanvas = Instantiate(config.CombatLogCanvas);
        combatLogCanvas.CombatLogPanel?.Initialize(combatLogPanelUIModel, rowFactory);
        combatLogCanvas.CombatLogPushView?.Initialize(combatLogPushUIModel);

        inviteCanvas = Instantiate(config.InviteCanvas);
        inviteCanvas.InviteWindowView?.Initialize(inviteWindowUIModel);

        // Only the entries common to both sign-in states go in here; their views are made later,
        // by UpdateMenu.
        foreach (var item in config.MenuItemConfigs) mainMenuPanelUIModel.MenuItems.Add(new MenuItemUIModel(item.icon, item.text));

        mainMenuCanvas = Instantiate(config.MainMenuCanvas);
        sleepRewardWindow = Instantiate(config.SleepRewardWindow);
        sleepRewardWindow.Collected.Subscribe(_ =>
        {
            // The combat log waited behind the reward: it comes back once the reward is collected.
            combatLogCanvas?.SceneObject.SetActive(true);
            // Raised after the log is back, so subscribers already find it active.
            sleepRewardCollected.Execute();
        });

        // For the life of the scene: the window and the binders both live that long.
        informationWindow.OpenMarketWindow.Subscribe(tab => showMarketWindow.Execute(tab));
        // The window's events are passed on through the controller's own commands, which outside
        // code could subscribe to before this window existed.
        informationWindow.WatchAds.Subscribe(reward => watchAds.Execute(reward));
    }

    /// <summary>
    /// Needs Initialize first. The entries for the sign-in state are appended to the common ones,
    /// and the menu then makes a view for each entry in the list: 2 common and 3 signed-in entries
    /// give 5 views, the common ones on top of the list order.
    /// </summary>
    public void UpdateMenu(bool signedIn)
    {
        var entries = signedIn ? config.LoggedInItemsConfigs : config.AnonymousItemsConfigs;
        foreach (var item in entries) mainMenuPanelUIModel.MenuItems.Add(new MenuItemUIModel(item.icon, item.text));
        Initialized(mainMenuCanvas).MainMenu?.Initialize(mainMenuPanelUIModel, new MenuItemFactory(config.MenuItem), animationConfig, config);
    }

    public void ShowInformationWindow(string header, string text, InfoMessageType type) => Initialized(informationWindow).Show(type);

    public void ShowInformationWindow(WindowData data) => Initialized(informationWindow).Show(data);

    public void ShowInformationWindow(WindowData data, OrderedCommand<string> nameEntered) => Initialized(informationWindow).Show(data, nameEntered);

    public void ShowDefaultInformationWindow(InfoMessageType type) => Initialized(informationWindow).ShowDefaultMessage(type);

    public void ShowNotEnoughMoneyWindow(Quorvane.QDM.Modules.DataAndEnums.MoneyType type) => Initialized(informationWindow).ShowNotEnoughMoney(type);

    public void ShowCombatNotificationWindow(InfoMessageType type, bool success, int value) =>
        Initialized(informationWindow).ShowCombatMessage(type, success, value);

    public void ShowComboNotificationWindow(string text, float displayTime) => Initialized(comboWindow).Show(text, displayTime);

    /// <summary>
    /// Shows a grade instead of a text: a combo of 5, for example, is shown as Excellent.
    /// </summary>
    public void ShowComboNotificationWindow(int comboLength) => Initialized(comboWindow).Show(QualityOf(comboLength));

    /// <summary>Good below 4 slots, Great at 4, Excellent at 5 and 6, SuperExcellent from 7.</summary>
    public static ComboQuality QualityOf(int comboLength) => comboLength switch
    {
        < 4 => ComboQuality.Good,
        4 => ComboQuality.Great,
        5 or 6 => ComboQuality.Excellent,
        _ => ComboQuality.SuperExcellent,
    };

    /// <summary>
    /// Launches as many coins as the launcher's own Count says, so the amount is set on the
    /// launcher and not by callers.
    /// </summary>
    public void PlayCoinParticleAnimation()
    {
        var launcher = Initialized(coinsLauncher);
        launcher.Launch(launcher.Count);
    }

    public void ShowProgressableBubble(int abilityId, int currentProgress, int targetProgress) =>
        Initialized(bubblesWindow).ShowProgressBubble(abilityId, currentProgress, targetProgress);

    public void ShowProgressableBubble(int abilityId, string incomeText) => Initialized(bubblesWindow).ShowProgressBubble(abilityId, incomeText);

    /// <summary>
    /// Works before Initialize, since the loader is made in the constructor.
    /// </summary>
    public void ShowLoaderScreen(bool show) => loaderScreen.SetActive(show);

    /// <summary>
    /// Shows the login window and returns a task that completes with the first button clicked. The
    /// window stays up after the choice, until HideLoginScreen is called.
    /// </summary>
    public Task<LoginType> ShowLoginScreen()
    {
        loginWindow.SceneObject.SetActive(true);
        // Code awaiting the choice runs later and not inside the button's click handling, where it
        // could show or hide windows while listeners are still being called.
        var choice = new TaskCompletionSource<LoginType>(TaskCreationOptions.RunContinuationsAsynchronously);
        var anonym = loginWindow.Anonym;
        var facebook = loginWindow.Facebook;
        // Declared ahead of Choose because Choose and the two handlers refer to each other;
        // RemoveListener also needs the same delegate that was added.
        Action? onAnonym = null;
        Action? onFacebook = null;
        void Choose(LoginType type)
        {
            // Both listeners go, whichever button was clicked, so the next call starts clean and a
            // later click cannot answer this one.
            if (onAnonym != null) anonym?.OnClick.RemoveListener(onAnonym);
            if (onFacebook != null) facebook?.OnClick.RemoveListener(onFacebook);
            choice.TrySetResult(type);
        }
        onAnonym = () => Choose(LoginType.Anonymous);
        onFacebook = () => Choose(LoginType.Facebook);
        anonym?.OnClick.AddListener(onAnonym);
        facebook?.OnClick.AddListener(onFacebook);
        return choice.Task;
    }

    public void HideLoginScreen() => loginWindow.SceneObject.SetActive(false);

    public void ShowNoInternetWindow(bool show) => blockingWindow.SceneObject.SetActive(show);

    /// <summary>
    /// Shows the window of a failed sign-in with <paramref name="text"/>; completes with true when the player
    /// tries again, false when he goes back to the login choice. The window is hidden by then.
    /// </summary>
    public Task<bool> ShowSignInError(string text)
    {
        // The instance is kept, so later failures only change its text and show it again.
        signInErrorWindow ??= Instantiate(config.SignInErrorWindow);
        var window = signInErrorWindow;
        if (window.Info != null) window.Info.Text = text;
        window.SceneObject.SetActive(true);
        var choice = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Action? onRetry = null;
        Action? onBack = null;
        void Choose(bool retry)
        {
            if (onRetry != null) window.Retry?.OnClick.RemoveListener(onRetry);
            if (onBack != null) window.Back?.OnClick.RemoveListener(onBack);
            // Hidden before the task completes, so the code that awaits it never runs with the
            // window still up.
            window.SceneObject.SetActive(false);
            choice.TrySetResult(retry);
        }
        onRetry = () => Choose(true);
        onBack = () => Choose(false);
        window.Retry?.OnClick.AddListener(onRetry);
        window.Back?.OnClick.AddListener(onBack);
        return choice.Task;
    }

    public void ShowSleepRewardWindow(int spinsCount, int goldCount)
    {
        // Checked before the combat log is hidden, so a call made too early throws without
        // changing anything.
        var window = Initialized(sleepRewardWindow);
        // At a start after time away the combat log opens too: one at a time, the reward first.
        combatLogCanvas?.SceneObject.SetActive(false);
        window.Show(spinsCount, goldCount);
    }

    /// <summary>
    /// Places each window at the origin without rotation and returns the component its template is
    /// typed by.
    /// </summary>
    private T Instantiate<T>(Template<T> template)
        where T : Component => scene.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);

    /// <summary>
    /// The untyped form, used for the loader, returns the scene object itself.
    /// </summary>
    private SceneObject Instantiate(Template template) =>
        scene.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);

    /// <summary>
    /// Returns the window, or throws if Initialize has not made it yet, so an early call is
    /// reported as such and not as a null reference.
    /// </summary>
    private static T Initialized<T>(T? window)
        where T : class => window ?? throw new InvalidOperationException("The window controller is not initialised yet.");
}
