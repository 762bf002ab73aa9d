using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.DataAndEnums;

namespace Qdm.Game.Tests.GameFlow;

/// <summary>One full bar, one raid: the raids a full bomb bar leads to in the composed game, played through the screen.</summary>
public sealed class RaidQueueTests : IDisposable
{
    private readonly GameTestbed bed = new();
    private readonly ScreenPlayer player;

    public RaidQueueTests() => player = new ScreenPlayer(bed);

    public void Dispose() => bed.Dispose();

    private int BombRaids => bed.DesignEvents().Count(e => e == AnalyticsEvents.PvpBomb);

    /// <summary>A player who left the game with a full bomb bar on a 4-slot machine comes back as a guest.</summary>
    private GameManager ComeBackWithAFullBombBar()
    {
        bed.GuestWithAFullBar(EntityType.Bomb, stored => stored.SlotStates![3] = (int)SlotState.Opened);
        return player.SignInAsGuest();
    }

    private void DropTheBombAndComeHome()
    {
        player.Until(() => player.CanPress("DROP BOMB"), "the bomb raid");
        player.Press("DROP BOMB");
        player.Until(() => player.CanPress("OK"), "the bomb's result");
        player.Press("OK");
        player.Until(() => player.CanPress("SPIN"), "the machine after the bomb");
        // Long enough for whatever the queue held to start.
        player.Play(4);
    }

    [Fact]
    public void ABombBarFullAtStartTappedOnItsFullLookMakesOneRaidAndTheQueueMakesNone()
    {
        var game = ComeBackWithAFullBombBar();
        var bomb = game.UserData!.ProgressAbilities.First(a => a.Id == (int)EntityType.Bomb);

        player.Press(player.WidgetButton(nameof(UserProgressableType.Bomb)) ?? throw player.Fail("no full bomb bar to tap"));
        DropTheBombAndComeHome();

        Assert.Equal(1, BombRaids);
        Assert.Equal(2, bomb.CurrentLevel.Value);
        Assert.False(player.CanPress("DROP BOMB"));
        Assert.True(player.CanPress("SPIN"));
    }

    [Fact]
    public void ABombRaidReplacedByAPickFromTheRevengeListStillSpendsOneFullBar()
    {
        var game = ComeBackWithAFullBombBar();
        var bomb = game.UserData!.ProgressAbilities.First(a => a.Id == (int)EntityType.Bomb);
        player.Press(player.WidgetButton(nameof(UserProgressableType.Bomb)) ?? throw player.Fail("no full bomb bar to tap"));
        player.Until(() => player.CanPress("REVENGE"), "the bomb raid");

        player.Press("REVENGE");
        player.Until(() => player.Pressable.Any(ScreenPlayer.IsListEntry), "the revenge list's entries");
        player.Press(player.Pressable.First(ScreenPlayer.IsListEntry));
        DropTheBombAndComeHome();

        // The raid on screen and the one the pick put in its place: no third from the queue.
        Assert.Equal(2, BombRaids);
        Assert.Equal(2, bomb.CurrentLevel.Value);
        Assert.False(player.CanPress("DROP BOMB"));
        Assert.True(player.CanPress("SPIN"));
    }

    [Fact]
    public void ASpinPressedAsSoonAsARaidIsOverTurnsWithNoQueuedRaidOpeningUnderItsReels()
    {
        bed.GuestWithAFullBar(EntityType.Bomb, stored =>
        {
            stored.SlotStates![3] = (int)SlotState.Opened;
            var attack = stored.ProgressAbilities!.First(a => a.Id == (int)EntityType.Attack);
            attack.CurrentProgress = attack.TargetProgress;
            attack.ProgressFinished = true;
        });
        var game = player.SignInAsGuest();
        var pvp = game.Composition!.PvpController;

        // Both full bars queued a raid: the attack's runs first, at the end of the spin's turn.
        player.Press("SPIN");
        player.Until(() => player.Shows("Tap a slot to attack it") && SlotButtons().Count > 0, "the attack raid");
        player.Press(SlotButtons()[0]);
        player.Until(() => player.CanPress("OK"), "the attack's result");
        player.Press("OK");
        player.Until(() => player.CanPress("SPIN"), "the machine after the attack");
        player.Press("SPIN");
        player.Play(1.5);
        Assert.False(pvp.IsPvp, "a raid opened while the reels turned");

        // The bomb's raid, after the turn.
        DropTheBombAndComeHome();

        Assert.False(player.CanPress("DROP BOMB"), "the bomb panel over the player's machine");
        Assert.Equal(1, BombRaids);
    }

    private List<Platform.Engine.UI.Selectable> SlotButtons() =>
        [.. player.Pressable.Where(widget => widget.GetComponent<Quorvane.QDM.Modules.UI.SlotMachine.Scripts.ButtonPressedCaller>() != null)];
}
