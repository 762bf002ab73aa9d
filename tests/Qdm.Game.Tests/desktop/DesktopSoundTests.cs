/*
 * Drives a headless game through its test bed and checks which sound effects, and at what volume,
 * the recording audio received. Most tests call Start, clear the recording, cause one event by key
 * press, click or direct model change, and then read bed.Audio. The clear has to come after the
 * start-up and before the event, because starting the game already records music and a window
 * sound. The game model, settings and audio recording are reached through the one bed, which is
 * disposed after the test.
 */
using Qdm.Game.Tests.GameFlow;
using Qdm.Platform.Engine.Audio;
using Qdm.Platform.Engine.Input;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.Interfaces;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Desktop;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.UserData;

namespace Qdm.Game.Tests.Desktop;

/// <summary>Which sound each happening of the game plays, as the recording audio saw it.</summary>
public sealed class DesktopSoundTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so recorded events and changed
    /// settings do not carry over between cases.
    /// </summary>
    private readonly GameTestbed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Brings the game past its opening window: the step lets the window appear and Escape
    /// dismisses it. The sounds of doing so stay in the recording until the caller clears it.
    /// </summary>
    private GameManager Start()
    {
        var game = bed.StartAnonymously();
        bed.Host.Step();
        bed.Host.PressKey(Key.Escape);
        return game;
    }

    [Fact]
    public void TheMusicStartsQuietlyWithTheGameAndAWindowAndAButtonPressEachSound()
    {
        var game = bed.StartAnonymously();
        Assert.Equal(new AudioEvent(AudioEventKind.Music, GameSounds.Music, DesktopSettings.DefaultMusicVolume), bed.Audio.Events[0]);
        bed.Host.Step();
        Assert.Equal([GameSounds.WindowOpen], bed.Audio.Effects);

        bed.Host.PressKey(Key.Escape);
        // A second passes before the clear, so sounds that follow from closing the window are not
        // counted with those of the click.
        bed.Host.Advance(TimeSpan.FromSeconds(1));
        bed.Audio.Clear();
        bed.Host.Click(game.UIElements!.TopPanel.MenuButton);
        bed.Host.Step();
        Assert.Equal([GameSounds.ButtonPress, GameSounds.WindowOpen], bed.Audio.Effects);
        Assert.All(bed.Audio.Events, e => Assert.Equal(DesktopSettings.DefaultEffectsVolume, e.Volume));
    }

    [Fact]
    public void ASpinSoundsItsStartThenOneStopPerReelAndItsCoins()
    {
        var game = Start();
        bed.Audio.Clear();
        // The expected number of stops is read from the scene, so the test holds for whatever
        // number of reels the machine has.
        var reels = bed.Host.Scene.FindObjectsOfType<Quorvane.QDM.Modules.UI.SlotMachine.Scripts.SlotMachineUI>().Single().spinners.Count;

        bed.Host.PressKey(Key.Space);
        bed.Host.Advance(TimeSpan.FromSeconds(6));

        var effects = bed.Audio.Effects;
        Assert.Equal(GameSounds.SpinStart, effects[0]);
        Assert.Equal(reels, effects.Count(e => e == GameSounds.ReelStop));
        // IndexOf gives -1 when nothing is found, so this also fails if no reel stop was heard.
        Assert.True(effects.IndexOf(GameSounds.ReelStop) > 0);
    }

    public static TheoryData<string, string> Happenings => new()
    {
        { "coins", GameSounds.Coins },
        { "combo", GameSounds.Combo },
        { "full bar", GameSounds.BarFull },
        { "upgrade", GameSounds.Upgrade },
        { "slots raised", GameSounds.Upgrade },
        { "raid hit", GameSounds.RaidHit },
        { "shield", GameSounds.Shield },
        { "bomb planted", GameSounds.Bomb },
        { "bomb landed", GameSounds.Bomb },
    };

    [Theory]
    [MemberData(nameof(Happenings))]
    public void EachHappeningPlaysItsSoundAtTheEffectsVolume(string happening, string sound)
    {
        var game = Start();
        // Changed while the game is already running, so the expected 0.5 shows that effects follow
        // the current setting and not one read at the start.
        bed.Settings.SetFloat(DesktopSettings.EffectsVolumeKey, 0.5f);
        bed.Audio.Clear();
        var player = game.UserData!;
        var data = game.UserDataController!;
        var pvp = game.PvpController!;
        // The raid hit, shield and bomb planted cases share this Attack event, yet expect three
        // different sounds: the command that is executed decides the sound, not the event's combat
        // type.
        var combat = new CombatEvent(CombatType.Attack, player.Id, "enemy", 0, 0, true, DateTime.UnixEpoch);
        switch (happening)
        {
            case "coins": player.SoftCash.Value += 100; break;
            case "combo": game.RewardController!.BigReward.Execute(new ComboRewardMessage([0, 1, 2], 1, default)); break;
            case "full bar": player.ProgressAbilities[0].ProgressFinished.Value = true; break;
            case "upgrade": data.ProgressableLevelRaised.Execute(player.ProgressAbilities[0]); break;
            case "slots raised": data.SlotsAmountRaised.Execute(); break;
            case "raid hit": pvp.Attack.Execute(combat); break;
            case "shield": pvp.Shield.Execute(combat); break;
            case "bomb planted": pvp.Bomb.Execute(combat); break;
            case "bomb landed": data.BombExploded.Execute(new Bomb("enemy", 0)); break;
        }

        // The game's own answers to the happening may sound too; its own sound is among them.
        Assert.Contains(new AudioEvent(AudioEventKind.Effect, sound, 0.5f), bed.Audio.Events);
    }

    [Fact]
    public void LostCoinsAndABarThatEmptiesAreSilent()
    {
        var game = Start();
        bed.Audio.Clear();
        // The opposite direction of the "coins" and "full bar" cases: there +100 and true must
        // sound, here -100 and false must not.
        game.UserData!.SoftCash.Value -= 100;
        game.UserData.ProgressAbilities[0].ProgressFinished.Value = false;
        Assert.Empty(bed.Audio.Events);
    }
}
