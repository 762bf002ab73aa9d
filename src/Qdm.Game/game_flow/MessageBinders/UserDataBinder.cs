/*
 * Wires the player's data to the reward controller's streams. Bind first asks for a missing name,
 * then subscribes to the rewards twice, once to apply a list and once for the coin burst, and to
 * the big reward for the combo popup. The subscriptions share one composite, which both Dispose
 * and the handle Bind returns release. Bind is meant to run once per instance: a second call would
 * subscribe again and apply each list twice.
 */
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.Controllers.Interfaces;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.UI.Effects;
using Quorvane.QDM.Modules.UI.SlotMachine.Abstract;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using R3;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

/// <summary>
/// Brings every published reward list into the player's data, with its feedback: the coin burst for soft cash
/// won outside a raid and the combo popup; and asks a player without a name for one.
/// </summary>
public sealed class UserDataBinder : IBinder, IDisposable
{
    private readonly IUserData userData;
    private readonly IRewardController rewardController;
    private readonly IWindowController windowController;
    private readonly IUserDataController userDataController;
    private readonly IPvpController pvpController;
    private readonly CompositeDisposable disposables = new();

    /// <param name="slotMachineUIController">Not used.</param>
    /// <param name="effectsUIController">Not used.</param>
    /// <param name="uiElementsController">Not used.</param>
    public UserDataBinder(
        IUserData userData,
        ISlotMachineUIController slotMachineUIController,
        IRewardController rewardController,
        IWindowController windowController,
        EffectsUIController effectsUIController,
        IUIElementsController uiElementsController,
        IUserDataController userDataController,
        IPvpController pvpController)
    {
        this.userData = userData;
        this.rewardController = rewardController;
        this.windowController = windowController;
        this.userDataController = userDataController;
        this.pvpController = pvpController;
    }

    public void Dispose() => disposables.Dispose();

    public IDisposable Bind()
    {
        // Checked only while binding, so a name emptied later brings up no window.
        if (string.IsNullOrEmpty(userData.UserName.Value))
        {
            // The command has its subscriber before the window gets it, so a name entered at once
            // still reaches UserName.
            var nameEntered = new OrderedCommand<string>().AddTo(disposables);
            nameEntered.Subscribe(name => userData.UserName.Value = name).AddTo(disposables);
            windowController.ShowInformationWindow(new WindowData(InfoMessageType.Name), nameEntered);
        }

        // Applied before the coins fly, which subscribe next.
        rewardController.Rewards
            .Subscribe(rewards =>
            {
                if (rewards != null) userDataController.ApplyRewards(rewards);
            })
            .AddTo(disposables);
        rewardController.Rewards
            .Subscribe(rewards =>
            {
                // IsPvp is read when the list arrives, not when binding. A list with three
                // AdjustSoftCash entries still plays one burst, since Exists stops at the first
                // match.
                if (rewards != null && rewards.Exists(r => r.RewardType == RewardType.AdjustSoftCash) && !pvpController.IsPvp)
                    windowController.PlayCoinParticleAnimation();
            })
            .AddTo(disposables);
        // The popup gets just the number of combo slots: three entries in ComboSlots show as 3.
        rewardController.BigReward
            .Subscribe(combo => windowController.ShowComboNotificationWindow(combo.ComboSlots.Count))
            .AddTo(disposables);
        // This is the field itself, so disposing it is final: a subscription added afterwards is
        // disposed on the spot.
        return disposables;
    }
}
