/*
 * Turns a signed-in player into a playable scene. SecondSetup constructs the controllers from the
 * scene's configuration, the process services and the loaded player, BindDependencies joins them
 * through binders, and BindCheats offers the record reset on the debug console. The start-up
 * procedure calls them in that order once the player's data exists, since each step uses what the
 * one before left in the fields. Subscriptions returned by the binders go into the shared
 * disposables, which Dispose empties before it releases the controllers. The message controller is
 * the exception in ownership: it is kept on the process and passes from one scene to the next
 * while the same player stays signed in.
 */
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
using Quorvane.QDM.Modules.UserData.Remote;
using Quorvane.QDM.Modules.UserData.SpinController;
using R3;

namespace Quorvane.QDM.Modules.Controllers;

public sealed partial class GameManager
{
    /// <summary>
    /// Label of both actions BindCheats registers: the first leaves the game running after the
    /// reset, the second quits it.
    /// </summary>
    public const string ResetUserDataAction = "Reset User Data";

    /// <summary>
    /// WatchAds pays one of these two amounts for an ad watched to its end, chosen by the reward
    /// asked for: 3 spins or 10000 soft cash, not both.
    /// </summary>
    private const int RewardedAdSpins = 3;
    private const int RewardedAdCoins = 10000;

    /// <summary>
    /// Null until SecondSetup, and the scene can be destroyed while the sign-in still waits, so the
    /// release methods reach these with null checks. SecondSetup adds nothing to the disposables: a
    /// new controller that needs disposing must be named in ReleaseScene or ReleaseControllers.
    /// </summary>
    private SpinController? spinController;
    private UserDataController? userDataController;
    private FakeGambleManager? gambleManager;
    private SlotMachineController? slotMachineController;
    private RewardController? rewardController;
    private SlotMachineUIController? slotMachineUIController;
    private SlotEntitiesManager? slotEntitiesManager;
    private UIElementsController? uiElementsController;
    private EffectsUIController? effectsUIController;
    private PvpController? pvpController;
    private EnemyProvider? enemyProvider;
    private UserSlotMachineUIModelFactory? userSlotMachineUIModelFactory;
    private EnemySlotMachineUIModelFactory? enemySlotMachineUIModelFactory;
    private PvpUIController? pvpUIController;
    private MarketController? marketController;
    private PurchaseManager? purchaseManager;
    private PvpActions? pvpActions;
    private ActionsController? actionsController;
    private SlotViewController? slotViewController;
    private AdsController? adsController;

    /// <summary>
    /// A binder is let go in two steps: the subscription from its Bind goes with the disposables,
    /// and the binder itself follows in ReleaseControllers.
    /// </summary>
    private RepairBinder? repairBinder;
    private SlotMachineControllerBinder? slotMachineControllerBinder;
    private UserDataBinder? userDataBinder;
    private UIElementsBinder? uiElementsBinder;
    private ConnectivityWatch? connectivityWatch;
    private EffectsBinder? effectsBinder;
    private PvpBinder? pvpBinder;
    private MarketBinder? marketBinder;
    private SleepBinder? sleepBinder;
    private CombatLogUIBinder? combatLogUIBinder;
    private MainMenuBinder? mainMenuBinder;
    private SocialInteractionsBinder? socialInteractionsBinder;

    /// <summary>
    /// Null during the sign-in, as only SecondSetup assigns it.
    /// </summary>
    internal UserDataController? UserDataController => userDataController;

    /// <summary>Builds every controller, each after those it is given.</summary>
    private void SecondSetup()
    {
        var start = Now;
        // Throws when no player is loaded, so the sign-in loop must have ended with success before
        // this runs.
        var player = Player;
        Windows.Initialize();
        // The menu follows the player's record rather than the login choice: an empty or null
        // Facebook id gives false.
        Windows.UpdateMenu(!string.IsNullOrEmpty(player.FacebookId.Value));
        // Takes down the loader that LoginScreen put up before the sign-in.
        Windows.ShowLoaderScreen(false);

        // TakeConfiguration has already refused a scene that lacks one of these assets; Required
        // here mainly turns the nullable fields into non-null locals.
        var comboMasks = Required(comboMasksConfig, nameof(comboMasksConfig));
        var rewards = Required(rewardConfig, nameof(rewardConfig));
        var animations = Required(animationsConfig, nameof(animationsConfig));
        var interfaceConfig = Required(uiElementsConfig, nameof(uiElementsConfig));
        var market = Required(marketConfig, nameof(marketConfig));

        spinController = new SpinController(player.SpinData, Time);
        userDataController = new UserDataController(player, spinController, Analytics);
        // Built by the first scene of the process and kept: it goes on reading that scene's network blocker.
        // After the players list's login another player is signed in, whose inbox the kept one does not see.
        if (Process.MessageController is MessageController stale && Process.InboxOwnerId != player.Id && Process.RemoteApiProvider is { } provider)
        {
            // Nulling the process's controller below is what lets the next block build one over
            // the renewed inbox. With the same player signed in again, none of this runs and the
            // kept controller stays in use.
            stale.Dispose();
            provider.RenewInbox();
            Process.MessageController = null;
        }

        if (Process.MessageController == null && Process.RemoteApiProvider is { MessagesService: { } messages, BatchUpdater: { } batches })
        {
            // Needs both services. If either is missing, nothing is built and BindDependencies
            // stops at its check for a message controller.
            Process.MessageController = new MessageController(messages, batches, networkBlocker, Time);
            // Recorded together with the controller, because the next scene compares this id with
            // its own player to decide whether the inbox must be renewed.
            Process.InboxOwnerId = player.Id;
        }
        // The slot machine level is handed over as its present value, not as the property that
        // carries later changes.
        gambleManager = new FakeGambleManager(
            Required(gambleConfigContainer, nameof(gambleConfigContainer)), comboMasks, player.ActiveSlotsCount, player.SlotMachineLevel.Value, Process.Random);
        // Wraps the same gamble manager that PvpBinder later receives directly, so both work on
        // one instance.
        slotMachineController = new SlotMachineController(gambleManager);
        rewardController = new RewardController(rewards, player, comboMasks, Analytics, Process.Random);
        slotMachineUIController = new SlotMachineUIController(Required(slotMachinesConfig, nameof(slotMachinesConfig)), animations, Scene, Process.Random);
        slotEntitiesManager = new SlotEntitiesManager(Required(slotEntitiesConfig, nameof(slotEntitiesConfig)), Process.Random);
        uiElementsController = new UIElementsController(interfaceConfig, Scene);
        effectsUIController = new EffectsUIController(Required(effectsConfig, nameof(effectsConfig)), Scene);
        pvpController = new PvpController(Required(windowConfig, nameof(windowConfig)).MaxCombatLogItemsInPanel);
        // Shares this scene's network blocker with UIElementsBinder and the connectivity watch.
        // The backend, social provider and PvP pool must already be on the process, or the set-up
        // throws here.
        enemyProvider = new EnemyProvider(
            Required(fakeEnemyUserDataConfig, nameof(fakeEnemyUserDataConfig)),
            Required(Process.RemoteApiProvider, "backend provider"),
            Required(Process.SocialProvider, "social provider"),
            networkBlocker,
            rewards,
            comboMasks,
            Required(Process.PvpApi, "PvP pool"),
            Cache,
            Analytics,
            enemyDbKeyForAttack,
            Process.Random);
        // One factory serves the repair, slot machine, effects and PvP binders.
        userSlotMachineUIModelFactory = new UserSlotMachineUIModelFactory();
        enemySlotMachineUIModelFactory = new EnemySlotMachineUIModelFactory();
        pvpUIController = new PvpUIController(Required(pvpUIConfig, nameof(pvpUIConfig)), animations, Scene);
        // TakeConfiguration checks the market asset but not the window template inside it, so a
        // missing template is caught here.
        marketController = new MarketController(Required(market.MarketView, "market window template"), market.MarketModel, Scene);
        // Gets the ids of items priced in Currency only. With three items of which one has that
        // price type, the list holds one id; items sold for another money type never reach the
        // purchase manager.
        purchaseManager = new PurchaseManager(
            market.MarketModel.Items.Where(item => item.Price.marketMoneyType == MarketMoneyType.Currency).Select(item => item.Id).ToList(),
            Process.Store(),
            Time);
        // Must stay a single instance: the slot view controller and the repair, slot machine and
        // PvP binders all receive it. The actions controller below is likewise shared by the slot
        // machine, UI elements and PvP binders.
        pvpActions = new PvpActions();
        actionsController = new ActionsController();
        slotViewController = new SlotViewController(player, pvpActions, interfaceConfig, Time);
        adsController = new AdsController(Process.Ads, Process.AdsConfig);

        // Sends the time spent since the first line, so a start of 12.0 and an end of 12.5 report
        // 0.5. A constructor that throws leaves no timing.
        SendTiming(AnalyticsEvents.TimeSecondSetup, start);
    }

    /// <summary>
    /// Builds and binds every binder. Commands call their subscribers in subscription order, so this order
    /// decides which binder reacts first to a command that several of them follow.
    /// </summary>
    private void BindDependencies()
    {
        var player = Player;
        // These three are resolved before the first binder is built, so a missing one throws while
        // nothing is bound yet.
        var backend = Required(Process.RemoteApiProvider, "backend provider");
        var social = Required(Process.SocialProvider, "social provider");
        var messages = Required(Process.MessageController, "message controller");

        // The null-forgiving marks here and below rest on SecondSetup having finished; they check
        // nothing at run time.
        repairBinder = new RepairBinder(
            rewardController!,
            userDataController!,
            userSlotMachineUIModelFactory!,
            player,
            slotEntitiesManager!,
            Required(repairConfig, nameof(repairConfig)),
            pvpActions!,
            uiElementsController!,
            slotMachineUIController!,
            slotViewController!,
            Analytics,
            Time);
        // Kept in the disposables so that the subscriptions end before Dispose releases the
        // controllers they call into.
        disposables.Add(repairBinder.Bind());

        slotMachineControllerBinder = new SlotMachineControllerBinder(
            slotMachineController!,
            slotMachineUIController!,
            rewardController!,
            player,
            spinController!,
            uiElementsController!,
            userSlotMachineUIModelFactory!,
            userDataController!,
            pvpActions!,
            actionsController!,
            Cache,
            slotViewController!,
            Windows,
            Analytics,
            Required(slotMachinesConfig, nameof(slotMachinesConfig)),
            Required(entitiesResources, nameof(entitiesResources)),
            Process.Random,
            Time);
        disposables.Add(slotMachineControllerBinder.Bind());

        userDataBinder = new UserDataBinder(
            player, slotMachineUIController!, rewardController!, Windows, effectsUIController!, uiElementsController!, userDataController!, pvpController!);
        disposables.Add(userDataBinder.Bind());

        uiElementsBinder = new UIElementsBinder(
            player,
            uiElementsController!,
            Windows,
            userDataController!,
            pvpUIController!,
            rewardController!,
            slotMachineUIController!,
            effectsUIController!,
            slotEntitiesManager!,
            actionsController!,
            networkBlocker,
            Required(uiElementsConfig, nameof(uiElementsConfig)),
            Analytics,
            Process.Random,
            Time);
        disposables.Add(uiElementsBinder.Bind());
        // The end of the head-up display's binding: the watch covers the rest of the run, beyond the
        // binders' release.
        connectivityWatch = new ConnectivityWatch(Process.Web, connectivityProbeAddress, Process.Database, Windows, networkBlocker, Time);
        // Not awaited, so binding goes on while the watch runs. The manager's own method of the
        // same name is a different one: it returns after the first download that brings bytes.
        LogFailure(connectivityWatch.CheckInternetConnection());

        effectsBinder = new EffectsBinder(userDataController!, effectsUIController!, player, userSlotMachineUIModelFactory!, Cache, slotViewController!, Time);
        disposables.Add(effectsBinder.Bind());

        pvpBinder = new PvpBinder(
            pvpController!,
            enemyProvider!,
            rewardController!,
            userDataController!,
            slotMachineUIController!,
            userSlotMachineUIModelFactory!,
            enemySlotMachineUIModelFactory!,
            player,
            pvpUIController!,
            uiElementsController!,
            Windows,
            gambleManager!,
            messages,
            pvpActions!,
            actionsController!,
            social,
            Required(pvpUIConfig, nameof(pvpUIConfig)),
            Required(rewardConfig, nameof(rewardConfig)),
            Required(comboMasksConfig, nameof(comboMasksConfig)),
            social,
            Required(Process.PvpApi, "PvP pool"),
            slotViewController!,
            slotEntitiesManager!,
            Cache,
            Analytics,
            backend,
            Process.Web,
            Time,
            Process.SocialConfig.GraphRootUri)
        {
            // The players list's login remembers the choice and starts the game again in this scene.
            Settings = Process.Settings,
            ReloadedScene = Scene,
        };
        // The initializer's two values are set after the constructor and before this call, so Bind
        // can use them but the constructor can't.
        disposables.Add(pvpBinder.Bind());

        marketBinder = new MarketBinder(marketController!, userDataController!, purchaseManager!, uiElementsController!, Windows, Analytics);
        disposables.Add(marketBinder.Bind());

        sleepBinder = new SleepBinder(rewardController!, Windows, player, Time);
        disposables.Add(sleepBinder.Bind());

        combatLogUIBinder = new CombatLogUIBinder(
            Windows,
            pvpController!,
            Required(windowConfig, nameof(windowConfig)),
            messages,
            backend,
            slotMachineController,
            Required(fakeEnemyUserDataConfig, nameof(fakeEnemyUserDataConfig)),
            Cache,
            Process.Web,
            Time,
            Process.SocialConfig.GraphRootUri);
        disposables.Add(combatLogUIBinder.Bind());

        mainMenuBinder = new MainMenuBinder(Windows, uiElementsController!, marketController!, backend, social, player);
        disposables.Add(mainMenuBinder.Bind());

        // Lives as long as the window controller that owns the command, not with the binders.
        Windows.WatchAds.Subscribe(reward => LogFailure(WatchAds(reward)));

        // The last binder bound, so it reacts after the others to a command they share.
        socialInteractionsBinder = new SocialInteractionsBinder(social, pvpController!, player, enemyProvider!, Time);
        disposables.Add(socialInteractionsBinder.Bind());
    }

    /// <summary>Plays a rewarded ad and pays it only when the service reports it watched to the end.</summary>
    private async Task WatchAds(AdsReward reward)
    {
        var status = await (adsController ?? throw NotSetUp()).ShowRewarded();
        // An ad that ends with another status sends no event and pays nothing.
        if (status != AdsStatus.Ok) return;
        Analytics.PushDesignEvent(AnalyticsEvents.MonetizationAdsRewarded, true);
        var controller = userDataController ?? throw NotSetUp();
        // A new kind of reward needs its own case here, otherwise the event is sent and nothing is
        // paid.
        switch (reward)
        {
            case AdsReward.Spins:
                controller.AdjustSpins(RewardedAdSpins);
                break;
            case AdsReward.Coins:
                controller.AdjustCash(MoneyType.SoftCash, RewardedAdCoins);
                break;
        }
    }

    private void BindCheats()
    {
        // TakeConfiguration does not look at the console and FirstSetup accepts its absence, so
        // this is where a scene without one ends its start-up.
        var console = Required(debugConsole, nameof(debugConsole));
        // The console outlives a scene reload: the actions of the scene before would reset through its record.
        console.ClearActions();
        // The console doesn't await the reset, so its task goes to LogFailure; with a local
        // player, that task faults.
        console.AddAction(ResetUserDataAction, () => LogFailure(ResetUserData(quit: false)));
        console.AddAction(ResetUserDataAction, () => LogFailure(ResetUserData(quit: true)));
    }

    /// <summary>Deletes the player's stored record; the next sign-in creates it afresh from the defaults.</summary>
    private async Task ResetUserData(bool quit)
    {
        // Only the remote sign-in creates the builder, so a null one means there is no stored
        // record to delete.
        var builder = mutableObjectsBuilder ?? throw new InvalidOperationException("No player record to reset: the game plays a local player.");
        var userId = Required(Process.RemoteApiProvider?.AuthModule, "authentication module").CurrentUserId;
        // The record stops committing, and every write of it has landed or failed, before the delete: a write
        // landing after it would leave a partial record for the next start.
        if (userData is RemoteUserData record) await record.CloseAsync();
        // Not reached if closing the record throws.
        await builder.ResetUserData(userId);
        // Runs only once the delete has completed; a failed delete throws first and the game stays
        // open.
        if (quit) Process.Application.Quit();
    }
}
