using Qdm.Platform.Random;
using Quorvane.QDM.Modules.Controllers.Interfaces;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.SlotMachine.Abstract;
using Quorvane.QDM.Modules.UI.Effects;
using Quorvane.QDM.Modules.UI.Progressable;
using Quorvane.QDM.Modules.UI.SlotMachine.Abstract;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.Utils;
using R3;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

/// <summary>
/// Connects the player's data and rules to the head-up display: cash and crowns on the top panel, the seven
/// ability widgets of the bottom panel with the look each one shows, the raids and the shield screen that a
/// full bar queues, the upgrades bought from the widgets, the progress bubbles and the no-money window.
/// Subscribers of shared commands run in the order <see cref="Bind"/> makes them, so that order is kept.
/// </summary>
public sealed partial class UIElementsBinder : IBinder, IDisposable
{
    private readonly IUserData userData;
    private readonly IUIElementsController uiElementsController;
    private readonly IWindowController windowController;
    private readonly IUserDataController userDataController;
    private readonly IPvpUIController pvpUIController;
    private readonly IRewardController rewardController;
    private readonly ISlotMachineUIController slotMachineUIController;
    private readonly EffectsUIController effectsUIController;
    private readonly ISlotEntitiesManager entitiesManager;
    private readonly ActionsController actionsController;
    private readonly IUIElementsConfig uiElementsConfig;
    private readonly IAnalyticsController analyticsController;
    private readonly CompositeDisposable disposables;
    private readonly ProgressEffects progressEffects;

    /// <param name="networkBlocker">Not read here: the connectivity watch that runs beside this binding writes it.</param>
    /// <param name="random">Picks the curve each flying symbol takes.</param>
    /// <param name="time">The main-thread clock of the flights' delays.</param>
    public UIElementsBinder(
        IUserData userData,
        IUIElementsController uiElementsController,
        IWindowController windowController,
        IUserDataController userDataController,
        IPvpUIController pvpUIController,
        IRewardController rewardController,
        ISlotMachineUIController slotMachineUIController,
        EffectsUIController effectsUIController,
        ISlotEntitiesManager entitiesManager,
        ActionsController actionsController,
        ReactiveProperty<bool> networkBlocker,
        IUIElementsConfig uiElementsConfig,
        IAnalyticsController analyticsController,
        IRandomSource random,
        TimeProvider time)
    {
        this.userData = userData;
        this.uiElementsController = uiElementsController;
        this.windowController = windowController;
        this.userDataController = userDataController;
        this.pvpUIController = pvpUIController;
        this.rewardController = rewardController;
        this.slotMachineUIController = slotMachineUIController;
        this.effectsUIController = effectsUIController;
        this.entitiesManager = entitiesManager;
        this.actionsController = actionsController;
        this.uiElementsConfig = uiElementsConfig;
        this.analyticsController = analyticsController;
        disposables = new CompositeDisposable();
        progressEffects = new ProgressEffects(
            effectsUIController,
            slotMachineUIController,
            actionsController,
            uiElementsController,
            disposables,
            CheckUIModelState,
            random,
            time);
    }

    private enum BindingKind
    {
        Bomb,
        Ability,
        Themed,
        Slot,
    }

    public void Dispose() => disposables.Dispose();

    public IDisposable Bind()
    {
        uiElementsController.CrownCount.Value = userData.CrownsCount;
        SetRouletteSprite();
        slotMachineUIController.SlotMachineUIModel
            .Subscribe(model =>
            {
                model?.EndSpin.Subscribe(_ => progressEffects.ProgressableDelayIndex = 0).AddTo(disposables);
            })
            .AddTo(disposables);
        userData.SoftCash.Subscribe(value => uiElementsController.SoftCash.Value = value).AddTo(disposables);
        userData.HardCash.Subscribe(value => uiElementsController.HardCash.Value = value).AddTo(disposables);
        userDataController.SlotsAmountRaised.Subscribe(_ => uiElementsController.CrownCount.Value = userData.CrownsCount).AddTo(disposables);
        userDataController.SlotsAmountRaised.Subscribe(_ => SetRouletteSprite()).AddTo(disposables);

        BindThemed(UserProgressableType.Everything, EntityType.Everything);
        BindThemed(UserProgressableType.Animal, EntityType.Animal);
        BindThemed(UserProgressableType.Fruits, EntityType.Fruits);
        BindSlot();
        BindBomb();
        BindAbility(UserProgressableType.Attack, EntityType.Attack, "Attack", 2, pvpUIController.Attack);
        BindAbility(UserProgressableType.Shield, EntityType.Shield, "Shield", 1, pvpUIController.Shield);

        userDataController.NotEnoughMoney
            .Subscribe(windowController.ShowNotEnoughMoneyWindow)
            .AddTo(disposables);
        return disposables;
    }

    /// <summary>Sets the look of a widget from its ability's state; <paramref name="level"/> is the row of the ability's level.</summary>
    public void CheckUIModelState(bool isFinished, IProgressableUIModel model, ISlotEntity entity, int level)
    {
        if (isFinished)
        {
            if (entity.LevelProgressable && !IsCrownsEnoughForUpgrade(entity, level))
            {
                // The crowns of a machine at the required level with one slot open.
                model.RequiredCrownsCount.Value = (SlotCounts.SlotsPerLevel * (entity.ProgressableTargetValue[level].RequiredLevel - 1)) + 1;
                model.CurrentState.Value = ProgressableUIState.UpgradeLocked;
                return;
            }

            model.CurrentState.Value = ProgressableUIState.Full;
            return;
        }

        if (entity.LevelProgressable)
        {
            model.CurrentState.Value = ProgressableUIState.Accumulation;
        }
        else if (NotLockedSlots() < entity.UnprogressableLevelLimit && userData.SlotMachineLevel.Value == 1)
        {
            model.RequiredCrownsCount.Value = entity.UnprogressableLevelLimit;
            model.CurrentState.Value = ProgressableUIState.UpgradeLocked;
        }
        else if (entity.Id == (int)EntityType.Shield && !userDataController.OpenSlotExists())
        {
            // Every active slot is shielded already: there is nothing to shield.
            model.CurrentState.Value = ProgressableUIState.MaxUpgradeLevel;
        }
        else
        {
            model.CurrentState.Value = ProgressableUIState.Accumulation;
        }
    }

    /// <summary>Whether the machine level allows the ability's next level; always for an entity without levels.</summary>
    public bool IsCrownsEnoughForUpgrade(ISlotEntity entity, int level) =>
        !entity.LevelProgressable || userData.SlotMachineLevel.Value >= entity.ProgressableTargetValue[level].RequiredLevel;

    /// <summary>False only for the shield while no slot is Opened.</summary>
    public bool IfShieldAndCantBePlaced(int entityId) => entityId != (int)EntityType.Shield || userDataController.OpenSlotExists();

    /// <summary>
    /// The bar's target: by the ability's level row, or for an entity without levels by the machine level and
    /// the slots not Locked, falling back to the last row of a lower machine level.
    /// </summary>
    public int GetProgressableTargetValue(ISlotEntity entity, int level) =>
        MachineRules.BarTarget(entity, level, userData.SlotMachineLevel.Value, NotLockedSlots());

    /// <summary>The progress bubble of a widget.</summary>
    public void ShowNotEnoughProgressWindow(int abilityId, int currentProgress, int targetProgress) =>
        windowController.ShowProgressableBubble(abilityId, currentProgress, targetProgress);

    /// <summary>The income bubble: the soft cash one landing of the symbol pays at <paramref name="abilityLevel"/>.</summary>
    public void ShowNotEnoughProgressWindow(int abilityId, int abilityLevel)
    {
        var config = rewardController.GetRewardLevelConfigs().First(c => c.SlotEntity.Id == abilityId);
        windowController.ShowProgressableBubble(abilityId, NumericFormatConverter.Format(config.LevelRewards[abilityLevel]));
    }

    private void BindThemed(UserProgressableType widget, EntityType entityType)
    {
        var binding = Resolve(widget, entityType);
        var (entity, ability, model) = (binding.Entity, binding.Ability, binding.Model);
        model.BtnText.Value = NumericFormatConverter.Format(entity.UpgradePrice[ability.CurrentLevel.Value - 1].price);
        userDataController.SetProgressableTarget(ability.Id, GetProgressableTargetValue(entity, ability.CurrentLevel.Value - 1));
        BindBarValue(binding, BindingKind.Themed, EffectsFlag(widget));
        BindTarget(binding);
        BindStateAtRestart(binding, BindingKind.Themed);
        ability.CurrentLevel
            .Subscribe(level =>
            {
                model.Sprite.Value = entity.Sprites[level - 1];
                userDataController.SetProgressableTarget(ability.Id, GetProgressableTargetValue(entity, level - 1));
                model.BtnText.Value = NumericFormatConverter.Format(entity.UpgradePrice[level - 1].price);
            })
            .AddTo(disposables);
        userDataController.SlotsAmountRaised.Subscribe(_ => Recheck(binding)).AddTo(disposables);
        model.AccumBtnPressed.Subscribe(_ => ShowNotEnoughProgressWindow(ability.Id, ability.CurrentLevel.Value)).AddTo(disposables);
        model.UpgradeBtnPressed.Subscribe(_ => UpgradeThemed(binding)).AddTo(disposables);
    }

    private void BindSlot()
    {
        var binding = Resolve(UserProgressableType.RouletteSkill, EntityType.Roulette);
        var (entity, ability, model) = (binding.Entity, binding.Ability, binding.Model);
        model.BtnText.Value = NumericFormatConverter.Format(entity.UpgradePrice[GetIndexByLevel(userData)].price);
        userDataController.SetProgressableTarget(ability.Id, GetProgressableTargetValue(entity, ability.CurrentLevel.Value - 1));
        BindBarValue(binding, BindingKind.Slot, EffectsFlag(UserProgressableType.RouletteSkill));
        BindTarget(binding);
        BindStateAtRestart(binding, BindingKind.Slot);
        userDataController.SlotsAmountRaised
            .Subscribe(_ =>
            {
                userDataController.SetProgressableTarget(ability.Id, GetProgressableTargetValue(entity, ability.CurrentLevel.Value - 1));
                model.BtnText.Value = NumericFormatConverter.Format(entity.UpgradePrice[GetIndexByLevel(userData)].price);
            })
            .AddTo(disposables);
        BindProgressBubble(binding);
        model.UpgradeBtnPressed.Subscribe(_ => RaiseSlots(binding)).AddTo(disposables);
    }

    private void BindBomb()
    {
        var binding = Resolve(UserProgressableType.Bomb, EntityType.Bomb);
        var model = binding.Model;
        binding.Priority = 3;
        binding.Launch = LaunchOf(pvpUIController.Bomb);
        // The queued bomb goes through the widget's button, like a tap on its full look.
        binding.QueuedAction = () => model.UpgradeBtnPressed.Execute();
        BindRaidWidget(binding, "Bomb", EffectsFlag(UserProgressableType.Bomb));
        userDataController.SlotsAmountRaised.Subscribe(_ => Recheck(binding)).AddTo(disposables);
        BindProgressBubble(binding);
        model.UpgradeBtnPressed
            .Subscribe(_ =>
            {
                // One full bar, one raid: a tap on the full look and the action the full bar queued both come
                // here, and the first of them spends the bar.
                if (!binding.Ability.ProgressFinished.Value) return;
                userDataController.RaiseProgressableLevel((int)EntityType.Bomb);
                binding.Launch();
            })
            .AddTo(disposables);
    }

    private void BindAbility(UserProgressableType widget, EntityType entityType, string text, int priority, Qdm.Platform.Reactive.OrderedCommand command)
    {
        var binding = Resolve(widget, entityType);
        binding.Priority = priority;
        binding.Launch = LaunchOf(command);
        binding.QueuedAction = binding.Launch;
        BindRaidWidget(binding, text, EffectsFlag(widget));
        userDataController.SlotStatesChanged.Subscribe(_ => Recheck(binding)).AddTo(disposables);
        // Their levels are raised by the raid and the shield screen; a tap on the full look does nothing.
        BindProgressBubble(binding);
    }

    /// <summary>The common part of the bomb, attack and shield widgets, up to their full-bar queueing.</summary>
    private void BindRaidWidget(WidgetBinding binding, string text, bool flies)
    {
        var (entity, ability, model) = (binding.Entity, binding.Ability, binding.Model);
        model.BtnText.Value = text;
        model.Sprite.Value = entity.Sprites[0];
        BindBarValue(binding, binding.Entity.Id == (int)EntityType.Bomb ? BindingKind.Bomb : BindingKind.Ability, flies);
        BindTarget(binding);
        BindStateAtRestart(binding, BindingKind.Ability);
        ability.CurrentLevel
            .Skip(1)
            .Subscribe(level => userDataController.SetProgressableTarget(ability.Id, GetProgressableTargetValue(entity, level - 1)))
            .AddTo(disposables);
        var queued = binding.QueuedAction!;
        ability.ProgressFinished
            .Where(finished => finished)
            .Subscribe(_ => actionsController.AddAction(new ActionWithPriority(binding.Priority, queued)))
            .AddTo(disposables);
    }

    private void BindBarValue(WidgetBinding binding, BindingKind kind, bool flies)
    {
        var (entity, ability, model) = (binding.Entity, binding.Ability, binding.Model);
        if (!flies)
        {
            ability.CurrentProgress.Subscribe(value => model.CurrentValue.Value = value).AddTo(disposables);
            return;
        }

        // The symbols that land raise the number one by one; only a reset shows at once.
        model.CurrentValue.Value = ability.CurrentProgress.Value;
        ability.CurrentProgress
            .Pairwise()
            .Subscribe(change =>
            {
                if (change.Current == 0)
                    model.CurrentValue.Value = 0;
                // Shield progress gained while no slot can take a shield flies nothing, but its number shows:
                // the bar that turns full at the next slot change must not read one short of its target.
                if (kind == BindingKind.Ability && !IfShieldAndCantBePlaced(entity.Id))
                {
                    model.CurrentValue.Value = change.Current;
                    return;
                }
                progressEffects.ShowForEveryEntity((change.Previous, change.Current), ability, model, entity, FlyingSprite(binding, kind));
            })
            .AddTo(disposables);
    }

    private Sprite FlyingSprite(WidgetBinding binding, BindingKind kind)
    {
        var sprites = binding.Entity.Sprites;
        switch (kind)
        {
            case BindingKind.Themed:
                return sprites[binding.Ability.CurrentLevel.Value - 1];
            case BindingKind.Slot:
                // An entity with fewer pictures than machine levels would end the bar's updates on a higher
                // machine; the widget itself shows the picture of every level.
                var level = userData.SlotMachineLevel.Value;
                return level >= 1 && level <= sprites.Count ? sprites[level - 1] : binding.Model.Sprite.Value ?? sprites[^1];
            default:
                return binding.Model.Sprite.Value ?? sprites[0];
        }
    }

    private void BindTarget(WidgetBinding binding) =>
        binding.Ability.TargetProgress.Subscribe(value => binding.Model.TargetValue.Value = value).AddTo(disposables);

    /// <summary>
    /// The look at binding and whenever the progress restarts. A bar that fills during play becomes Full
    /// through its landing symbols or a re-check, not here.
    /// </summary>
    private void BindStateAtRestart(WidgetBinding binding, BindingKind kind)
    {
        binding.Ability.ProgressFinished
            .Take(1)
            .Concat(binding.Ability.ProgressFinished.Skip(1).Where(finished => !finished))
            .Subscribe(finished =>
            {
                if (kind == BindingKind.Slot)
                    binding.Model.CurrentState.Value = finished ? ProgressableUIState.Full : ProgressableUIState.Accumulation;
                else
                    CheckUIModelState(finished, binding.Model, binding.Entity, binding.Ability.CurrentLevel.Value - 1);
            })
            .AddTo(disposables);
    }

    private void Recheck(WidgetBinding binding) =>
        CheckUIModelState(binding.Ability.ProgressFinished.Value, binding.Model, binding.Entity, binding.Ability.CurrentLevel.Value - 1);

    private void BindProgressBubble(WidgetBinding binding) =>
        binding.Model.AccumBtnPressed
            .Subscribe(_ => ShowNotEnoughProgressWindow(binding.Ability.Id, binding.Ability.CurrentProgress.Value, binding.Ability.TargetProgress.Value))
            .AddTo(disposables);

    /// <summary>Blocks the interface, takes the spin button away and starts the raid or the shield screen.</summary>
    private Action LaunchOf(Qdm.Platform.Reactive.OrderedCommand command) => () =>
    {
        uiElementsController.BlockUI(true);
        uiElementsController.SpinButtonUIModel.IsActive.Value = false;
        command.Execute();
    };

    private WidgetBinding Resolve(UserProgressableType widget, EntityType entityType)
    {
        var models = uiElementsController.ProgressableUIModels;
        if (models.Count < 7)
            throw new InvalidOperationException("The head-up display has " + models.Count + " ability widgets; the binder needs 7.");
        var id = (int)entityType;
        var ability = userData.ProgressAbilities.FirstOrDefault(a => a.Id == id)
            ?? throw new InvalidOperationException("The player has no ability with id " + id + ".");
        return new WidgetBinding(entitiesManager.GetSlotEntityById(id), ability, models[(int)widget]);
    }

    private bool EffectsFlag(UserProgressableType widget)
    {
        var config = effectsUIController.EffectsConfig;
        return widget switch
        {
            UserProgressableType.Bomb => config.UseMoveObjectForBomb,
            UserProgressableType.Attack => config.UseMoveObjectForAttack,
            UserProgressableType.Everything => config.UseMoveObjectForSomething,
            UserProgressableType.Animal => config.UseMoveObjectForAnimal,
            UserProgressableType.Fruits => config.UseMoveObjectForFruit,
            UserProgressableType.Shield => config.UseMoveObjectForShield,
            UserProgressableType.RouletteSkill => config.UseMoveObjectForRoulette,
            _ => false,
        };
    }

    private void SetRouletteSprite() =>
        uiElementsController.ProgressableUIModels[(int)UserProgressableType.RouletteSkill].Sprite.Value =
            uiElementsConfig.RouletteSlotSpritesByLevel[userData.SlotMachineLevel.Value - 1];

    private int NotLockedSlots() => SlotCounts.NotLocked(userData.SlotStates);

    /// <summary>What one widget is bound to, kept for the life of the binder.</summary>
    private sealed class WidgetBinding(ISlotEntity entity, IProgressAbility ability, IProgressableUIModel model)
    {
        public int EntityId => Entity.Id;

        public ISlotEntity Entity { get; } = entity;

        public IProgressAbility Ability { get; } = ability;

        public IProgressableUIModel Model { get; } = model;

        public int Priority { get; set; }

        public Action Launch { get; set; } = static () => { };

        public Action? QueuedAction { get; set; }
    }
}
