/*
 * Runs the shield screen from opening to close. Opening hides the main screen, waits, then builds
 * a fresh machine model from the player's slot states and makes only opened slots tappable. A tap
 * executes the shield command, whose subscriber in Bind raises the ability level and stores the
 * slot as shielded. The end of the slot's animation or the panel's close button then leads to the
 * same guarded close, which puts a new machine in place and restores the main screen.
 */
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UserData;
using R3;
using Vaz;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

/// <summary>The shield screen: the player's own machine, on which he shields one of his opened slots.</summary>
public sealed partial class PvpBinder
{
    private static readonly TimeSpan ShieldScreenDelay = TimeSpan.FromSeconds(0.5);
    private static readonly TimeSpan ShieldDestroyDelay = TimeSpan.FromSeconds(0.1);

    // True from the opening of the shield screen to its first close: the close button stays live while the
    // shield animation plays, and the animation's end must not close the screen a second time.
    private bool shieldScreenOpen;

    /// <summary>Opens the shield screen.</summary>
    public void ShowShieldUI() => Unawaited.Start(OpenShieldScreen, "opening the shield screen");

    /// <summary>Closes the shield screen and brings the main screen back.</summary>
    public void CloseShieldScreen(SlotMachineUIModel? smUiModel, PVPUIModel pvpUiModel)
    {
        if (!shieldScreenOpen) return;
        // Cleared before the asynchronous close starts, so a second request returns above even
        // while the first is still waiting.
        shieldScreenOpen = false;
        Unawaited.Start(() => CloseShield(smUiModel, pvpUiModel), "closing the shield screen");
    }

    private async Task OpenShieldScreen()
    {
        slotViewController.UseDelay = false;
        // Clear drops the previous opening's subscriptions but leaves both containers usable; a
        // disposed one would drop new subscriptions at once.
        shieldDisposables.Clear();
        pvpDisposables.Clear();
        MainScreenSetVisible(false);

        await ShieldScreenDelay.On(time);

        // One gate is shared by all the slots, so each opening yields at most one shield.
        var btnPressed = new TapGate();
        var shieldPanel = pvpUIController.ShieldUIModel;
        shieldPanel.IsVisible.Value = true;
        shieldScreenOpen = true;
        pvpUIController.EnemyProviderUIModel.IsVisible.Value = false;
        var nameLabel = uiElementsController.NameUIModel;
        nameLabel.IsVisible.Value = true;
        nameLabel.Name.Value = NameOrEmpty(userData.UserName.Value);

        var model = NewUserSlotMachineUIModel();
        // Kept in the field because the close button's handler in Bind reads it to know which
        // machine to destroy.
        shieldSlotMachineUIModel = model;
        model.ValidSprites = [];
        model.EnergyUIModel.IsActive.Value = false;
        slotViewController.UpdateRepairPrices(model, true);

        var notLocked = SlotCounts.NotLocked(userData.SlotStates);
        // Bounded by both counts: with 5 unlocked slots and 3 slot views, only indexes 0 to 2 are
        // visited.
        for (var i = 0; i < notLocked && i < model.SlotViewStates.Count; i++)
        {
            var slot = model.SlotViewStates[i];
            switch ((SlotState)userData.SlotStates[i].Value)
            {
                case SlotState.Shielded:
                    slotViewController.SetView(slot, SlotViewState.Shielded);
                    slot.GetButtonWithoutSubscribers();
                    break;
                case SlotState.Damaged:
                    slotViewController.SetView(slot, SlotViewState.Damaged);
                    slot.GetButtonWithoutSubscribers();
                    break;
                case SlotState.Opened:
                    slotViewController.SetView(slot, SlotViewState.Shield);
                    WireShield(model, slot, btnPressed);
                    break;
                default:
                    break;
            }
        }

        slotMachineUIController.Init(model);
        analyticsController.PushDesignEvent(AnalyticsEvents.PvpShield, true);
    }

    private void WireShield(SlotMachineUIModel model, SlotUIModel slot, TapGate btnPressed)
    {
        slot.SlotBtnPressed.Where(_ => !btnPressed.Pressed).Subscribe(slotId =>
        {
            btnPressed.Pressed = true;
            // The player stands on both sides of the event. Bind's handler applies it locally and
            // does not add it to CombatActions, so it is never pushed as a message.
            pvpController.Shield.Execute(new CombatEvent(CombatType.Shield, userData.Id, userData.Id, slotId, 0, false, Now()));
            slotViewController.SetView(slot, SlotViewState.Shielded);
            slot.AnimationModel.PlayAnimationByBoolAsCoroutine.Execute(UIAnimation.SetShieldAnimation);
            slot.AnimationModel.OnAnimationFinish
                .Where(animation => animation == UIAnimation.SetShieldAnimation)
                .Subscribe(_ => CloseShieldScreen(model, pvpUIController.ShieldUIModel))
                .AddTo(shieldDisposables);
        }).AddTo(pvpDisposables);
    }

    private async Task CloseShield(SlotMachineUIModel? smUiModel, PVPUIModel pvpUiModel)
    {
        // Built after the slot state was stored, so the new machine already includes the shield.
        slotMachineUIController.SlotMachineUIModel.Value = NewUserSlotMachineUIModel();
        uiElementsController.NameUIModel.IsVisible.Value = false;
        await ShieldScreenDelay.On(time);
        MainScreenSetVisible(true);
        pvpUiModel.IsVisible.Value = false;
        await ShieldDestroyDelay.On(time);
        // The old machine goes last, about 0.6 seconds after closing began (0.5 + 0.1); null means
        // there is none to destroy.
        smUiModel?.Destroy.Execute();
    }
}
