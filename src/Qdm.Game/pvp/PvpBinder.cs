using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Tasks;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers.Interfaces;
using Quorvane.QDM.Modules.Controllers.Messages;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling.Abstract;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.SlotMachine.Abstract;
using Quorvane.QDM.Modules.UI.SlotMachine.Abstract;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using R3;
using TWL.Modules.RemoteData.Pvp;
using Vaz;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

/// <summary>
/// The PvP side of the game: full ability bars open the raid and shield screens, the events the player makes
/// are paid and sent, the events he receives are listed and, outside his spins, turn into penalties and
/// planted bombs; bombs going off on his machine pay him and tell their bomber. Main thread only.
/// </summary>
public sealed partial class PvpBinder : IBinder, IDisposable
{
    private const int AttackAbilityId = (int)EntityType.Attack;
    private const int ShieldAbilityId = (int)EntityType.Shield;
    private const int BombAbilityId = (int)EntityType.Bomb;
    private const string EmptyName = "EmptyName";

    private static readonly TimeSpan CheckActionsDelay = TimeSpan.FromSeconds(0.75);

    private readonly IPvpController pvpController;
    private readonly IEnemyProvider enemyProvider;
    private readonly IRewardController rewardController;
    private readonly IUserDataController userDataController;
    private readonly ISlotMachineUIController slotMachineUIController;
    private readonly ISlotMachineUIModelFactory userSlotMachineUIModelFactory;
    private readonly ISlotMachineUIModelFactory enemySlotMachineUIModelFactory;
    private readonly IUserData userData;
    private readonly IUIElementsController uiElementsController;
    private readonly IWindowController windowController;
    private readonly IPvpUIController pvpUIController;
    private readonly IGambleManager gambleManager;
    private readonly IMessageController messageController;
    private readonly SlotViewController slotViewController;
    private readonly ActionsController actionsController;
    private readonly FBSocialProvider fbSocialProvider;
    private readonly FBSocialProvider socialProvider;
    private readonly PvpUIConfig pvpUIConfig;
    private readonly IPvpRegistrationApi pvpRegistrationApi;
    private readonly ISlotEntitiesManager slotEntitiesManager;
    private readonly ICacheController cacheController;
    private readonly IAnalyticsController analyticsController;
    private readonly IRemoteApiProvider remoteApiProvider;
    private readonly WebRequests? web;
    private readonly Uri graphRoot;
    private readonly TimeProvider time;

    private readonly CompositeDisposable disposables = new();
    private readonly CompositeDisposable pvpDisposables = new();
    private readonly CompositeDisposable okActionDisposables = new();
    private readonly CompositeDisposable shieldDisposables = new();
    private readonly ReactiveProperty<bool> isAvailableForNotifications = new(false);

    // Received events waiting for the end of the player's spin, in arrival order.
    private readonly List<CombatEvent> heldEvents = [];

    private SlotMachineUIModel? enemySlotMachineUIModel;

    // Counts the raids opened; a raid whose number is no longer the last one was replaced while it opened.
    private int raidNumber;
    private SlotMachineUIModel? shieldSlotMachineUIModel;

    // Made on first use in the scene of the machine it is shown on; the binder is built without a scene.
    private SceneObject? DamageEnemySlotEffect;

    /// <param name="pvpActions">Not used: slot taps reach the raids through the slot models.</param>
    /// <param name="rewardConfig">Not used.</param>
    /// <param name="comboMasksConfig">Not used.</param>
    /// <param name="web">Downloads opponents' pictures; without it only pictures already known are shown.</param>
    /// <param name="time">The main-thread clock of the screens' waits and delays.</param>
    /// <param name="graphRoot">The social network's graph root for pictures.</param>
    public PvpBinder(
        IPvpController pvpController,
        IEnemyProvider enemyProvider,
        IRewardController rewardController,
        IUserDataController userDataController,
        ISlotMachineUIController slotMachineUIController,
        ISlotMachineUIModelFactory userSlotMachineUIModelFactory,
        ISlotMachineUIModelFactory enemySlotMachineUIModelFactory,
        IUserData userData,
        IPvpUIController pvpUIController,
        IUIElementsController uiElementsController,
        IWindowController windowController,
        IGambleManager gambleManager,
        IMessageController messageController,
        PvpActions pvpActions,
        ActionsController actionsController,
        FBSocialProvider fbSocialProvider,
        PvpUIConfig pvpUIConfig,
        IRewardConfig rewardConfig,
        IComboMasksConfig comboMasksConfig,
        FBSocialProvider socialProvider,
        IPvpRegistrationApi pvpRegistrationApi,
        SlotViewController slotViewController,
        ISlotEntitiesManager slotEntitiesManager,
        ICacheController cacheController,
        IAnalyticsController analyticsController,
        IRemoteApiProvider remoteApiProvider,
        WebRequests? web,
        TimeProvider time,
        Uri graphRoot)
    {
        this.pvpController = pvpController;
        this.enemyProvider = enemyProvider;
        this.rewardController = rewardController;
        this.userDataController = userDataController;
        this.slotMachineUIController = slotMachineUIController;
        this.userSlotMachineUIModelFactory = userSlotMachineUIModelFactory;
        this.enemySlotMachineUIModelFactory = enemySlotMachineUIModelFactory;
        this.userData = userData;
        this.pvpUIController = pvpUIController;
        this.uiElementsController = uiElementsController;
        this.windowController = windowController;
        this.gambleManager = gambleManager;
        this.messageController = messageController;
        this.actionsController = actionsController;
        this.fbSocialProvider = fbSocialProvider;
        this.pvpUIConfig = pvpUIConfig;
        this.socialProvider = socialProvider;
        this.pvpRegistrationApi = pvpRegistrationApi;
        this.slotViewController = slotViewController;
        this.slotEntitiesManager = slotEntitiesManager;
        this.cacheController = cacheController;
        this.analyticsController = analyticsController;
        this.remoteApiProvider = remoteApiProvider;
        this.web = web;
        this.graphRoot = graphRoot;
        this.time = time;
        disposables.Add(pvpDisposables);
        disposables.Add(okActionDisposables);
        disposables.Add(shieldDisposables);
    }

    public void Dispose()
    {
        disposables.Dispose();
        isAvailableForNotifications.Dispose();
    }

    public IDisposable Bind()
    {
        isAvailableForNotifications.Value = true;

        var shieldPanel = pvpUIController.ShieldUIModel;
        shieldPanel.OnClose.Subscribe(_ => CloseShieldScreen(shieldSlotMachineUIModel, shieldPanel)).AddTo(disposables);

        pvpUIController.Attack.Subscribe(_ =>
        {
            slotMachineUIController.SlotMachineUIModel.Value?.FadeOutDestroy.Execute();
            AttackEnemy(null);
        }).AddTo(disposables);
        pvpUIController.Bomb.Subscribe(_ =>
        {
            slotMachineUIController.SlotMachineUIModel.Value?.FadeOutDestroy.Execute();
            BombEnemy(null);
        }).AddTo(disposables);
        pvpUIController.Shield.Subscribe(_ =>
        {
            slotMachineUIController.SlotMachineUIModel.Value?.DeferredDestroy.Execute();
            ShowShieldUI();
        }).AddTo(disposables);

        pvpController.Attack.Subscribe(combatEvent =>
        {
            userDataController.RaiseProgressableLevel(AttackAbilityId);
            // The generated bot has no inbox: the attack is paid and goes nowhere.
            if (string.IsNullOrEmpty(combatEvent.ReceiverId)) rewardController.ApplyPvpRewards(combatEvent);
            else pvpController.CombatActions.Add(combatEvent);
        }).AddTo(disposables);
        pvpController.Bomb.Subscribe(combatEvent =>
        {
            if (!string.IsNullOrEmpty(combatEvent.ReceiverId)) pvpController.CombatActions.Add(combatEvent);
            userDataController.ResetProgress(BombAbilityId);
        }).AddTo(disposables);
        pvpController.Invite.Subscribe(combatEvent => pvpController.CombatActions.Add(combatEvent)).AddTo(disposables);
        pvpController.Shield.Subscribe(combatEvent =>
        {
            userDataController.RaiseProgressableLevel(ShieldAbilityId);
            userDataController.SetSlotState(combatEvent.AffectSlotId, SlotState.Shielded);
        }).AddTo(disposables);

        var sent = pvpController.CombatActions.ObserveAdd().Select(added => added.Value);
        sent.Where(combatEvent => combatEvent.CombatType != CombatType.RegisteredByInvite)
            .Subscribe(rewardController.ApplyPvpRewards)
            .AddTo(disposables);

        var received = pvpController.CombatLog.ObserveAdd().Select(added => added.Value);
        received.Where(combatEvent => combatEvent.CombatType == CombatType.RegisteredByInvite)
            .Subscribe(rewardController.ApplySocialRewards)
            .AddTo(disposables);
        received.Subscribe(combatEvent =>
        {
            if (isAvailableForNotifications.Value) ApplyReceived(combatEvent);
            else heldEvents.Add(combatEvent);
        }).AddTo(disposables);
        // Any change of the flag lets the held events through; they wait only while a spin runs.
        isAvailableForNotifications.Skip(1).Subscribe(_ => ReleaseHeldEvents()).AddTo(disposables);

        gambleManager.BombExploded.Subscribe(userDataController.ExplodeBomb).AddTo(disposables);

        var plantedBombs = userData.PlantedBombs;
        if (plantedBombs.Count > 0) gambleManager.SetBombCount(plantedBombs.Count);
        plantedBombs.ObserveCountChanged().Subscribe(gambleManager.SetBombCount).AddTo(disposables);

        sent.Subscribe(combatEvent =>
        {
            var push = messageController.Push(combatEvent);
            pvpController.Sending(combatEvent, push);
            Unawaited.Start(() => push, "sending the combat event " + combatEvent.CombatType);
        }).AddTo(disposables);

        messageController.OnReceiveMessage
            .ObserveOn(time)
            .Subscribe(combatEvent => pvpController.CombatLog.Add(combatEvent))
            .AddTo(disposables);

        userDataController.SlotStatesChanged.Subscribe(_ =>
        {
            if (slotMachineUIController.SlotMachineUIModel.Value is not { } current) return;
            slotViewController.UpdateSlotViews(current, false);
            slotViewController.UpdateRepairPrices(current, false);
        }).AddTo(disposables);

        slotMachineUIController.SlotMachineUIModel.Subscribe(model =>
        {
            if (model == null) return;
            model.EndSpin.Subscribe(_ => isAvailableForNotifications.Value = true).AddTo(disposables);
            // The spin road, bound before this binder, has decided on the press by now: a spin it accepted
            // took the machine's interaction until its turn ends. A press it refused holds nothing, or the
            // events would wait for a spin that may never come.
            model.SpinRequest.Subscribe(_ =>
            {
                if (!model.IsInteractive.Value) isAvailableForNotifications.Value = false;
            }).AddTo(disposables);
        }).AddTo(disposables);

        BindPlayerLists();

        userDataController.ActiveSlotsCountChanged.Subscribe(count =>
        {
            if (count > 2) Unawaited.Start(() => pvpRegistrationApi.RegisterUserForPvp(userData.Id), "the PvP registration");
            else Unawaited.Start(() => pvpRegistrationApi.UnregisterUserForPvp(userData.Id), "the PvP unregistration");
        }).AddTo(disposables);

        userDataController.BombExploded.Subscribe(bomb => pvpController.CombatActions.Add(
            new CombatEvent(CombatType.BombExplode, userData.Id, bomb.BomberUserId, bomb.EffectSlotId, 0, true, Now())))
            .AddTo(disposables);

        // Held events are already marked processed in the inbox: the scene may end before the spin does, and
        // they are applied then, straight into the player's data, since the binder that applies published
        // rewards is released before this one.
        Disposable.Create(ApplyHeldEventsAtTheEnd).AddTo(disposables);

        return disposables;
    }

    /// <summary>Shows the main screen (and runs the next queued action a moment later) or hides it for a PvP screen.</summary>
    private void MainScreenSetVisible(bool value)
    {
        uiElementsController.HideUI(!value);
        uiElementsController.BlockUI(!value);
        uiElementsController.IsActive = value;
        uiElementsController.IsPvpWindow = !value;
        uiElementsController.SpinButtonUIModel.IsActive.Value = value;
        if (value) Unawaited.Start(CheckActionsLater, "running the queued actions");
    }

    private async Task CheckActionsLater()
    {
        await CheckActionsDelay.On(time);
        // A spin or a raid the player started meanwhile runs the queue itself when it ends; a queued raid
        // started now would open over it.
        if (pvpController.IsPvp || !uiElementsController.SpinButtonUIModel.IsActive.Value) return;
        actionsController.CheckActions.Execute();
    }

    private void HidePvpScreen(PVPUIModel pvpUiModel)
    {
        pvpUiModel.IsVisible.Value = false;
        pvpController.IsPvp = false;
        pvpUIController.PvpResultInfoUIModel.IsVisible.Value = false;
    }

    /// <summary>The victim's side of a received event, once no spin of his runs.</summary>
    private void ApplyReceived(CombatEvent combatEvent)
    {
        if (!string.Equals(combatEvent.ReceiverId, userData.Id, StringComparison.Ordinal)) return;
        rewardController.ApplyPvpPenalties(combatEvent);
        if (combatEvent.CombatType == CombatType.BombPlant) userDataController.AddBomb(combatEvent.ActorId!);
    }

    private void ApplyHeldEventsAtTheEnd()
    {
        var held = heldEvents.ToList();
        heldEvents.Clear();
        foreach (var combatEvent in held)
        {
            if (!string.Equals(combatEvent.ReceiverId, userData.Id, StringComparison.Ordinal)) continue;
            if (rewardController.PvpPenaltiesOf(combatEvent) is { } penalties) userDataController.ApplyRewards(penalties);
            if (combatEvent.CombatType == CombatType.BombPlant) userDataController.AddBomb(combatEvent.ActorId!);
        }
    }

    private void ReleaseHeldEvents()
    {
        if (heldEvents.Count == 0) return;
        var released = heldEvents.ToList();
        heldEvents.Clear();
        foreach (var combatEvent in released) ApplyReceived(combatEvent);
    }

    /// <summary>A new machine model of the player's current slots.</summary>
    private SlotMachineUIModel NewUserSlotMachineUIModel() =>
        userSlotMachineUIModelFactory.GetNewSlotMachineUIModel(new SlotMachineUIData(userData.SlotMachineLevel.Value, userData.SlotStates));

    private DateTime Now() => time.GetUtcNow().LocalDateTime;

    private static string NameOrEmpty(string name) => string.IsNullOrEmpty(name) ? EmptyName : name;

    // The friends and revenge lists of the raid screens.
    partial void BindPlayerLists();

    partial void PreparePlayerList(bool attack);

    partial void PrepareRevengeList(bool attack);
}
