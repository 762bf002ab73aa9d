using Qdm.Platform.Engine.Audio;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UserData;
using R3;

namespace Quorvane.QDM.Modules.Desktop;

/// <summary>
/// Plays the game's sounds on what happens in it: a spin starting, each reel stopping, coins coming in, a combo,
/// a full bar, an upgrade, the raid's hits, a shield, a bomb landing, a window opening, a button press; and the
/// music under it all. Volumes are read at each sound, so the settings window changes them at once.
/// </summary>
public sealed class SoundBinder(
    IAudio audio,
    DesktopSettings settings,
    IUserData userData,
    SlotMachineUIController slotMachineUIController,
    RewardController rewardController,
    UserDataController userDataController,
    PvpController pvpController,
    DesktopControls controls,
    ReelWatch reels) : IBinder, IDisposable
{
    private readonly CompositeDisposable disposables = new();
    private readonly SerialDisposable spinStarts = new();

    public void Dispose() => disposables.Dispose();

    public IDisposable Bind()
    {
        audio.PlayMusic(GameSounds.Music, settings.MusicVolume);
        disposables.Add(spinStarts);

        // A raise of the slot count brings a new machine model; each one's spins sound the same.
        slotMachineUIController.SlotMachineUIModel.Subscribe(model =>
        {
            spinStarts.Disposable = model?.DisplaySpin.Subscribe(_ =>
            {
                Play(GameSounds.SpinStart);
                reels.Watch();
            });
        }).AddTo(disposables);
        reels.ReelStopped.Subscribe(_ => Play(GameSounds.ReelStop)).AddTo(disposables);

        userData.SoftCash.Pairwise().Where(static change => change.Current > change.Previous)
            .Subscribe(_ => Play(GameSounds.Coins)).AddTo(disposables);
        rewardController.BigReward.Subscribe(_ => Play(GameSounds.Combo)).AddTo(disposables);
        foreach (var ability in userData.ProgressAbilities)
        {
            ability.ProgressFinished.Skip(1).Where(static full => full).Subscribe(_ => Play(GameSounds.BarFull)).AddTo(disposables);
        }
        userDataController.ProgressableLevelRaised.Subscribe(_ => Play(GameSounds.Upgrade)).AddTo(disposables);
        userDataController.SlotsAmountRaised.Subscribe(_ => Play(GameSounds.Upgrade)).AddTo(disposables);

        pvpController.Attack.Subscribe(_ => Play(GameSounds.RaidHit)).AddTo(disposables);
        pvpController.Shield.Subscribe(_ => Play(GameSounds.Shield)).AddTo(disposables);
        pvpController.Bomb.Subscribe(_ => Play(GameSounds.Bomb)).AddTo(disposables);
        userDataController.BombExploded.Subscribe(_ => Play(GameSounds.Bomb)).AddTo(disposables);

        controls.Opened.Subscribe(_ => Play(GameSounds.WindowOpen)).AddTo(disposables);
        controls.ButtonPressed.Subscribe(_ => Play(GameSounds.ButtonPress)).AddTo(disposables);
        return disposables;
    }

    private void Play(string sound) => audio.PlayEffect(sound, settings.EffectsVolume);
}
