using Qdm.Platform.Logging;
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.Controllers.Interfaces;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.SlotMachine.Abstract;
using Quorvane.QDM.Modules.UI.SlotMachine.Abstract;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UserData;
using R3;
using Vaz;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

/// <summary>
/// Keeps one soft-cash repair price per slot and repairs a damaged slot the player taps: the price is paid,
/// the slot shows its repair for 2 s and opens again. The interface stays blocked while any repair runs.
/// Main thread only.
/// </summary>
public sealed class RepairBinder : IBinder, IDisposable
{
    private static readonly TimeSpan RepairTime = TimeSpan.FromSeconds(2);

    private readonly IRewardController rewardController;
    private readonly IUserDataController userDataController;
    private readonly IUserData userData;
    private readonly ISlotEntitiesManager slotEntitiesManager;
    private readonly IRepairPriceConfig repairPriceConfig;
    private readonly PvpActions pvpActions;
    private readonly IUIElementsController uiElementsController;
    private readonly ISlotMachineUIController slotMachineUIController;
    private readonly SlotViewController slotViewController;
    private readonly IAnalyticsController analyticsController;
    private readonly TimeProvider time;
    private readonly CompositeDisposable disposables = new();

    // Slots paid for whose 2 s have not passed yet.
    private readonly HashSet<int> repairing = [];

    /// <param name="userSlotMachineUIModelFactory">Not used.</param>
    /// <param name="time">The main-thread clock of the repair's wait.</param>
    public RepairBinder(
        IRewardController rewardController,
        IUserDataController userDataController,
        ISlotMachineUIModelFactory? userSlotMachineUIModelFactory,
        IUserData userData,
        ISlotEntitiesManager slotEntitiesManager,
        IRepairPriceConfig repairPriceConfig,
        PvpActions pvpActions,
        IUIElementsController uiElementsController,
        ISlotMachineUIController slotMachineUIController,
        SlotViewController slotViewController,
        IAnalyticsController analyticsController,
        TimeProvider time)
    {
        _ = userSlotMachineUIModelFactory;
        this.rewardController = rewardController;
        this.userDataController = userDataController;
        this.userData = userData;
        this.slotEntitiesManager = slotEntitiesManager;
        this.repairPriceConfig = repairPriceConfig;
        this.pvpActions = pvpActions;
        this.uiElementsController = uiElementsController;
        this.slotMachineUIController = slotMachineUIController;
        this.slotViewController = slotViewController;
        this.analyticsController = analyticsController;
        this.time = time;
    }

    public void Dispose() => disposables.Dispose();

    public IDisposable Bind()
    {
        var prices = pvpActions.RepairPrices;
        prices.Clear();
        prices.AddRange(userData.SlotStates.Select(_ => 0));
        UpdatePrices(userData.SlotStates.Select(slot => slot.Value).ToList());
        userDataController.SlotStatesChanged.Subscribe(UpdatePrices).AddTo(disposables);
        pvpActions.DamagedAction.Subscribe(slotId => Unawaited.Start(() => RepairSlot(slotId), "the repair of slot " + slotId)).AddTo(disposables);
        return disposables;
    }

    /// <summary>Prices the Damaged slots of the list; the others keep the price they had.</summary>
    private void UpdatePrices(List<int> slotStates)
    {
        var prices = pvpActions.RepairPrices;
        if (!slotStates.Contains((int)SlotState.Damaged)) return;
        var progressable = userData.ProgressAbilities
            .Select(ability => ability.Id)
            .Where(id => slotEntitiesManager.GetSlotEntityById(id).LevelProgressable)
            .ToList();
        var average = rewardController.CalculateAverageReward(progressable);
        var koef = MachineRules.RepairKoef(repairPriceConfig.RepairPriceKoefs, userData.SlotMachineLevel.Value, SlotCounts.NotLocked(slotStates));
        var price = MachineRules.RepairPrice(average, koef);
        for (var i = 0; i < slotStates.Count && i < prices.Count; i++)
        {
            if (slotStates[i] == (int)SlotState.Damaged) prices[i] = price;
        }
    }

    private async Task RepairSlot(int slotId)
    {
        var slots = userData.SlotStates;
        // Only a damaged slot is worth its price: a tap that reaches here from a look that is out of date, or
        // again while the slot is already being repaired, costs nothing.
        if (slotId < 0 || slotId >= slots.Count || slots[slotId].Value != (int)SlotState.Damaged)
        {
            EngineLog.Error("Nothing to repair!");
            return;
        }

        if (repairing.Contains(slotId))
        {
            EngineLog.Warning("Slot " + slotId + " is already being repaired");
            return;
        }

        if (!userDataController.SpendCash(MoneyType.SoftCash, pvpActions.RepairPrices[slotId])) return;

        repairing.Add(slotId);
        uiElementsController.BlockUI(true);
        uiElementsController.SpinButtonUIModel.IsActive.Value = false;
        if (slotMachineUIController.SlotMachineUIModel.Value is { } machine && slotId < machine.SlotViewStates.Count)
            slotViewController.SetView(machine.SlotViewStates[slotId], SlotViewState.Repairing);

        // Not cancelled with the binding: once paid for, the slot is repaired.
        try
        {
            await RepairTime.On(time);
            userDataController.SetSlotState(slotId, SlotState.Opened);
        }
        finally
        {
            repairing.Remove(slotId);
        }

        if (repairing.Count == 0)
        {
            uiElementsController.BlockUI(false);
            uiElementsController.SpinButtonUIModel.IsActive.Value = true;
        }

        analyticsController.PushDesignEvent(AnalyticsEvents.PvpMySlotRepaired, true);
    }
}
