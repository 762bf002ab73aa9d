using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.DataAndEnums;

namespace Qdm.Game.Tests.game_flow;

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
    public void A_bomb_bar_full_at_start_tapped_on_its_full_look_makes_one_raid_and_the_queue_makes_none()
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
    public void A_bomb_raid_replaced_by_a_pick_from_the_revenge_list_still_spends_one_full_bar()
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
    public void A_spin_pressed_as_soon_as_a_raid_is_over_turns_with_no_queued_raid_opening_under_its_reels()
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
