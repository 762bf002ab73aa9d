/*
 * Checks the behaviour that plays a fixed script, one step per spin. Each test initialises it with
 * a script and then calls Play, which turns state letters into slots and returns the symbols
 * shown. The random source matters only where a step is shorter than the unlocked slots.
 */
using Qdm.Platform.Logging;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.Gambling.API;
using R3;
using static Qdm.Game.Tests.GameModel.Gambling.GambleFixture;

namespace Qdm.Game.Tests.GameModel.Gambling;

public sealed class HardDataBehaviourTests
{
    /// <summary>
    /// The earlier result passed in is all zeros and as long as the slot list, so a non-zero symbol
    /// must come from the behaviour.
    /// </summary>
    private static List<int> Play(HardDataBehaviour behaviour, string states)
    {
        var slots = States(states);
        var result = behaviour.GetResult(slots, new SpinResult(Enumerable.Repeat(0, slots.Count).ToList()));
        return result.EntityTypes!;
    }

    [Fact]
    public void StepsPlayInOrderAndCountDown()
    {
        using var _ = EngineLog.Capture(out var log);
        var behaviour = new HardDataBehaviour(new ScriptedRandomSource());
        behaviour.Initialize(Script("Opening", [1, 2, 3], [4, 5, 6], [7, 7, 7]));

        Assert.Equal(3, behaviour.SpinsCount);
        Assert.Equal([1, 2, 3, 0, 0, 0, 0, 0, 0], Play(behaviour, "OOOLLLLLL"));
        Assert.Equal([4, 5, 6, 0, 0, 0, 0, 0, 0], Play(behaviour, "OOOLLLLLL"));
        // Two of the three steps are used, which leaves one.
        Assert.Equal(1, behaviour.SpinsCount);
        Assert.Equal("Behaviour has been set to Opening", Assert.Single(log.Entries).Message);
    }

    [Fact]
    public void AShortStepFillsTheOtherUnlockedSlotsWithEverydaySymbols()
    {
        // The step covers slots 0 to 2. The queued 4 and 6 go to slot 3, which is open, and slot
        // 4, which is shielded and counts as unlocked too.
        var random = new ScriptedRandomSource().Integers(4, 6);
        var behaviour = new HardDataBehaviour(random);
        behaviour.Initialize(Script("Short", [1, 2, 3]));

        Assert.Equal([1, 2, 3, 4, 6, 0, 0, 0, 0], Play(behaviour, "OOOOSLLLL"));
        Assert.Equal(0, random.IntegersLeft);
    }

    [Fact]
    public void EntriesBeyondTheUnlockedSlotsAndOnDamagedSlotsAreEmpty()
    {
        var behaviour = new HardDataBehaviour(new ScriptedRandomSource());
        behaviour.Initialize(Script("Long", [1, 2, 3, 4, 5], [1, 2, 3, 4, 5]));

        Assert.Equal([1, 2, 3, 0, 0, 0, 0, 0, 0], Play(behaviour, "OOOLLLLLL"));
        // The damaged slot 1 swallows its entry: the 2 is dropped, and the 3 stays at slot 2
        // instead of moving up.
        Assert.Equal([1, 0, 3, 0, 0, 0, 0, 0, 0], Play(behaviour, "ODOLLLLLL"));
    }

    [Fact]
    public void EveryDeathSymbolIsReportedInSlotOrder()
    {
        var behaviour = new HardDataBehaviour(new ScriptedRandomSource());
        // The two 9s stand at slots 2 and 5, and those positions are what the stream reports.
        behaviour.Initialize(Script("Deaths", [1, 2, 9, 3, 4, 9]));
        var deaths = new List<int>();
        using var subscription = behaviour.BombAppeared.Subscribe(deaths.Add);

        Play(behaviour, "OOOOOOLLL");

        Assert.Equal([2, 5], deaths);
    }

    [Fact]
    public void AFinishedSequenceLogsAndLeavesEverySlotEmpty()
    {
        var behaviour = new HardDataBehaviour(new ScriptedRandomSource());
        behaviour.Initialize(Script("One", [1, 2, 3]));
        Play(behaviour, "OOOLLLLLL");
        // Captured after the only step has been played, so the log holds just what the extra spin
        // writes.
        using var _ = EngineLog.Capture(out var log);

        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0, 0], Play(behaviour, "OOOLLLLLL"));
        // The extra spin leaves the count at 0 and does not take it below.
        Assert.Equal(0, behaviour.SpinsCount);
        Assert.Equal("Spin Sequnce Has Been Finished!", Assert.Single(log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void AStepLongerThanTheSlotListLandsWhatFitsAndLogsTheRest()
    {
        using var _ = EngineLog.Capture(out var log);
        var behaviour = new HardDataBehaviour(new ScriptedRandomSource());
        behaviour.Initialize(Script("TooLong", [1, 2, 3, 4, 5]));

        // The list itself has three slots here, so entries 3 and 4 have no slot at all. That is
        // logged, unlike entries that land on locked slots.
        Assert.Equal([1, 2, 3], Play(behaviour, "OOO"));
        Assert.Equal("Spin step 0 of TooLong has 5 entries for 3 slots; the surplus is ignored", Assert.Single(log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void PlantedBombsChangeNothingInAScript()
    {
        var behaviour = new HardDataBehaviour(new ScriptedRandomSource());
        behaviour.Initialize(Script("Plain", [1, 2, 3]));
        // Five bombs over three slots would change a deck's weights, but a script takes its
        // symbols from its steps alone.
        behaviour.RecalculateWeightsWithBomb(3, 5);

        Assert.Equal([1, 2, 3, 0, 0, 0, 0, 0, 0], Play(behaviour, "OOOLLLLLL"));
    }
}
