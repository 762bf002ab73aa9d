using Qdm.Platform.Assets;
using Qdm.Platform.DebugConsole;
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.Market;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.Effects;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using R3;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// The composition root of the game scene: holds the scene's configuration, builds every service, controller
/// and binder in one start-up procedure on the main thread, and releases them when the scene is destroyed.
/// The services built once per process live in <see cref="process"/> and outlive a scene reload.
/// </summary>
public sealed partial class GameManager : Component, IDisposable
{
    public const string FacebookLoggedInKey = "facebookLoggedIn";
    public const string FacebookLoggedInValue = "true";

    public DebugConsoleOverlay? debugConsole;

    /// <summary>Plays with a local player built from <see cref="userDataConfig"/>: no backend, no social network.</summary>
    public bool useFakeUserData;

    /// <summary>A user id the opponent search tries first; empty in play.</summary>
    public string enemyDbKeyForAttack = string.Empty;

    /// <summary>The page whose download tells that the device is online.</summary>
    public string connectivityProbeAddress = string.Empty;

    public GambleConfigContainer? gambleConfigContainer;

    public UserDataConfig? userDataConfig;

    public UserDataConfig? fakeEnemyUserDataConfig;

    public RewardConfig? rewardConfig;

    public UIElementsConfig? uiElementsConfig;

    public UIAnimationConfig? animationsConfig;

    public WindowConfig? windowConfig;

    public RepairPriceConfig? repairConfig;

    public PvpUIConfig? pvpUIConfig;

    public ComboMaskConfig? comboMasksConfig;

    public SlotMachinesConfig? slotMachinesConfig;

    public EffectsConfig? effectsConfig;

    public MarketConfig? marketConfig;

    /// <summary>The slot-entity table, as the engine's resources hold it.</summary>
    public SlotEntitiesConfig? slotEntitiesConfig;

    /// <summary>The engine's resources, where the spin road loads the slot-entity table by name.</summary>
    public ConfigAssetLoader? entitiesResources;

    public GameProcess? process;

    private readonly NetworkBlocker networkBlocker;
    private readonly CompositeDisposable disposables;
    private bool useFacebook;
    private IUserData? userData;
    private MutableObjectsBuilder? mutableObjectsBuilder;
    private AnalyticsController? analyticsController;
    private CacheController? cacheController;
    private WindowController? windowController;
    private GameConfiguration? configuration;

    public GameManager()
    {
        networkBlocker = new NetworkBlocker();
        disposables = new CompositeDisposable();
    }

    /// <summary>True while the device is offline or an opponent search runs.</summary>
    internal NetworkBlocker NetworkBlocker => networkBlocker;

    /// <summary>The player's data once the sign-in has loaded it.</summary>
    internal IUserData? UserData => userData;

    internal IWindowController? WindowController => windowController;

    internal ICacheController? CacheController => cacheController;

    /// <summary>The start-up procedure: it ends when the game runs, or faults with the error that ended it.</summary>
    internal Task? StartUp { get; private set; }

    /// <summary>The sign-in loop is over and every controller and binder is built.</summary>
    internal bool IsRunning { get; private set; }

    private GameProcess Process => process ?? throw new InvalidOperationException("The game manager has no process services.");

    private TimeProvider Time => Scene.Loop.Time;

    private float Now => Scene.RealTimeSinceStartup;

    protected override void Start()
    {
        // Nobody awaits the procedure: its failure is reported, the loader stays up and nothing retries.
        Unawaited.Start(() => StartUp = RunStartUp(), "the start-up");
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose()
    {
        if (analyticsController != null && userData != null)
        {
            analyticsController.PushUserProfile(
                userData.UserName.Value,
                userData.Id,
                userData.FacebookId.Value,
                userData.SlotMachineLevel.Value,
                userData.ActiveSlotsCount,
                userData.CrownsCount,
                userData.SpinData.SpinCount.Value,
                userData.LastSessionTime.Value);
        }
        disposables.Dispose();
        analyticsController?.Dispose();
        ReleaseScene();
        ReleaseControllers();
    }

    /// <summary>The fault of the machine that ended the start-up, told to the player; null while none did.</summary>
    internal StartUpFailureException? Failure { get; private set; }

    internal StartUpErrorScreen? ErrorScreen { get; private set; }

    private async Task RunStartUp()
    {
        try
        {
            configuration = TakeConfiguration();
            FirstSetup();
            do
            {
                await LoginScreen();
                await CheckInternetConnection();
            }
            while (!await CreateUserData());

            SecondSetup();
            BindDependencies();
            BindCheats();
            BindDesktop();
            IsRunning = true;
        }
        catch (Exception e) when (StartUpFailureException.From(e) is { } failure)
        {
            Fail(failure);
        }
    }

    // A file, folder or disk of this machine the game can't use: the player is told in a window that ends the
    // game with the failure's code, in place of a loader that would wait for ever.
    private void Fail(StartUpFailureException failure)
    {
        Failure = failure;
        EngineLog.Error($"The game can't start: {failure.Title}. {failure.Message} (exit code {failure.ExitCode})");
        windowController?.ShowLoaderScreen(false);
        Process.Application.ExitCode = failure.ExitCode;
        ErrorScreen = StartUpErrorScreen.Show(Scene, failure, Process.Application.Quit);
    }

    private void FirstSetup()
    {
        debugConsole?.Hide();
        Process.Application.VSyncCount = 0;
        Process.Application.TargetFrameRate = 60;
        // The counters go to the settings file a few seconds after they change, and at destroy: a burst of
        // received events would otherwise rewrite the file once per event. The timer runs on the raw clock's
        // own thread, not the main one: the file's write to the disk took a frame's worth of time and more.
        analyticsController = new AnalyticsController(Process.DesignAnalytics, Process.EventAnalytics, Process.Settings, Scene.Loop.Clock);
        analyticsController.Initialize();
        cacheController = new CacheController();
        var windows = Configuration.Windows;
        windowController = new WindowController(windows, Configuration.Animations, Scene, Process.UrlOpener, windows.PrivacyPolicyPage);
        SetUpDesktopControls();
    }

    // The next scene builds these afresh over the same process: this scene's record stops its spin regeneration
    // and its commit, writing what it changed since its last commit before the next copy reads it, and its ads
    // controller stops answering the service, which would otherwise show each interstitial once per scene.
    private void ReleaseScene()
    {
        adsController?.Dispose();
        spinController?.Dispose();
        (userData as IDisposable)?.Dispose();
    }

    // What the scene built for itself, after the bindings that listen to it are gone. The network blocker is
    // not among them: the process's inbox drain, made with the first scene, goes on reading it.
    private void ReleaseControllers()
    {
        repairBinder?.Dispose();
        slotMachineControllerBinder?.Dispose();
        userDataBinder?.Dispose();
        uiElementsBinder?.Dispose();
        effectsBinder?.Dispose();
        pvpBinder?.Dispose();
        marketBinder?.Dispose();
        sleepBinder?.Dispose();
        combatLogUIBinder?.Dispose();
        mainMenuBinder?.Dispose();
        socialInteractionsBinder?.Dispose();
        slotViewController?.Dispose();
        slotMachineController?.Dispose();
        gambleManager?.Dispose();
        pvpController?.Dispose();
        uiElementsController?.Dispose();
        marketController?.Dispose();
        purchaseManager?.Dispose();
        windowController?.Dispose();
        rewardController?.Dispose();
    }

    private void SendTiming(string format, float start) =>
        Analytics.PushDesignEvent(AnalyticsEvents.TimingId(format, Now - start), true);

    private AnalyticsController Analytics => analyticsController ?? throw NotSetUp();

    private CacheController Cache => cacheController ?? throw NotSetUp();

    private WindowController Windows => windowController ?? throw NotSetUp();

    private IUserData Player => userData ?? throw new InvalidOperationException("The player's data is not loaded.");

    private GameConfiguration Configuration => configuration ?? throw NotSetUp();

    // Every asset is looked at before anything is built: one the scene lacks ends the start-up at once, naming
    // it, rather than half way through behind the loader.
    private GameConfiguration TakeConfiguration() => new()
    {
        GambleConfigContainer = Asset(gambleConfigContainer, nameof(gambleConfigContainer)),
        UserData = Asset(userDataConfig, nameof(userDataConfig)),
        FakeEnemyUserData = Asset(fakeEnemyUserDataConfig, nameof(fakeEnemyUserDataConfig)),
        Rewards = Asset(rewardConfig, nameof(rewardConfig)),
        UIElements = Asset(uiElementsConfig, nameof(uiElementsConfig)),
        Animations = Asset(animationsConfig, nameof(animationsConfig)),
        Windows = Asset(windowConfig, nameof(windowConfig)),
        Repair = Asset(repairConfig, nameof(repairConfig)),
        PvpUI = Asset(pvpUIConfig, nameof(pvpUIConfig)),
        ComboMasks = Asset(comboMasksConfig, nameof(comboMasksConfig)),
        SlotMachines = Asset(slotMachinesConfig, nameof(slotMachinesConfig)),
        Effects = Asset(effectsConfig, nameof(effectsConfig)),
        Market = Asset(marketConfig, nameof(marketConfig)),
        SlotEntities = Asset(slotEntitiesConfig, nameof(slotEntitiesConfig)),
        EntitiesResources = Asset(entitiesResources, nameof(entitiesResources)),
    };

    private static T Asset<T>(T? value, string field)
        where T : class => value ?? throw new StartUpFailureException(
            ExitCodes.Configuration, "The game's configuration can't be read", "The game scene has no " + field + " asset, which the game needs.");

    private static InvalidOperationException NotSetUp() => new("The game manager's first setup has not run.");

    private static T Required<T>(T? value, string field)
        where T : class => value ?? throw new InvalidOperationException("The game manager has no " + field + ".");
}
