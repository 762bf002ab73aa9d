using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UI.Effects;
using Quorvane.QDM.Modules.UI.SlotMachine.Abstract;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UserData;
using R3;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

/// <summary>
/// Plays the particle effects that celebrate a new slot or a new machine level (skin), each after its
/// configured delays, and puts the avatar of the player whose bomb went off on the slot it hit.
/// </summary>
public sealed class EffectsBinder : IBinder, IDisposable
{
    // Stop delays this close to zero mean the effect runs out by itself.
    private const float NoStop = 0.01f;

    private readonly IUserDataController userDataController;
    private readonly EffectsUIController effectsUIController;
    private readonly IUserData userData;
    private readonly ICacheController cacheController;
    private readonly SlotViewController slotViewController;
    private readonly SlotMachineUIModel userSlotMachineUIModel;
    private readonly TimeProvider time;
    private readonly CompositeDisposable disposables = new();

    /// <param name="userModelFactory">Gives the player's first machine model, the one the spin road starts with.</param>
    /// <param name="time">The main-thread clock of the effects' delays.</param>
    public EffectsBinder(
        IUserDataController userDataController,
        EffectsUIController effectsUIController,
        IUserData userData,
        ISlotMachineUIModelFactory userModelFactory,
        ICacheController cacheController,
        SlotViewController slotViewController,
        TimeProvider time)
    {
        this.userDataController = userDataController;
        this.effectsUIController = effectsUIController;
        this.userData = userData;
        this.cacheController = cacheController;
        this.slotViewController = slotViewController;
        this.time = time;
        userSlotMachineUIModel = userModelFactory.GetSlotMachineUIModel(new SlotMachineUIData(userData.SlotMachineLevel.Value, userData.SlotStates));
    }

    public void Dispose() => disposables.Dispose();

    public IDisposable Bind()
    {
        // A slot added within the level leaves more than one slot open; a new level leaves exactly one.
        foreach (var entry in effectsUIController.RaiseSlotsAmountEffects)
            PlayOnRaise(entry, () => NotLockedSlots() > 1);
        foreach (var entry in effectsUIController.RaiseSlotMachineSkinEffects)
            PlayOnRaise(entry, () => NotLockedSlots() == 1);

        userDataController.BombExploded
            .Zip(userSlotMachineUIModel.EndSpin, static (bomb, _) => bomb)
            .Subscribe(bomb => ShowBomber(bomb.BomberUserId, bomb.EffectSlotId))
            .AddTo(disposables);
        return disposables;
    }

    /// <summary>Shows the bomber's cached picture on the slot his bomb hit; without a picture nothing changes.</summary>
    public void ShowBomber(string userId, int slotId)
    {
        if (cacheController.PlayersAvatars.TryGetValue(userId, out var avatar) && avatar != null)
            slotViewController.SetActorAvatar(userSlotMachineUIModel.SlotViewStates[slotId], avatar);
    }

    private void PlayOnRaise(EffectInfoByLevel entry, Func<bool> slotsCondition) =>
        userDataController.SlotsAmountRaised
            .Where(_ => userData.SlotMachineLevel.Value == entry.Level && slotsCondition())
            .Subscribe(_ => Play(entry.EffectInfo))
            .AddTo(disposables);

    /// <summary>Plays after the start delay, then stops after the stop delay when there is one; each run is on its own.</summary>
    private void Play(EffectInfo info) =>
        Observable.Timer(Seconds(info.StartDelay), time).Subscribe(_ =>
        {
            if (Component.IsMissing(info.Effect)) return;
            info.Effect.Play();
            if (Math.Abs(info.StopDelay) <= NoStop) return;
            Observable.Timer(Seconds(info.StopDelay), time).Subscribe(_ =>
            {
                if (!Component.IsMissing(info.Effect)) info.Effect!.Stop();
            });
        });

    private static TimeSpan Seconds(float seconds) => TimeSpan.FromSeconds(Math.Max(0f, seconds));

    private int NotLockedSlots() => SlotCounts.NotLocked(userData.SlotStates);
}
