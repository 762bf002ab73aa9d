using System.Numerics;
using Qdm.Platform.Assets;
using Qdm.Platform.Random;
using Quorvane.QDM.Modules.Controllers.Interfaces;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling.API;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.SlotMachine.Abstract;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.SpinController;
using R3;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

/// <summary>
/// Drives one spin from the press of the spin button to the end of its turn: checks that a spin may start,
/// takes one spin of energy, asks the gamble engine for a result, shows it on the reels, starts the rewards
/// once the reels stop and ends the turn once the flying symbols have landed. Also autospin, the raise of the
/// slot count, the symbols' sprites with the Death pause, the energy block and the spin coins.
/// </summary>
public sealed partial class SlotMachineControllerBinder : IBinder, IDisposable
{
    // With no flying symbol in the air this long after the reels stop, the turn ends anyway.
    private static readonly TimeSpan EndActionsFallback = TimeSpan.FromMilliseconds(1000);

    private readonly ISlotMachineController slotController;
    private readonly ISlotMachineUIController slotUIController;
    private readonly IRewardController rewardController;
    private readonly IUserData userData;
    private readonly ISpinController spinController;
    private readonly IUIElementsController uiElementsController;
    private readonly ISlotMachineUIModelFactory slotMachineUIModelFactory;
    private readonly IUserDataController userDataController;
    private readonly ActionsController actionsController;
    private readonly ICacheController cacheController;
    private readonly SlotViewController slotViewController;
    private readonly IWindowController windowController;
    private readonly IAnalyticsController analyticsController;
    private readonly ISlotMachinesConfig slotMachinesConfig;
    private readonly SlotStatesConverter converter;
    private readonly SlotEntitiesManager slotEntityManager;
    private readonly IRandomSource random;
    private readonly TimeProvider time;
    private readonly SlotMachineUIModel userSMUIModel;

    private readonly CompositeDisposable disposables;
    private readonly CompositeDisposable normalSpinDisposables;
    private readonly CompositeDisposable unlimSpinDisposables;

    // The subscriptions made for the current model; a replaced model raises nothing more, so they go with it.
    private readonly CompositeDisposable modelDisposables;

    /// <param name="pvpActions">Not used.</param>
    /// <param name="entitiesLoader">Where the slot-entity table is loaded from by its name.</param>
    /// <param name="random">Empty symbols' stand-ins and the idle animation.</param>
    /// <param name="time">The main-thread clock of the hold, autospin, fallback, pause and energy timers.</param>
    public SlotMachineControllerBinder(
        ISlotMachineController slotController,
        ISlotMachineUIController slotUIController,
        IRewardController rewardController,
        IUserData userData,
        ISpinController spinController,
        IUIElementsController uiElementsController,
        ISlotMachineUIModelFactory slotMachineUIModelFactory,
        IUserDataController userDataController,
        PvpActions pvpActions,
        ActionsController actionsController,
        ICacheController cacheController,
        SlotViewController slotViewController,
        IWindowController windowController,
        IAnalyticsController analyticsController,
        ISlotMachinesConfig slotMachinesConfig,
        ConfigAssetLoader entitiesLoader,
        IRandomSource random,
        TimeProvider time)
    {
        disposables = new CompositeDisposable();
        normalSpinDisposables = new CompositeDisposable();
        unlimSpinDisposables = new CompositeDisposable();
        modelDisposables = new CompositeDisposable();
        disposables.Add(normalSpinDisposables);
        disposables.Add(unlimSpinDisposables);
        disposables.Add(modelDisposables);

        _ = pvpActions;
        this.slotController = slotController;
        this.slotUIController = slotUIController;
        this.rewardController = rewardController;
        this.userData = userData;
        this.spinController = spinController;
        this.uiElementsController = uiElementsController;
        this.slotMachineUIModelFactory = slotMachineUIModelFactory;
        this.userDataController = userDataController;
        this.actionsController = actionsController;
        this.cacheController = cacheController;
        this.slotViewController = slotViewController;
        this.windowController = windowController;
        this.analyticsController = analyticsController;
        this.slotMachinesConfig = slotMachinesConfig;
        this.random = random;
        this.time = time;

        converter = new SlotStatesConverter();
        slotEntityManager = new SlotEntitiesManager(entitiesLoader, random);

        userSMUIModel = slotMachineUIModelFactory.GetSlotMachineUIModel(new SlotMachineUIData(userData.SlotMachineLevel.Value, userData.SlotStates));
        slotUIController.SlotMachineUIModel.Value = userSMUIModel;
    }

    private SlotMachineUIModel? CurrentModel => slotUIController.SlotMachineUIModel.Value;

    public void Dispose() => disposables.Dispose();

    public IDisposable Bind()
    {
        ArmHoldDetector();

        slotUIController.SlotMachineUIModel.Subscribe(model =>
        {
            if (model != null) SetUpModel(model);
        }).AddTo(disposables);

        uiElementsController.SpinButtonUIModel.OnButtonDown.Subscribe(_ => CurrentModel?.SpinRequest.Execute()).AddTo(disposables);

        actionsController.AwaitActionsCount.Skip(1).Where(count => count == 0)
            .Subscribe(_ => actionsController.EndActions.Execute()).AddTo(disposables);

        slotController.SpinResult.Where(HasSymbols).Subscribe(result =>
        {
            if (CurrentModel is not { } model) return;
            PrepareEffectPositions(model, result.EntityTypes!);
            model.DisplaySpin.Execute(GetEntitiesToShow(result.EntityTypes!));
        }).AddTo(disposables);

        userDataController.ProgressableLevelRaised.Subscribe(_ =>
        {
            if (CurrentModel is { } model) model.ValidSprites = GetValidSprites();
        }).AddTo(disposables);

        userDataController.ActiveSlotsCountChanged.Subscribe(slotController.ActiveSlotCountChanged).AddTo(disposables);

        return disposables;
    }

    private static bool HasSymbols(SpinResult result) => result.EntityTypes != null;

    private void SetUpModel(SlotMachineUIModel model)
    {
        modelDisposables.Clear();

        model.ValidSprites = GetValidSprites();
        model.EnergyUIModel.IsActive.Value = true;
        slotViewController.UpdateRepairPrices(model, false);
        slotViewController.UpdateSlotViews(model, false);
        slotUIController.Init(model);
        SubscribeSlotsRaiseAnimations(model);
        SubscribeSpinRequest(model);

        // One pair per spin: its result and the stop of its last reel, whichever comes last.
        var spinEnds = slotController.SpinResult.Where(HasSymbols)
            .ZipLatest(model.EndSpin, static (result, _) => result)
            .Share();
        spinEnds.Subscribe(result => OnSpinEnd(model, result)).AddTo(modelDisposables);

        // An end of effects with no spin pending waits for the next spin's reels.
        spinEnds.ZipLatest(actionsController.EndActions, static (result, _) => result)
            .Subscribe(_ => EndTurn(model)).AddTo(modelDisposables);

        spinEnds.Delay(EndActionsFallback, time)
            .Where(_ => actionsController.AwaitActionsCount.Value == 0)
            .Subscribe(_ => actionsController.EndActions.Execute()).AddTo(modelDisposables);

        SubscribeEnergyBlock(model);
        SubscribeSpinCoins(model);
        userDataController.SlotsAmountRaised.Subscribe(_ => RaiseSlotsAmount(model)).AddTo(modelDisposables);
    }

    private void SubscribeSpinRequest(SlotMachineUIModel model)
    {
        model.SpinRequest
            .Where(_ => uiElementsController.IsActive && !uiElementsController.IsPvpWindow)
            .Subscribe(_ =>
            {
                if (spinController.CanBeSpinned(1))
                {
                    slotViewController.SetButtonsInactive(model);
                    uiElementsController.BlockUI(true);
                    model.animationModel.PlayAnimationByBoolAsCoroutine.Execute(UIAnimation.Spin);
                    uiElementsController.SpinButtonUIModel.IsActive.Value = false;
                    model.IsInteractive.Value = false;
                    spinController.RemoveSpins(1);

                    // The result is published inside this call, and the reels start on it at once.
                    slotController.Spin.Execute(converter.Convert([.. userData.SlotStates]));
                    model.SpinCoinsValue.Value = 0;
                }

                // Never after an accepted spin: that one blocked the interface.
                if (!spinController.CanBeSpinned(1) && uiElementsController.IsActive)
                    windowController.ShowDefaultInformationWindow(InfoMessageType.NoSpins);
            }).AddTo(modelDisposables);
    }

    private static void PrepareEffectPositions(SlotMachineUIModel model, List<int> symbols)
    {
        var pool = model.EntityEffectIndexesPool;
        foreach (var id in SlotMachineUIModel.EffectSymbolIds)
        {
            if (pool.TryGetValue(id, out var queue)) queue.Clear();
        }

        var positions = model.EntityEffectPositions?.Positions;
        for (var i = 0; i < symbols.Count; i++)
        {
            if (!pool.TryGetValue(symbols[i], out var queue)) continue;
            var index = SlotMachineHelper.GetSlotMachineEffectsIndex(model.SlotAmount, i);

            // A machine whose view found no layout has no cells to fly from; its bars then fill at once.
            if (positions == null || index >= positions.Count) continue;
            var point = positions[index];
            queue.Enqueue(new Vector3(point.X, point.Y, 0f));
        }
    }

    private void OnSpinEnd(SlotMachineUIModel model, SpinResult result)
    {
        analyticsController.PushDesignEvent(AnalyticsEvents.SpinEnd, true);
        var animations = model.animationModel;
        animations.StopAnimation.Execute(UIAnimation.Spin);
        animations.PlayAnimationByInteger.Execute((UIAnimation.Idle, random.Range(0, slotMachinesConfig.IdleAnimationsAmount)));
        rewardController.GetRewards.Execute(result);
    }

    private void EndTurn(SlotMachineUIModel model)
    {
        slotViewController.UpdateSlotViews(model, false);
        model.IsInteractive.Value = true;
        uiElementsController.BlockUI(false);
        uiElementsController.SpinButtonUIModel.IsActive.Value = true;
        actionsController.DoAction();
    }
}
