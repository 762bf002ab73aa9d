/*
 * Checks that SlotMachineController passes spins and machine changes to the gamble manager and
 * publishes the results, and covers two helpers for slot states and layout cells. Machine wires a
 * real controller to a fake manager and returns both, so a test can act through one and inspect
 * the other. Decks holding a single symbol and fixed scripts make the outcome certain without
 * depending on the random seed.
 */
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.Interfaces;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.Gambling.API;
using R3;
using static Qdm.Game.Tests.GameModel.Gambling.GambleFixture;

namespace Qdm.Game.Tests.GameModel.Controllers;

public sealed class SlotMachineControllerTests
{
    private static (ISlotMachineController Controller, FakeGambleManager Manager) Machine(GambleConfigContainer container)
    {
        var manager = new FakeGambleManager(container, Lines(), 3, 1, new SeededRandomSource(1));
        return (new SlotMachineController(manager), manager);
    }

    /// <summary>
    /// The first of the three values is the replayed default, whose EntityTypes is null. A
    /// ReactiveProperty in R3 by default skips a value equal to the current one, so two identical
    /// spins must still arrive as two results. Only the three opened slots show 7, and the locked
    /// ones read 0.
    /// </summary>
    [Fact]
    public void EverySpinPublishesItsResultEvenWhenItShowsTheSameSymbols()
    {
        var (controller, _) = Machine(new GambleConfigContainer(null, Deck("Fruit", 10, (7, 1f))));
        var published = new List<SpinResult>();
        using var subscription = controller.SpinResult.Subscribe(published.Add);

        controller.Spin.Execute(States("OOOLLLLLL"));
        controller.Spin.Execute(States("OOOLLLLLL"));

        Assert.Equal(3, published.Count);
        Assert.Null(published[0].EntityTypes);
        Assert.Equal(published[1].EntityTypes, published[2].EntityTypes);
        Assert.Equal([7, 7, 7, 0, 0, 0, 0, 0, 0], published[2].EntityTypes);
    }

    [Fact]
    public void MachineAndSlotChangesReachTheGambleEngine()
    {
        var container = new GambleConfigContainer(null, Deck("Fruit", 10, (7, 1f)))
        {
            slotStatesLevels = [new SlotsLevelCondition(2, 1, Script("LevelTwo", [4]), Deck("Animal", 10, (6, 1f)))],
        };
        var (controller, manager) = Machine(container);

        controller.ActiveSlotCountChanged(5);
        manager.SetBombCount(1);
        // Must be read before the machine change below, which replaces the weighted deck with the
        // scripted behaviour.
        var deck = Assert.IsType<WeightGambleBehaviour>(manager.CurrentBehaviour);
        Assert.Equal(1 / 50f, deck.EntityWeights.Single(pair => pair.EntityID == 9).Weight);

        controller.SlotMachineChanged(1, 2);
        controller.Spin.Execute(States("OLLLLLLLL"));

        // Symbol 4 occurs only in the LevelTwo script, so seeing it proves that the change
        // selected the matching condition.
        Assert.Equal([4, 0, 0, 0, 0, 0, 0, 0, 0], controller.SpinResult.Value.EntityTypes);
    }

    /// <summary>
    /// Stored 1 and 3 map to Opened and Shielded. Values above or below the known range fall back
    /// to Locked and keep their place, so the result still lines up with the stored slots.
    /// </summary>
    [Fact]
    public void StoredSlotStatesOutsideTheKnownOnesReadAsLockedWithAnError()
    {
        using var _ = EngineLog.Capture(out var log);
        List<ReactiveProperty<int>> stored = [new(1), new(5), new(-1), new(3)];

        var states = new SlotStatesConverter().Convert(stored);

        Assert.Equal([SlotState.Opened, SlotState.Locked, SlotState.Locked, SlotState.Shielded], states);
        Assert.Equal(["Unknown slot state!5", "Unknown slot state!-1"], log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Layouts of one and two slots use cells of their own, such as 9 and 10 for two. With four
    /// slots the last one, index 3, sits on cell 4, and with seven slots index 6 sits on cell 7.
    /// The other cases keep their index.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, 0, 9)]
    [InlineData(2, 1, 10)]
    [InlineData(4, 3, 4)]
    [InlineData(4, 2, 2)]
    [InlineData(7, 6, 7)]
    [InlineData(7, 5, 5)]
    [InlineData(9, 6, 6)]
    [InlineData(9, 3, 3)]
    public void SlotsMapToTheCellsOfTheirLayout(int slotsAmount, int slot, int expected)
    {
        Assert.Equal(expected, SlotMachineHelper.GetSlotMachineEffectsIndex(slotsAmount, slot));
    }
}
