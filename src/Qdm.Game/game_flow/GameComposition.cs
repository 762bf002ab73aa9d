using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using Quorvane.QDM.Modules.Controllers.Messages;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.Market;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.UI.Effects;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.SpinController;
using SocialAdapter.Core.Declaration;
using TWL.Modules.RemoteData.Pvp;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// The game scene's graph, built in one place: the controllers in the order they are given to one another,
/// then (<see cref="Bind"/>) the binders bound in the order their shared commands reach them. The game
/// manager composes it once the player's data is in; tests compose the same graph over a process, a clock
/// and a configuration of their own.
/// </summary>
public sealed class GameComposition
{
    public const int RewardedAdSpins = 3;
    public const int RewardedAdCoins = 10000;

    /// <param name="process">The platform and the once-per-process services: the sign-in has set its backend, social provider and PvP pool.</param>
    /// <param name="analytics">The three controllers of the first setup, which the sign-in uses before the graph exists.</param>
    /// <param name="time">The main thread's clock.</param>
    public GameComposition(
        Scene scene,
        GameProcess process,
        GameConfiguration config,
        IUserData player,
        AnalyticsController analytics,
        CacheController cache,
        WindowController windows,
        NetworkBlocker networkBlocker,
        TimeProvider time,
        string enemyDbKeyForAttack = "")
    {
        Scene = scene;
        Process = process;
        Config = config;
        Player = player;
        Analytics = analytics;
        Cache = cache;
        Windows = windows;
        NetworkBlocker = networkBlocker;
        Time = time;
        Backend = process.RemoteApiProvider ?? throw NotSignedIn("backend provider");
        Social = process.SocialProvider ?? throw NotSignedIn("social provider");
        PvpApi = process.PvpApi ?? throw NotSignedIn("PvP pool");

        SpinController = new SpinController(player.SpinData, time);
        UserDataController = new UserDataController(player, SpinController, analytics);
        Messages = TakeMessageController();
        GambleManager = new FakeGambleManager(config.GambleConfigContainer, config.ComboMasks, player.ActiveSlotsCount, player.SlotMachineLevel.Value, process.Random);
        SlotMachineController = new SlotMachineController(GambleManager);
        RewardController = new RewardController(config.Rewards, player, config.ComboMasks, analytics, process.Random);
        SlotMachineUIController = new SlotMachineUIController(config.SlotMachines, config.Animations, scene, process.Random);
        SlotEntitiesManager = new SlotEntitiesManager(config.SlotEntities, process.Random);
        UIElementsController = new UIElementsController(config.UIElements, scene);
        EffectsUIController = new EffectsUIController(config.Effects, scene);
        PvpController = new PvpController(config.Windows.MaxCombatLogItemsInPanel);
        EnemyProvider = new EnemyProvider(
            config.FakeEnemyUserData,
            Backend,
            Social,
            networkBlocker,
            config.Rewards,
            config.ComboMasks,
            PvpApi,
            cache,
            analytics,
            enemyDbKeyForAttack,
            time,
            process.Random,
            process.Worker);
        UserSlotMachineUIModelFactory = new UserSlotMachineUIModelFactory();
        EnemySlotMachineUIModelFactory = new EnemySlotMachineUIModelFactory();
        PvpUIController = new PvpUIController(config.PvpUI, config.Animations, scene);
        MarketController = new MarketController(
            config.Market.MarketView ?? throw new InvalidOperationException("The market configuration has no window template."), config.Market.MarketModel, scene);
        PurchaseManager = new PurchaseManager(
            config.Market.MarketModel.Items.Where(item => item.Price.marketMoneyType == MarketMoneyType.Currency).Select(item => item.Id).ToList(),
            process.Store(),
            time);
        PvpActions = new PvpActions();
        ActionsController = new ActionsController();
        SlotViewController = new SlotViewController(player, PvpActions, config.UIElements, time);
        AdsController = new AdsController(process.Ads, process.AdsConfig);
    }

    public Scene Scene { get; }

    public GameProcess Process { get; }

    public GameConfiguration Config { get; }

    public IUserData Player { get; }

    public AnalyticsController Analytics { get; }

    public CacheController Cache { get; }

    public WindowController Windows { get; }

    public NetworkBlocker NetworkBlocker { get; }

    public TimeProvider Time { get; }

    public IRemoteApiProvider Backend { get; }

    public FBSocialProvider Social { get; }

    public IPvpRegistrationApi PvpApi { get; }

    /// <summary>The process's inbox drain: kept across a scene reload, made afresh for another player.</summary>
    public IMessageController Messages { get; }

    public SpinController SpinController { get; }

    public UserDataController UserDataController { get; }

    public FakeGambleManager GambleManager { get; }

    public SlotMachineController SlotMachineController { get; }

    public RewardController RewardController { get; }

    public SlotMachineUIController SlotMachineUIController { get; }

    public SlotEntitiesManager SlotEntitiesManager { get; }

    public UIElementsController UIElementsController { get; }

    public EffectsUIController EffectsUIController { get; }

    public PvpController PvpController { get; }

    public EnemyProvider EnemyProvider { get; }

    public UserSlotMachineUIModelFactory UserSlotMachineUIModelFactory { get; }

    public EnemySlotMachineUIModelFactory EnemySlotMachineUIModelFactory { get; }

    public PvpUIController PvpUIController { get; }

    public MarketController MarketController { get; }

    public PurchaseManager PurchaseManager { get; }

    public PvpActions PvpActions { get; }

    public ActionsController ActionsController { get; }

    public SlotViewController SlotViewController { get; }

    public AdsController AdsController { get; }

    /// <summary>
    /// Builds and binds every binder into <paramref name="disposables"/>. Commands call their subscribers in
    /// subscription order, so this order decides which binder reacts first to a command that several follow.
    /// </summary>
    /// <param name="connectivityProbeAddress">The page whose download tells the connectivity watch that the device is online.</param>
    public GameBindings Bind(R3.CompositeDisposable disposables, string connectivityProbeAddress) => new(this, disposables, connectivityProbeAddress);

    // One factory per binder, over this graph's controllers: the bindings call them in their order, and a test
    // of one binder builds it as the game does.

    public RepairBinder NewRepairBinder() => new(
        RewardController,
        UserDataController,
        UserSlotMachineUIModelFactory,
        Player,
        SlotEntitiesManager,
        Config.Repair,
        PvpActions,
        UIElementsController,
        SlotMachineUIController,
        SlotViewController,
        Analytics,
        Time);

    public SlotMachineControllerBinder NewSlotMachineControllerBinder() => new(
        SlotMachineController,
        SlotMachineUIController,
        RewardController,
        Player,
        SpinController,
        UIElementsController,
        UserSlotMachineUIModelFactory,
        UserDataController,
        PvpActions,
        ActionsController,
        Cache,
        SlotViewController,
        Windows,
        Analytics,
        Config.SlotMachines,
        Config.EntitiesResources,
        Process.Random,
        Time);

    public UserDataBinder NewUserDataBinder() => new(
        Player,
        SlotMachineUIController,
        RewardController,
        Windows,
        EffectsUIController,
        UIElementsController,
        UserDataController,
        PvpController);

    public UIElementsBinder NewUIElementsBinder() => new(
        Player,
        UIElementsController,
        Windows,
        UserDataController,
        PvpUIController,
        RewardController,
        SlotMachineUIController,
        EffectsUIController,
        SlotEntitiesManager,
        ActionsController,
        NetworkBlocker,
        Config.UIElements,
        Analytics,
        Process.Random,
        Time);

    public ConnectivityWatch NewConnectivityWatch(string connectivityProbeAddress) => new(Process.Web, connectivityProbeAddress, Process.Database, Windows, NetworkBlocker, Time);

    public EffectsBinder NewEffectsBinder() => new(
        UserDataController, EffectsUIController, Player, UserSlotMachineUIModelFactory, Cache, SlotViewController, Time);

    public PvpBinder NewPvpBinder() => new(
        PvpController,
        EnemyProvider,
        RewardController,
        UserDataController,
        SlotMachineUIController,
        UserSlotMachineUIModelFactory,
        EnemySlotMachineUIModelFactory,
        Player,
        PvpUIController,
        UIElementsController,
        Windows,
        GambleManager,
        Messages,
        PvpActions,
        ActionsController,
        Social,
        Config.PvpUI,
        Config.Rewards,
        Config.ComboMasks,
        Social,
        PvpApi,
        SlotViewController,
        SlotEntitiesManager,
        Cache,
        Analytics,
        Backend,
        Process.Web,
        Time,
        Process.SocialConfig.GraphRootUri)
    {
        // The players list's login remembers the choice and starts the game again in this scene.
        Settings = Process.Settings,
        ReloadedScene = Scene,
    };

    public MarketBinder NewMarketBinder() => new(
        MarketController, UserDataController, PurchaseManager, UIElementsController, Windows, Analytics);

    public SleepBinder NewSleepBinder() => new(RewardController, Windows, Player, Time);

    public CombatLogUIBinder NewCombatLogUIBinder() => new(
        Windows,
        PvpController,
        Config.Windows,
        Messages,
        Backend,
        SlotMachineController,
        Config.FakeEnemyUserData,
        Cache,
        Process.Web,
        Time,
        Process.SocialConfig.GraphRootUri);

    public MainMenuBinder NewMainMenuBinder() => new(Windows, UIElementsController, MarketController, Backend, Social, Player);

    public SocialInteractionsBinder NewSocialInteractionsBinder() => new(Social, PvpController, Player, EnemyProvider, Time);

    /// <summary>Plays a rewarded ad and pays it only when the service reports it watched to the end.</summary>
    internal async Task WatchAds(AdsReward reward)
    {
        var status = await AdsController.ShowRewarded();
        if (status != AdsStatus.Ok) return;
        Analytics.PushDesignEvent(AnalyticsEvents.MonetizationAdsRewarded, true);
        switch (reward)
        {
            case AdsReward.Spins:
                UserDataController.AdjustSpins(RewardedAdSpins);
                break;
            case AdsReward.Coins:
                UserDataController.AdjustCash(MoneyType.SoftCash, RewardedAdCoins);
                break;
        }
    }

    // Built by the first scene of the process and kept, following the blocker of the scene that runs now.
    // After the players list's login another player is signed in, whose inbox the kept one does not see.
    private IMessageController TakeMessageController()
    {
        if (Process.MessageController is MessageController stale && Process.InboxOwnerId != Player.Id && Process.RemoteApiProvider is { } provider)
        {
            stale.Dispose();
            provider.RenewInbox();
            Process.MessageController = null;
        }

        if (Process.MessageController == null && Process.RemoteApiProvider is { MessagesService: { } messages, BatchUpdater: { } batches })
        {
            Process.MessageController = new MessageController(messages, batches, NetworkBlocker, Time);
            Process.InboxOwnerId = Player.Id;
        }
        else if (Process.MessageController is MessageController kept)
        {
            kept.Follow(NetworkBlocker);
        }

        return Process.MessageController ?? throw NotSignedIn("message controller");
    }

    private static InvalidOperationException NotSignedIn(string what) => new("The game's graph has no " + what + ": the sign-in has not set it up.");
}
