using Qdm.Platform.Tasks;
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
    public const string ResetUserDataAction = "Reset User Data";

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

    private GameComposition? composition;
    private GameBindings? bindings;

    internal UserDataController? UserDataController => userDataController;

    /// <summary>The scene's graph once <see cref="SecondSetup"/> has built it.</summary>
    internal GameComposition? Composition => composition;

    internal GameBindings? Bindings => bindings;

    private GameComposition Graph => composition ?? throw new InvalidOperationException("The game's graph is not built yet.");

    internal FakeGambleManager? GambleManager => gambleManager;

    internal SlotMachineController? SlotMachineController => slotMachineController;

    /// <summary>Builds every controller, each after those it is given.</summary>
    private void SecondSetup()
    {
        var start = Now;
        var player = Player;
        Windows.Initialize();
        Windows.UpdateMenu(!string.IsNullOrEmpty(player.FacebookId.Value));
        Windows.ShowLoaderScreen(false);

        var graph = composition = new GameComposition(
            Scene, Process, Configuration, player, Analytics, Cache, Windows, networkBlocker, Time, enemyDbKeyForAttack);
        spinController = graph.SpinController;
        userDataController = graph.UserDataController;
        gambleManager = graph.GambleManager;
        slotMachineController = graph.SlotMachineController;
        rewardController = graph.RewardController;
        slotMachineUIController = graph.SlotMachineUIController;
        slotEntitiesManager = graph.SlotEntitiesManager;
        uiElementsController = graph.UIElementsController;
        effectsUIController = graph.EffectsUIController;
        pvpController = graph.PvpController;
        enemyProvider = graph.EnemyProvider;
        userSlotMachineUIModelFactory = graph.UserSlotMachineUIModelFactory;
        enemySlotMachineUIModelFactory = graph.EnemySlotMachineUIModelFactory;
        pvpUIController = graph.PvpUIController;
        marketController = graph.MarketController;
        purchaseManager = graph.PurchaseManager;
        pvpActions = graph.PvpActions;
        actionsController = graph.ActionsController;
        slotViewController = graph.SlotViewController;
        adsController = graph.AdsController;

        SendTiming(AnalyticsEvents.TimeSecondSetup, start);
    }

    /// <summary>Builds and binds every binder, in the order of <see cref="GameBindings"/>.</summary>
    private void BindDependencies()
    {
        var bound = bindings = Graph.Bind(disposables, connectivityProbeAddress);
        repairBinder = bound.RepairBinder;
        slotMachineControllerBinder = bound.SlotMachineControllerBinder;
        userDataBinder = bound.UserDataBinder;
        uiElementsBinder = bound.UIElementsBinder;
        connectivityWatch = bound.ConnectivityWatch;
        effectsBinder = bound.EffectsBinder;
        pvpBinder = bound.PvpBinder;
        marketBinder = bound.MarketBinder;
        sleepBinder = bound.SleepBinder;
        combatLogUIBinder = bound.CombatLogUIBinder;
        mainMenuBinder = bound.MainMenuBinder;
        socialInteractionsBinder = bound.SocialInteractionsBinder;
    }

    private void BindCheats()
    {
        var console = Required(debugConsole, nameof(debugConsole));
        // The console outlives a scene reload: the actions of the scene before would reset through its record.
        console.ClearActions();
        console.AddAction(ResetUserDataAction, () => Unawaited.Start(() => ResetUserData(quit: false), "the reset of the user data"));
        console.AddAction(ResetUserDataAction, () => Unawaited.Start(() => ResetUserData(quit: true), "the reset of the user data"));
    }

    /// <summary>Deletes the player's stored record; the next sign-in creates it afresh from the defaults.</summary>
    private async Task ResetUserData(bool quit)
    {
        var builder = mutableObjectsBuilder ?? throw new InvalidOperationException("No player record to reset: the game plays a local player.");
        var userId = Required(Process.RemoteApiProvider?.AuthModule, "authentication module").CurrentUserId;
        // The record stops committing, and every write of it has landed or failed, before the delete: a write
        // landing after it would leave a partial record for the next start.
        if (userData is RemoteUserData record) await record.CloseAsync();
        await builder.ResetUserData(userId);
        if (quit) Process.Application.Quit();
    }
}
