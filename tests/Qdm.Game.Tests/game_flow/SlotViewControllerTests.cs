/*
 * Drives a SlotViewController directly and checks which look a slot shows and which action its
 * taps reach. The constructor subscribes a recorder to six PvpActions commands, so a tap runs from
 * the slot's SlotBtnPressed command through the controller's routing into the taps list, as an
 * action name with a slot id. A typical test sets a look, taps, then compares the look and the
 * list. A delayed look arrives only when the test advances the fake clock.
 */
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UserData;
using R3;

namespace Qdm.Game.Tests.GameFlow;

public sealed class SlotViewControllerTests
{
    private readonly FakeTimeProvider clock = new();
    private readonly PvpActions actions = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so the list starts empty; a tap that reaches
    /// no action leaves it unchanged, which is how ignored taps are seen.
    /// </summary>
    private readonly List<(string Action, int Slot)> taps = [];

    public SlotViewControllerTests()
    {
        Record(actions.IdleAction, "Idle");
        Record(actions.DamagedAction, "Damaged");
        Record(actions.ShieldAction, "Shield");
        Record(actions.ShieldedAction, "Shielded");
        Record(actions.BombAction, "Bomb");
        Record(actions.AttackAction, "Attack");
    }

    /// <summary>Slot-state digits as stored: 0 Locked, 1 Opened, 2 Damaged, 3 Shielded.</summary>
    private static UserData Player(string slots) => new UserData(new UserDataConfig
    {
        maxSlotCount = 9,
        minActiveSlotsCount = 2,
        slotMachineLevel = 1,
        slotStates = slots.Select(c => c - '0').ToList(),
    });

    /// <summary>
    /// The explosion time of 1.5 seconds is the delay that the clock steps in the tests are
    /// measured against.
    /// </summary>
    private SlotViewController Controller(IUserData? player = null) =>
        new(player ?? Player("111111111"), actions, new UIElementsConfig { bombExplosionAnimationTime = 1.5f }, clock);

    /// <summary>
    /// Built from the same player the controller holds, so that the machine's slots and the states
    /// the controller reads match by index.
    /// </summary>
    private static SlotMachineUIModel Machine(UserData player) => new(player.SlotMachineLevel.Value, player.SlotStates);

    private void Record(OrderedCommand<int> command, string name) => command.Subscribe(slot => taps.Add((name, slot)));

    // What a tap on the slot's button does: the slot's current command with the button's id.
    private static void Tap(SlotUIModel slot, int id) => slot.SlotBtnPressed.Execute(id);

    [Theory]
    [InlineData(SlotViewState.Idle, "Idle")]
    [InlineData(SlotViewState.Damaged, "Damaged")]
    [InlineData(SlotViewState.Shield, "Shield")]
    [InlineData(SlotViewState.Shielded, "Shielded")]
    [InlineData(SlotViewState.Bomb, "Bomb")]
    [InlineData(SlotViewState.Attack, "Attack")]
    [InlineData(SlotViewState.BombPlanted, null)]
    [InlineData(SlotViewState.Repairing, null)]
    [InlineData(SlotViewState.Blocked, null)]
    public void AShownLookSendsTheSlotSTapsToItsActionOnly(SlotViewState state, string? action)
    {
        var controller = Controller();
        var slot = new SlotUIModel(SlotViewState.Attack, "");
        // Gives the slot a first command, so there is one to replace in each case, even when the
        // look under test is Attack again.
        controller.SetView(slot, SlotViewState.Attack);
        var earlier = slot.SlotBtnPressed;

        controller.SetView(slot, state);
        Tap(slot, 4);

        Assert.Equal(state, slot.SlotState.Value);
        // A null action marks a look that swallows taps: Idle expects ("Idle", 4), while Repairing
        // expects an empty list.
        List<(string, int)> expected = action == null ? [] : [(action, 4)];
        Assert.Equal(expected, taps);
        // Replacing the look must also dispose the command it replaces, or whoever kept that
        // command could still send taps to the old action.
        Assert.True(earlier.IsDisposed);
    }

    [Fact]
    public void AValueThatIsNoLookChangesNeitherTheLookNorTheTaps()
    {
        var controller = Controller();
        var slot = new SlotUIModel(SlotViewState.Idle, "");
        controller.SetView(slot, SlotViewState.Shield);

        // C# casts any number to an enum unchecked, so the controller itself has to ignore a value
        // that is no look; the Shield routing set before it stays in force.
        controller.SetView(slot, (SlotViewState)4);
        Tap(slot, 2);

        Assert.Equal(SlotViewState.Shield, slot.SlotState.Value);
        Assert.Equal([("Shield", 2)], taps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASlotUnderRepairKeepsItsLookAndTapsWhenShownDamaged(bool useDelay)
    {
        var controller = Controller();
        controller.UseDelay = useDelay;
        var slot = new SlotUIModel(SlotViewState.Idle, "");
        controller.SetView(slot, SlotViewState.Repairing);
        var command = slot.SlotBtnPressed;

        controller.SetView(slot, SlotViewState.Damaged);
        // Two seconds is past the 1.5 second explosion, so with the delay on, a postponed Damaged
        // look would have landed by now.
        clock.Advance(TimeSpan.FromSeconds(2));

        Assert.Equal(SlotViewState.Repairing, slot.SlotState.Value);
        // The same command instance proves the routing was left alone, which the unchanged look by
        // itself would not show.
        Assert.Same(command, slot.SlotBtnPressed);
    }

    [Fact]
    public void WithTheDelayOnTheDamagedLookWaitsForTheBombSExplosionAndThenLooksNoFurther()
    {
        var controller = Controller();
        var slot = new SlotUIModel(SlotViewState.Idle, "");
        controller.SetView(slot, SlotViewState.Idle);
        controller.UseDelay = true;

        controller.SetView(slot, SlotViewState.Damaged);
        // At 1.4 of 1.5 seconds the old look and its routing both still hold, so the next tap is
        // recorded as Idle.
        clock.Advance(TimeSpan.FromSeconds(1.4));
        Assert.Equal(SlotViewState.Idle, slot.SlotState.Value);
        Tap(slot, 1);

        // Whatever the slot shows when the explosion is over, the damaged look replaces it.
        controller.UseDelay = false;
        // Turning UseDelay off does not cancel the look already waiting. Repairing, which refuses
        // Damaged when it is asked for directly, gives way to the delayed one at 1.4 + 0.1 = 1.5
        // seconds.
        controller.SetView(slot, SlotViewState.Repairing);
        clock.Advance(TimeSpan.FromSeconds(0.1));
        Tap(slot, 1);

        Assert.Equal(SlotViewState.Damaged, slot.SlotState.Value);
        Assert.Equal([("Idle", 1), ("Damaged", 1)], taps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SlotViewsFollowThePlayerSSlotsLeavingLockedOnesAndShowingShieldsOnEveryScreen(bool pvpScreen)
    {
        var player = Player("123012300");
        var controller = Controller(player);
        var machine = Machine(player);
        // Blocked is a look the update gives to none of these states, so a slot still showing it
        // afterwards was skipped: here the locked ones, 3, 7 and 8.
        foreach (var slot in machine.SlotViewStates) slot.SlotState.Value = SlotViewState.Blocked;

        controller.UpdateSlotViews(machine, pvpScreen);
        Assert.Equal(
            [SlotViewState.Idle, SlotViewState.Damaged, SlotViewState.Shielded, SlotViewState.Blocked, SlotViewState.Idle, SlotViewState.Damaged, SlotViewState.Shielded, SlotViewState.Blocked, SlotViewState.Blocked],
            machine.SlotViewStates.Select(s => s.SlotState.Value));

        Tap(machine.SlotViewStates[2], 2);
        // The locked slot never got a routing from the controller, so its tap adds nothing to the
        // list.
        Tap(machine.SlotViewStates[3], 3);
        Assert.Equal([("Shielded", 2)], taps);
    }

    [Fact]
    public void InactiveButtonsIgnoreTapsUntilTheirSlotIsShownAgainAndUnbindingReleasesEveryRouting()
    {
        var player = Player("111111111");
        var controller = Controller(player);
        var machine = Machine(player);
        controller.UpdateSlotViews(machine, false);

        controller.SetButtonsInactive(machine);
        for (var i = 0; i < 9; i++) Tap(machine.SlotViewStates[i], i);
        Assert.Empty(taps);

        // Showing a look again restores the taps of that slot, with the action of the new look
        // rather than the Idle one it had before.
        controller.SetView(machine.SlotViewStates[5], SlotViewState.Attack);
        Tap(machine.SlotViewStates[5], 5);
        Assert.Equal([("Attack", 5)], taps);

        controller.Unbind();
        Tap(machine.SlotViewStates[5], 5);
        // The count stays at the one tap recorded before Unbind.
        Assert.Single(taps);
    }

    [Fact]
    public void RepairPricesAreTheSlotsTextsUntilTheyAreCleared()
    {
        var player = Player("121111112");
        var controller = Controller(player);
        var machine = Machine(player);
        // Prices match slots by index, and a zero is written out as "0" rather than left blank.
        actions.RepairPrices.AddRange([0, 1250, 0, 0, 0, 0, 0, 0, 70]);

        controller.UpdateRepairPrices(machine, false);
        Assert.Equal(["0", "1250", "0", "0", "0", "0", "0", "0", "70"], machine.SlotViewStates.Select(s => s.Text.Value));

        // The flag alone clears the texts; the price list still holds its values.
        controller.UpdateRepairPrices(machine, true);
        Assert.All(machine.SlotViewStates, s => Assert.Equal("", s.Text.Value));
    }

    [Fact]
    public void TheBomberSPictureGoesToTheSlot()
    {
        var controller = Controller();
        var slot = new SlotUIModel(SlotViewState.Idle, "");
        var picture = new Qdm.Platform.Engine.Drawing.Sprite("bomber", new Qdm.Platform.Engine.Drawing.Texture2D("bomber", 1, 1));

        controller.SetActorAvatar(slot, picture);

        Assert.Same(picture, slot.AvatarSprite.Value);
    }
}
