using Quorvane.QDM.Modules.Controllers.Messages;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.SpinController;

namespace Quorvane.QDM.Modules.Controllers;

public sealed partial class GameManager
{
    private SpinController? spinController;
    private UserDataController? userDataController;
    private FakeGambleManager? gambleManager;
    private SlotMachineController? slotMachineController;
    private RewardController? rewardController;
    private SlotEntitiesManager? slotEntitiesManager;
    private UIElementsController? uiElementsController;
    private PvpController? pvpController;
    private EnemyProvider? enemyProvider;
    private PvpUIController? pvpUIController;
    private ActionsController? actionsController;

    /// <summary>Builds every controller, in the order in which they depend on one another.</summary>
    private void SecondSetup()
    {
        var start = Now;
        var player = Player;
        Windows.Initialize();
        Windows.UpdateMenu(!string.IsNullOrEmpty(player.FacebookId.Value));
        Windows.ShowLoaderScreen(false);

        var comboMasks = Required(comboMasksConfig, nameof(comboMasksConfig));
        var rewards = Required(rewardConfig, nameof(rewardConfig));
        spinController = new SpinController(player.SpinData, Time);
        userDataController = new UserDataController(player, spinController, Analytics);
        if (Process.MessageController == null && Process.RemoteApiProvider is { MessagesService: { } messages, BatchUpdater: { } batches })
            Process.MessageController = new MessageController(messages, batches, networkBlocker, Time);
        gambleManager = new FakeGambleManager(
            Required(gambleConfigContainer, nameof(gambleConfigContainer)), comboMasks, player.ActiveSlotsCount, player.SlotMachineLevel.Value, Process.Random);
        slotMachineController = new SlotMachineController(gambleManager);
        rewardController = new RewardController(rewards, player, comboMasks, Analytics, Process.Random);
        slotEntitiesManager = new SlotEntitiesManager(Required(slotEntitiesConfig, nameof(slotEntitiesConfig)), Process.Random);
        uiElementsController = new UIElementsController(Required(uiElementsConfig, nameof(uiElementsConfig)), Scene);
        pvpController = new PvpController(Required(windowConfig, nameof(windowConfig)).MaxCombatLogItemsInPanel);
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
        pvpUIController = new PvpUIController(Required(pvpUIConfig, nameof(pvpUIConfig)), Required(animationsConfig, nameof(animationsConfig)), Scene);
        actionsController = new ActionsController();

        SendTiming(AnalyticsEvents.TimeSecondSetup, start);
    }

    /// <summary>Binds every binder; commands call their subscribers in subscription order, so this order decides who reacts first.</summary>
    private void BindDependencies()
    {
    }

    private void BindCheats()
    {
    }
}
