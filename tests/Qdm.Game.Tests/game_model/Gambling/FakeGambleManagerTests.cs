/*
 * Checks which behaviour the gamble manager plays from and when it moves to another. A spin goes
 * through Spin to the current behaviour, either a script of fixed steps or a weighted deck, and
 * the tests read back the nine symbols, the logged messages and the event streams. The decks deal
 * one symbol each, so the symbol shown tells which deck is in play. The decks and the Opening
 * script are static and shared, so a test that needs other settings builds its own.
 */
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.Gambling.API;
using R3;
using static Qdm.Game.Tests.GameModel.Gambling.GambleFixture;

namespace Qdm.Game.Tests.GameModel.Gambling;

public sealed class FakeGambleManagerTests
{
    // Single-symbol decks make the weighted behaviour's results predictable whatever it draws.
    private static readonly WeightGambleConfig DefaultDeck = Deck("DefaultDeck", 10, (7, 1f));
    /// <summary>
    /// Deals only 6, so a 6 in a result proves that the row's deck was used and not the default
    /// deck, which deals 7.
    /// </summary>
    private static readonly WeightGambleConfig RowDeck = Deck("RowDeck", 10, (6, 1f));
    private static readonly WeightGambleConfig OtherDeck = Deck("OtherDeck", 10, (5, 1f));
    private static readonly HardDataGambleConfig Opening = Script("Opening", [1, 2, 3], [4, 5, 6], [9, 1, 2]);

    /// <summary>
    /// Lines() passes no combo lines, so no combo can overwrite a symbol, and the fixed seed keeps
    /// each run the same.
    /// </summary>
    private static FakeGambleManager Manager(GambleConfigContainer container, int activeSlots = 3, int level = 1) =>
        new(container, Lines(), activeSlots, level, new SeededRandomSource(1));

    /// <summary>
    /// The default states open slots 0 to 2 and lock the other six, which matches the default of
    /// three active slots.
    /// </summary>
    private static List<int> Spin(FakeGambleManager manager, string states = "OOOLLLLLL") =>
        manager.Spin(new SpinRequest(States(states))).EntityTypes!;

    /// <summary>
    /// Symbols(7) gives 7, 7, 7 and six zeros, while Symbols(0, 0) gives nine zeros, an empty spin.
    /// More than 9 active would ask Repeat for a negative count and throw.
    /// </summary>
    private static List<int> Symbols(int id, int active = 3) =>
        [.. Enumerable.Repeat(id, active), .. Enumerable.Repeat(0, 9 - active)];

    [Fact]
    public void AThreeStepScriptIsFollowedByTheDefaultDeck()
    {
        var manager = Manager(new GambleConfigContainer(Opening, DefaultDeck));

        Assert.Equal([1, 2, 3, 0, 0, 0, 0, 0, 0], Spin(manager));
        Assert.Equal([4, 5, 6, 0, 0, 0, 0, 0, 0], Spin(manager));
        Assert.Equal([9, 1, 2, 0, 0, 0, 0, 0, 0], Spin(manager));
        // The type is checked before the fourth spin: the change to the deck happens inside the
        // spin that uses up the last step.
        Assert.IsType<WeightGambleBehaviour>(manager.CurrentBehaviour);
        Assert.Equal(Symbols(7), Spin(manager));
    }

    [Fact]
    public void AStartUpRowPlaysItsScriptAndThenTheDefaultDeckNotItsOwn()
    {
        // RowDeck would deal 6s, so the 7s of the second spin show that a row picked at start-up
        // lends only its script.
        var container = new GambleConfigContainer(null, DefaultDeck)
        {
            slotStatesLevels = [new SlotsLevelCondition(1, 3, Script("RowScript", [2, 2, 2]), RowDeck)],
        };
        var manager = Manager(container);

        Assert.Equal([2, 2, 2, 0, 0, 0, 0, 0, 0], Spin(manager));
        Assert.Equal(Symbols(7), Spin(manager));
    }

    [Theory]
    [InlineData(4, 2, "Three")]
    [InlineData(2, 2, "Three")]
    [InlineData(7, 2, "Six")]
    [InlineData(4, 3, "Six")]
    [InlineData(9, 5, "Nine")]
    public void TheStartUpRowIsLookedUpByLevelAndActiveSlots(int activeSlots, int level, string expected)
    {
        // The log is captured before the manager is built, because the constructor itself writes
        // the message that the test reads.
        using var _ = EngineLog.Capture(out var log);
        var container = new GambleConfigContainer(null, DefaultDeck)
        {
            slotStatesLevels =
            [
                new SlotsLevelCondition(2, 3, Script("Three", [1]), RowDeck),
                new SlotsLevelCondition(2, 6, Script("Six", [1]), RowDeck),
                new SlotsLevelCondition(4, 1, Script("Nine", [1]), RowDeck),
            ],
        };

        // The lookup is looser than an exact match. At level 2, 4 slots give Three, the nearest
        // row below, and 2 slots, fewer than either row has, still give Three. Level 3 has no row
        // and drops to level 2, where 4 slots give Six and not Three. Level 5 drops to level 4 and
        // its only row.
        Manager(container, activeSlots, level);

        Assert.Equal("Behaviour has been set to " + expected, log.Messages(LogLevel.Info).Single());
    }

    [Fact]
    public void WithoutARowForTheLevelOrBelowTheContainerDefaultsPlay()
    {
        // The only row is for level 3, so a manager at level 1 finds nothing at or below its level
        // and deals 7s from the default deck.
        var container = new GambleConfigContainer(null, DefaultDeck)
        {
            slotStatesLevels = [new SlotsLevelCondition(3, 1, null, RowDeck)],
        };

        Assert.Equal(Symbols(7), Spin(Manager(container, level: 1)));
    }

    [Fact]
    public void AMachineChangeToAnExactRowRestartsItsScriptAndThenPlaysItsDeck()
    {
        var rowScript = Script("RowScript", [3, 3, 3, 3], [4, 4, 4, 4]);
        var container = new GambleConfigContainer(null, DefaultDeck)
        {
            slotStatesLevels = [new SlotsLevelCondition(1, 4, rowScript, RowDeck)],
        };
        var manager = Manager(container);

        manager.SlotMachineChanged(4, 1);
        Assert.Equal([3, 3, 3, 3, 0, 0, 0, 0, 0], Spin(manager, "OOOOLLLLL"));
        // One step has been played by now. Naming the same row again starts its script over, so
        // the next spin shows 3s and not 4s.
        manager.SlotMachineChanged(4, 1);
        Assert.Equal([3, 3, 3, 3, 0, 0, 0, 0, 0], Spin(manager, "OOOOLLLLL"));
        Assert.Equal([4, 4, 4, 4, 0, 0, 0, 0, 0], Spin(manager, "OOOOLLLLL"));
        // After a machine change the row's own deck follows its script, hence 6s, unlike a row
        // found at start-up, which gives way to the default deck.
        Assert.Equal(Symbols(6, 4), Spin(manager, "OOOOLLLLL"));
    }

    [Fact]
    public void AMachineChangeWithoutAnExactRowChangesNothing()
    {
        var container = new GambleConfigContainer(null, DefaultDeck)
        {
            slotStatesLevels = [new SlotsLevelCondition(1, 4, null, RowDeck)],
        };
        var manager = Manager(container);
        var behaviour = manager.CurrentBehaviour;

        // Each call misses the row by one value, the first by slot count and the second by level.
        manager.SlotMachineChanged(5, 1);
        manager.SlotMachineChanged(4, 2);

        Assert.Same(behaviour, manager.CurrentBehaviour);
        // The deck is already RowDeck, because the start-up lookup accepted the four-slot row for
        // three slots; only a later change needs an exact match.
        Assert.Equal(Symbols(6), Spin(manager));
    }

    [Fact]
    public void AnExactRowWithoutADeckIsKeptButTheBehaviourStays()
    {
        using var _ = EngineLog.Capture(out var log);
        var container = new GambleConfigContainer(Opening, DefaultDeck)
        {
            slotStatesLevels =
            [
                new SlotsLevelCondition(2, 4, Script("NoDeck", [5, 5, 5, 5]), null),
            ],
        };
        // The row is for level 2, so a manager at level 1 ignores it at start-up and plays
        // Opening.
        var manager = Manager(container);
        Spin(manager);

        manager.SlotMachineChanged(4, 2);

        Assert.Equal("Weight Gamble Config not found!", log.Messages(LogLevel.Error).Single());
        // The refused change did not restart Opening either: it goes on with its second step.
        Assert.Equal([4, 5, 6, 0, 0, 0, 0, 0, 0], Spin(manager));

        // The row without a deck is now current, so the opening's follow-up is missing.
        Spin(manager);
        Assert.Equal(["Weight Gamble Config not found!", "Unknown Behaviour Detected"], log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AMissingFollowUpKeepsTheSpentScriptWhichThenShowsNothing()
    {
        using var _ = EngineLog.Capture(out var log);
        var container = new GambleConfigContainer(null, null)
        {
            slotStatesLevels = [new SlotsLevelCondition(1, 3, Script("Lonely", [1, 1, 1]), DefaultDeck)],
        };
        var manager = Manager(container);
        // This makes the row current by exact match, so the follow-up to its script is the row's
        // deck and not the container's default.
        manager.SlotMachineChanged(3, 1);
        // The deck is taken away only after the change has been accepted. The error below shows
        // that the follow-up is looked up when the script ends, not when the row is chosen.
        container.slotStatesLevels[0].weightGambleConfig = null;

        Assert.Equal([1, 1, 1, 0, 0, 0, 0, 0, 0], Spin(manager));
        Assert.Equal(Symbols(0, 0), Spin(manager));

        // The first spin uses the last step and fails to find a follow-up. The second finds the
        // script finished and then fails the same search again.
        Assert.Equal(
            ["Unknown Behaviour Detected", "Spin Sequnce Has Been Finished!", "Unknown Behaviour Detected"],
            log.Messages(LogLevel.Error));
    }

    [Fact]
    public void WithoutAnyConfigurationTheManagerLogsOnceAndSpinsEmpty()
    {
        using var _ = EngineLog.Capture(out var log);
        var manager = Manager(new GambleConfigContainer(null, null));

        Assert.Null(manager.CurrentBehaviour);
        Assert.Equal(Symbols(0, 0), Spin(manager));
        // The constructor logs this one error, and the spin without a behaviour adds none.
        Assert.Equal("Default Behaviours not found!", log.Messages(LogLevel.Error).Single());
    }

    [Fact]
    public void BombAndSlotCountsToldDuringAScriptReachTheDeckThatFollows()
    {
        var manager = Manager(new GambleConfigContainer(Script("Short", [1, 2, 3]), Deck("Deck", 10, (7, 1f))), activeSlots: 3);
        manager.SetBombCount(2);
        manager.ActiveSlotsCountChanged(4);

        Assert.Equal([1, 2, 3, 0, 0, 0, 0, 0, 0], Spin(manager));

        var deck = Assert.IsType<WeightGambleBehaviour>(manager.CurrentBehaviour);
        // The deck holds 10 spins of 4 slots, so 40 cards, and 2 of them are bombs. Had the new
        // slot count been lost with the script, the weight would be 2 / 30.
        Assert.Equal(2 / 40f, deck.EntityWeights.Single(pair => pair.EntityID == 9).Weight);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void EveryDeathOfASpinIsReportedInSlotOrderWhateverTheBombsPlanted(int bombs)
    {
        // Symbol 9 is the Death symbol and stands at slots 2 and 5, counted from zero. Both are
        // reported even with a bomb count of 0.
        var manager = Manager(new GambleConfigContainer(Script("Deaths", [1, 2, 9, 3, 4, 9]), DefaultDeck), activeSlots: 6);
        manager.SetBombCount(bombs);
        var exploded = new List<int>();
        using var subscription = manager.BombExploded.Subscribe(exploded.Add);

        Spin(manager, "OOOOOOLLL");

        Assert.Equal([2, 5], exploded);
    }

    [Fact]
    public void EachSpinReportsItsOwnDeaths()
    {
        var manager = Manager(new GambleConfigContainer(Script("Deaths", [9, 9, 1], [1, 9, 9]), DefaultDeck));
        manager.SetBombCount(1);
        var exploded = new List<int>();
        using var subscription = manager.BombExploded.Subscribe(exploded.Add);

        Spin(manager);
        Spin(manager);

        // The first spin gives 0 and 1, the second 1 and 2. Deaths carried over from the first
        // spin would appear here twice.
        Assert.Equal([0, 1, 1, 2], exploded);
    }

    [Fact]
    public void TheWeightedDeckSCombosAndDeathsAreForwardedFromTheCurrentBehaviourOnly()
    {
        // Built here and not shared, because the combo settings are changed below. Every card is a
        // 9, so the symbols are known whatever the draws or combos do.
        var deathDeck = Deck("Deaths", 1, (9, 1f));
        deathDeck.comboCount = 100;
        deathDeck.comboSettings = [new ComboChance(3, 1f)];
        var container = new GambleConfigContainer(null, deathDeck);
        // The Manager helper passes no combo lines, and this test needs one over slots 0 to 2.
        var manager = new FakeGambleManager(container, Lines([0, 1, 2]), 3, 1, new SeededRandomSource(3));
        manager.SetBombCount(3);
        var exploded = new List<int>();
        var combos = new List<int>();
        using var a = manager.BombExploded.Subscribe(exploded.Add);
        using var b = manager.ComboInjected.Subscribe(combos.Add);

        Assert.Equal([9, 9, 9, 0, 0, 0, 0, 0, 0], Spin(manager));
        Assert.Equal([0, 1, 2], exploded);
        Assert.NotEmpty(combos);
    }
}
