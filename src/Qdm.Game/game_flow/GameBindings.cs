using Quorvane.QDM.Modules.Controllers.MessageBinders;
using Quorvane.QDM.Modules.PVP;
using R3;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// The binders of a <see cref="GameComposition"/>, each built and bound at once, in this order; their
/// subscriptions go to the disposables they were bound into.
/// </summary>
public sealed class GameBindings
{
    internal GameBindings(GameComposition graph, CompositeDisposable disposables, string connectivityProbeAddress)
    {
        var config = graph.Config;
        var process = graph.Process;
        var time = graph.Time;

        RepairBinder = new RepairBinder(
            graph.RewardController,
            graph.UserDataController,
            graph.UserSlotMachineUIModelFactory,
            graph.Player,
            graph.SlotEntitiesManager,
            config.Repair,
            graph.PvpActions,
            graph.UIElementsController,
            graph.SlotMachineUIController,
            graph.SlotViewController,
            graph.Analytics,
            time);
        disposables.Add(RepairBinder.Bind());

        SlotMachineControllerBinder = new SlotMachineControllerBinder(
            graph.SlotMachineController,
            graph.SlotMachineUIController,
            graph.RewardController,
            graph.Player,
            graph.SpinController,
            graph.UIElementsController,
            graph.UserSlotMachineUIModelFactory,
            graph.UserDataController,
            graph.PvpActions,
            graph.ActionsController,
            graph.Cache,
            graph.SlotViewController,
            graph.Windows,
            graph.Analytics,
            config.SlotMachines,
            config.EntitiesResources,
            process.Random,
            time);
        disposables.Add(SlotMachineControllerBinder.Bind());

        UserDataBinder = new UserDataBinder(
            graph.Player,
            graph.SlotMachineUIController,
            graph.RewardController,
            graph.Windows,
            graph.EffectsUIController,
            graph.UIElementsController,
            graph.UserDataController,
            graph.PvpController);
        disposables.Add(UserDataBinder.Bind());

        UIElementsBinder = new UIElementsBinder(
            graph.Player,
            graph.UIElementsController,
            graph.Windows,
            graph.UserDataController,
            graph.PvpUIController,
            graph.RewardController,
            graph.SlotMachineUIController,
            graph.EffectsUIController,
            graph.SlotEntitiesManager,
            graph.ActionsController,
            graph.NetworkBlocker,
            config.UIElements,
            graph.Analytics,
            process.Random,
            time);
        disposables.Add(UIElementsBinder.Bind());
        // The end of the head-up display's binding: the watch covers the rest of the run, beyond the
        // binders' release.
        ConnectivityWatch = new ConnectivityWatch(process.Web, connectivityProbeAddress, process.Database, graph.Windows, graph.NetworkBlocker, time);
        GameManager.LogFailure(ConnectivityWatch.CheckInternetConnection());

        EffectsBinder = new EffectsBinder(
            graph.UserDataController, graph.EffectsUIController, graph.Player, graph.UserSlotMachineUIModelFactory, graph.Cache, graph.SlotViewController, time);
        disposables.Add(EffectsBinder.Bind());

        PvpBinder = new PvpBinder(
            graph.PvpController,
            graph.EnemyProvider,
            graph.RewardController,
            graph.UserDataController,
            graph.SlotMachineUIController,
            graph.UserSlotMachineUIModelFactory,
            graph.EnemySlotMachineUIModelFactory,
            graph.Player,
            graph.PvpUIController,
            graph.UIElementsController,
            graph.Windows,
            graph.GambleManager,
            graph.Messages,
            graph.PvpActions,
            graph.ActionsController,
            graph.Social,
            config.PvpUI,
            config.Rewards,
            config.ComboMasks,
            graph.Social,
            graph.PvpApi,
            graph.SlotViewController,
            graph.SlotEntitiesManager,
            graph.Cache,
            graph.Analytics,
            graph.Backend,
            process.Web,
            time)
        {
            // The players list's login remembers the choice and starts the game again in this scene.
            Settings = process.Settings,
            ReloadedScene = graph.Scene,
        };
        disposables.Add(PvpBinder.Bind());

        MarketBinder = new MarketBinder(
            graph.MarketController, graph.UserDataController, graph.PurchaseManager, graph.UIElementsController, graph.Windows, graph.Analytics);
        disposables.Add(MarketBinder.Bind());

        SleepBinder = new SleepBinder(graph.RewardController, graph.Windows, graph.Player, time);
        disposables.Add(SleepBinder.Bind());

        CombatLogUIBinder = new CombatLogUIBinder(
            graph.Windows,
            graph.PvpController,
            config.Windows,
            graph.Messages,
            graph.Backend,
            graph.SlotMachineController,
            config.FakeEnemyUserData,
            graph.Cache,
            process.Web,
            time);
        disposables.Add(CombatLogUIBinder.Bind());

        MainMenuBinder = new MainMenuBinder(graph.Windows, graph.UIElementsController, graph.MarketController, graph.Backend, graph.Social, graph.Player);
        disposables.Add(MainMenuBinder.Bind());

        // Lives as long as the window controller that owns the command, not with the binders.
        graph.Windows.WatchAds.Subscribe(reward => GameManager.LogFailure(graph.WatchAds(reward)));

        SocialInteractionsBinder = new SocialInteractionsBinder(graph.Social, graph.PvpController, graph.Player, graph.EnemyProvider, time);
        disposables.Add(SocialInteractionsBinder.Bind());
    }

    public RepairBinder RepairBinder { get; }

    public SlotMachineControllerBinder SlotMachineControllerBinder { get; }

    public UserDataBinder UserDataBinder { get; }

    public UIElementsBinder UIElementsBinder { get; }

    public ConnectivityWatch ConnectivityWatch { get; }

    public EffectsBinder EffectsBinder { get; }

    public PvpBinder PvpBinder { get; }

    public MarketBinder MarketBinder { get; }

    public SleepBinder SleepBinder { get; }

    public CombatLogUIBinder CombatLogUIBinder { get; }

    public MainMenuBinder MainMenuBinder { get; }

    public SocialInteractionsBinder SocialInteractionsBinder { get; }
}
