/*
 * Runs autospin, the change to a machine with more slots, the Death pause and the energy block.
 * Presses are handled in two alternating states: normalSpinDisposables holds the long-press
 * detector, unlimSpinDisposables holds the running autospin, and entering one state clears the
 * other. Subscriptions tied to a machine model go into modelDisposables. GetEntitiesToShow turns
 * symbols into sprites and also queues PauseForDeath in actionsController, whose queue must be
 * empty before autospin asks for another spin.
 */
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UserData;
using R3;
using Vaz;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

public sealed partial class SlotMachineControllerBinder
{
    private const int DeathPausePriority = 0;

    private static readonly TimeSpan HoldToAutospin = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan AutospinPeriod = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan DeathPause = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan RegenTimePeriod = TimeSpan.FromSeconds(1);

    /// <summary>Each press waits for its release or for 1 s of holding, whichever comes first.</summary>
    private void ArmHoldDetector()
    {
        var button = uiElementsController.SpinButtonUIModel;
        button.OnButtonDown.Subscribe(_ =>
        {
            // Take(1) lets the first of the two decide and cancels the other: a release after 0.4
            // s yields false and is filtered out, while 1 s without a release yields true and
            // starts autospin.
            button.OnButtonUp.Select(static _ => false)
                .Merge(Observable.Timer(HoldToAutospin, time).Select(static _ => true))
                .Take(1)
                .Where(static held => held)
                .Subscribe(_ => StartAutospin())
                .AddTo(normalSpinDisposables);
        }).AddTo(normalSpinDisposables);
    }

    private void StartAutospin()
    {
        var button = uiElementsController.SpinButtonUIModel;
        button.IsUnlimSpin.Value = true;

        Observable.Interval(AutospinPeriod, time).Subscribe(_ =>
        {
            // A queued raid or Death pause goes first.
            if (!actionsController.IsEmpty) return;
            // A missing spin controller counts as no spins. Running out only lowers the flag; the
            // interval goes on ticking until the release below clears it.
            if (userDataController.SpinController?.CanBeSpinned(1) == true)
                CurrentModel?.SpinRequest.Execute();
            else if (button.IsUnlimSpin.Value)
                button.IsUnlimSpin.Value = false;
        }).AddTo(unlimSpinDisposables);

        // The release that ends the hold does not stop autospin; the next one does.
        button.OnButtonUp.Skip(1).Take(1).Subscribe(_ =>
        {
            button.IsUnlimSpin.Value = false;
            ArmHoldDetector();
            unlimSpinDisposables.Clear();
        }).AddTo(unlimSpinDisposables);

        // With the detector gone, a press during autospin cannot start a second one. Clear, unlike
        // Dispose, leaves the composite usable for the next ArmHoldDetector.
        normalSpinDisposables.Clear();
    }

    private void SubscribeSlotsRaiseAnimations(SlotMachineUIModel model)
    {
        // Despite its name, RaiseSlotAmountFinish comes first: RaiseSlotsAmount plays it on the
        // old machine, and its end swaps in the next model, which then plays
        // RaiseSlotsAmountStart.
        model.animationModel.OnAnimationFinish.Where(static type => type == UIAnimation.RaiseSlotAmountFinish).Subscribe(_ =>
        {
            model.DeferredDestroy.Execute();
            model.Level = userData.SlotMachineLevel.Value;
            model.IsVisible.Value = true;
            model.Slots = userData.SlotStates;
            model.SlotAmount = SlotCounts.NotLocked(userData.SlotStates);

            var next = slotMachineUIModelFactory.GetNewSlotMachineUIModel(new SlotMachineUIData(userData.SlotMachineLevel.Value, userData.SlotStates));
            // Published before its animation is started, so that code reacting to the new value
            // can subscribe to the animation's end in time.
            slotUIController.SlotMachineUIModel.Value = next;
            next.animationModel.PlayAnimationByIntegerAsCoroutine.Execute((UIAnimation.RaiseSlotsAmountStart, 1));
            uiElementsController.BlockUI(false);
        }).AddTo(modelDisposables);

        model.animationModel.OnAnimationFinish.Where(static type => type == UIAnimation.RaiseSlotsAmountStart)
            .Subscribe(_ => model.IsInteractive.Value = true).AddTo(modelDisposables);
    }

    private void RaiseSlotsAmount(SlotMachineUIModel model)
    {
        model.animationModel.PlayAnimationByBoolAsCoroutine.Execute(UIAnimation.RaiseSlotAmountFinish);
        // Stays blocked until the finish handler in SubscribeSlotsRaiseAnimations unblocks it, so
        // that method must have run for this model first.
        uiElementsController.BlockUI(true);
        model.IsInteractive.Value = false;
        slotController.SlotMachineChanged(SlotCounts.NotLocked(userData.SlotStates), userData.SlotMachineLevel.Value);
        model.SpinCoinsValue.Value = 0;
    }

    /// <summary>The symbol's sprite by the level of its ability, or of the machine for a skin-level symbol.</summary>
    private Sprite GetSprite(int symbolId)
    {
        var entity = slotEntityManager.GetSlotEntityById(symbolId);
        var index = 0;
        var ability = FindAbility(symbolId);
        if (ability != null)
        {
            // Levels count from 1 and sprites from 0, so level 3 shows Sprites[2]; the list needs
            // an entry for each level reached. The skin level wins when both flags are set, and a
            // symbol without an ability shows Sprites[0].
            if (entity.DependsOnSkinLevel) index = userData.SlotMachineLevel.Value - 1;
            else if (entity.LevelProgressable) index = ability.CurrentLevel.Value - 1;
        }

        return entity.Sprites[index];
    }

    private IProgressAbility? FindAbility(int id)
    {
        foreach (var ability in userData.ProgressAbilities)
        {
            if (ability.Id == id) return ability;
        }

        return null;
    }

    private List<Sprite> GetValidSprites()
    {
        var sprites = new List<Sprite>(userData.ProgressAbilities.Count);
        foreach (var ability in userData.ProgressAbilities)
            sprites.Add(GetSprite(ability.Id));
        return sprites;
    }

    /// <summary>
    /// Call it once per spin result: each Death in the list uses up a planted bomb, if one is left,
    /// and queues a pause, so a repeat would take further bombs.
    /// </summary>
    private List<EntityData> GetEntitiesToShow(List<int> symbols)
    {
        slotViewController.UseDelay = false;
        var entities = new List<EntityData>(symbols.Count);
        foreach (var symbol in symbols)
        {
            var sprite = GetSprite(symbol);
            if (symbol != (int)EntityType.Death)
            {
                entities.Add(new EntityData(sprite, false, null));
                continue;
            }

            // The k-th Death of a spin stands for the k-th oldest planted bomb.
            slotViewController.UseDelay = true;
            actionsController.AddAction(new ActionWithPriority(DeathPausePriority, () => Unawaited.Start(PauseForDeath, "the death pause")));
            Sprite? avatar = null;
            var bombs = userData.PlantedBombs;
            if (bombs.Count > 0)
            {
                // Read before RemoveBomb, which moves the list on for the next Death: with bombs
                // from A and then B, two Deaths show A and then B. A bomb whose owner has no
                // cached picture is removed all the same.
                cacheController.PlayersAvatars.TryGetValue(bombs[0], out avatar);
                userDataController.RemoveBomb();
            }

            entities.Add(new EntityData(sprite, true, avatar));
        }

        return entities;
    }

    private async Task PauseForDeath()
    {
        var button = uiElementsController.SpinButtonUIModel;
        uiElementsController.BlockUI(true);
        button.IsActive.Value = false;
        await DeathPause.On(time);
        uiElementsController.BlockUI(false);
        button.IsActive.Value = true;
        // Comes after the controls are restored, so that a following action, such as a second
        // pause, can block them again.
        actionsController.CheckActions.Execute();
    }

    private void SubscribeEnergyBlock(SlotMachineUIModel model)
    {
        var energy = model.EnergyUIModel;
        var spins = userData.SpinData;
        energy.IsActive.Value = true;
        spins.SpinCountMax.Subscribe(value => energy.MaxValue.Value = value).AddTo(modelDisposables);
        spins.SpinCount.Subscribe(value =>
        {
            energy.CurrentValue.Value = value;
            // Regeneration shows only below the maximum: 3 of 10 turns it on, 10 of 10 turns it
            // off, and the timer below then leaves the last time as it is.
            energy.IsRegenActive.Value = value < spins.SpinCountMax.Value;
        }).AddTo(modelDisposables);
        spins.SpinCachedCount.Subscribe(value => energy.AdditionalValue.Value = value).AddTo(modelDisposables);
        spins.RestoreSpinCount.Subscribe(value => energy.SpinRegenValue.Value = value).AddTo(modelDisposables);
        Observable.Interval(RegenTimePeriod, time).Subscribe(_ =>
        {
            if (energy.IsRegenActive.Value) energy.SpinRegenTime.Value = spinController.GetTimeUntilRegen();
        }).AddTo(modelDisposables);
    }

    /// <summary>The machine shows the last change of soft cash; a loss shows as a negative number.</summary>
    private void SubscribeSpinCoins(SlotMachineUIModel model) =>
        userData.SoftCash.Pairwise().Subscribe(change => model.SpinCoinsValue.Value = change.Current - change.Previous).AddTo(modelDisposables);
}
