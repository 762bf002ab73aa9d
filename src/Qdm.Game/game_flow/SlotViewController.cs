using System.Globalization;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UserData;
using R3;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// Shows a look on each slot of a machine model and sends the slot's taps to the PvP action of that look;
/// writes the repair prices as the slots' texts. Main thread only.
/// </summary>
public sealed class SlotViewController : IDisposable
{
    private readonly IUserData userData;
    private readonly PvpActions pvpActions;
    private readonly IUIElementsConfig uiElementsConfig;
    private readonly TimeProvider time;
    private readonly CompositeDisposable disposables = new();

    // The routing wired last per slot model: a slot's earlier routing died with the command it was on.
    private readonly Dictionary<SlotUIModel, IDisposable> routings = [];

    /// <param name="time">The main-thread clock the delayed damaged look waits on.</param>
    public SlotViewController(IUserData userData, PvpActions pvpActions, IUIElementsConfig uiElementsConfig, TimeProvider time)
    {
        this.userData = userData;
        this.pvpActions = pvpActions;
        this.uiElementsConfig = uiElementsConfig;
        this.time = time;
    }

    public void Dispose() => disposables.Dispose();

    /// <summary>While true, a damaged look waits for the bomb's explosion to play out.</summary>
    public bool UseDelay { get; set; }

    public void SetView(SlotUIModel model, SlotViewState state)
    {
        switch (state)
        {
            case SlotViewState.Idle:
                Show(model, state, pvpActions.IdleAction);
                break;
            case SlotViewState.Damaged:
                ShowDamaged(model);
                break;
            case SlotViewState.Shield:
                Show(model, state, pvpActions.ShieldAction);
                break;
            case SlotViewState.Shielded:
                Show(model, state, pvpActions.ShieldedAction);
                break;
            case SlotViewState.Bomb:
                Show(model, state, pvpActions.BombAction);
                break;
            case SlotViewState.Attack:
                Show(model, state, pvpActions.AttackAction);
                break;
            case SlotViewState.BombPlanted:
            case SlotViewState.Repairing:
            case SlotViewState.Blocked:
                Show(model, state, null);
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// Shows the player's slot states on <paramref name="model"/>; Locked slots are left as they are. A shield
    /// shows on every screen, the main machine too: the player must see which of his slots are covered.
    /// </summary>
    /// <param name="pvpScreen">Which screen asks; both show the same looks.</param>
    public void UpdateSlotViews(SlotMachineUIModel model, bool pvpScreen)
    {
        var states = userData.SlotStates;
        for (var i = 0; i < states.Count && i < model.SlotViewStates.Count; i++)
        {
            var slot = model.SlotViewStates[i];
            switch ((SlotState)states[i].Value)
            {
                case SlotState.Opened:
                    SetView(slot, SlotViewState.Idle);
                    break;
                case SlotState.Damaged:
                    SetView(slot, SlotViewState.Damaged);
                    break;
                case SlotState.Shielded:
                    SetView(slot, SlotViewState.Shielded);
                    break;
                default:
                    break;
            }
        }
    }

    public void UpdateRepairPrices(SlotMachineUIModel model, bool empty)
    {
        var slots = model.SlotViewStates;
        for (var i = 0; i < slots.Count; i++)
            slots[i].Text.Value = empty ? string.Empty : pvpActions.RepairPrices[i].ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Taps on every slot of <paramref name="model"/> do nothing until the slot is shown again.</summary>
    public void SetButtonsInactive(SlotMachineUIModel model)
    {
        foreach (var slot in model.SlotViewStates)
        {
            slot.GetButtonWithoutSubscribers();
            Forget(slot);
        }
    }

    public void SetActorAvatar(SlotUIModel model, Sprite sprite) => model.AvatarSprite.Value = sprite;

    /// <summary>Releases every tap routing made so far.</summary>
    public void Unbind()
    {
        disposables.Clear();
        routings.Clear();
    }

    private void ShowDamaged(SlotUIModel model)
    {
        // A slot under repair keeps that look until the repair ends.
        if (model.SlotState.Value == SlotViewState.Repairing)
            return;
        if (!UseDelay)
        {
            Show(model, SlotViewState.Damaged, pvpActions.DamagedAction);
            return;
        }

        var delay = TimeSpan.FromSeconds(uiElementsConfig.BombExplosionAnimationTime);
        Observable.Timer(delay, time).Subscribe(model, (_, slot) => Show(slot, SlotViewState.Damaged, pvpActions.DamagedAction));
    }

    private void Show(SlotUIModel model, SlotViewState state, OrderedCommand<int>? action)
    {
        model.SlotState.Value = state;
        var button = model.GetButtonWithoutSubscribers();
        Forget(model);
        if (action == null)
            return;
        var routing = button.Subscribe(action, static (slotId, target) => target.Execute(slotId));
        disposables.Add(routing);
        routings[model] = routing;
    }

    private void Forget(SlotUIModel model)
    {
        if (routings.Remove(model, out var previous))
            disposables.Remove(previous);
    }
}
