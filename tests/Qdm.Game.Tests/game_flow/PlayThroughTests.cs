using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

namespace Qdm.Game.Tests.game_flow;

/// <summary>
/// A new player plays the shipped game through its screen alone: every step is a press on something he can
/// see, or time passing; after each, the screen must lead somewhere.
/// </summary>
public sealed class PlayThroughTests : IDisposable
{
    private readonly GameTestbed bed = new();
    private readonly ScreenPlayer player;

    public PlayThroughTests() => player = new ScreenPlayer(bed);

    public void Dispose() => bed.Dispose();

    private GameManager Game => player.Game!;

    [Fact]
    public void A_new_player_plays_from_the_welcome_through_raids_and_back()
    {
        player.Game = bed.Reload();
        player.Until(() => player.CanPress("Play as guest"), "the welcome window");
        player.AssertNotDeadEnd("the welcome window");
        player.Press("Play as guest");
        player.Until(() => player.CanPress("SPIN"), "the machine after the guest sign-in");
        player.AssertNotDeadEnd("the guest sign-in");

        SpinUntil(() => player.Shows("Tap a slot to attack it"), "the attack raid", maxSpins: 50);
        player.AssertNotDeadEnd("the attack raid's opening");
        var slot = ScreenPressesOfSlots().First();
        player.Press(slot);
        player.Until(() => player.CanPress("OK"), "the attack's result");
        Assert.DoesNotContain(player.Texts, text => text.Contains('{', StringComparison.Ordinal));
        player.Press("OK");
        player.Until(() => player.CanPress("SPIN"), "the machine after the attack");
        player.AssertNotDeadEnd("the attack raid");
    }

    /// <summary>The slots of the opponent's machine that take a press.</summary>
    private List<Platform.Engine.UI.Selectable> ScreenPressesOfSlots() =>
        [.. ui.ScreenPresses.Pressable(bed.Host).Where(widget => widget.GetComponent<ButtonPressedCaller>() != null)];

    /// <summary>Presses SPIN, each time once the turn is over, until the condition holds.</summary>
    private void SpinUntil(Func<bool> condition, string what, int maxSpins)
    {
        for (var spin = 0; spin < maxSpins; spin++)
        {
            if (condition()) return;
            player.Until(() => player.CanPress("SPIN") || condition(), "the spin button between spins of " + what);
            if (condition()) return;
            player.Press("SPIN");
            player.AssertNotDeadEnd("spin " + (spin + 1));
            // The turn: the reels, the flying symbols and a queued raid that may follow. A press while it runs
            // is refused, so a player waits for it.
            player.Play(4);
        }

        player.Until(condition, what, seconds: 10);
    }
}
