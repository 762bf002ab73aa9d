/*
 * Checks the behaviour that deals symbols from a weighted deck, without replacement, and may then
 * lay a combo over them. A deck holds its spin count times the active slots in cards, and planted
 * bombs add a weight for the Death symbol, 9. A spin first draws a card for each usable slot and
 * then makes the combo draws for each drawn symbol, so scripted random values must be queued in
 * that order. The tests compare symbols, remaining weights, spins left and the values left unused.
 */
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.Gambling.API;
using R3;
using static Qdm.Game.Tests.GameModel.Gambling.GambleFixture;

namespace Qdm.Game.Tests.GameModel.Gambling;

public sealed class WeightGambleBehaviourTests
{
    /// <summary>
    /// The calls have to come in this order: the configuration gives the deck its size, and the
    /// slot and bomb counts then set the Death weight.
    /// </summary>
    private static WeightGambleBehaviour Behaviour(
        IRandomSource random,
        WeightGambleConfig config,
        int activeSlots,
        int bombs = 0,
        params int[][] lines)
    {
        var behaviour = new WeightGambleBehaviour(random);
        behaviour.Initialize(config, Lines(lines).RewardMasks);
        behaviour.RecalculateWeightsWithBomb(activeSlots, bombs);
        return behaviour;
    }

    /// <summary>
    /// A chance of 1 for length 3 and a budget of 1000 mean that a combo fails to appear only when
    /// no line fits.
    /// </summary>
    private static WeightGambleConfig ComboDeck(params (int Id, float Weight)[] weights)
    {
        var deck = Deck("Combos", 10, weights);
        deck.comboCount = 1000;
        deck.comboSettings = [new ComboChance(3, 1f)];
        return deck;
    }

    private static List<int> Spin(WeightGambleBehaviour behaviour, string states)
    {
        var slots = States(states);
        return behaviour.GetResult(slots, new SpinResult(Enumerable.Repeat(0, slots.Count).ToList())).EntityTypes!;
    }

    /// <summary>
    /// Single throws when an id is missing or doubled, so reading id 9 also shows that the Death
    /// symbol has an entry in a deck that never named it.
    /// </summary>
    private static float WeightOf(WeightGambleBehaviour behaviour, int id) =>
        behaviour.EntityWeights.Single(pair => pair.EntityID == id).Weight;

    [Fact]
    public void DrawingOneCardOfEachLeavesAnEvenDeckEven()
    {
        // Two cards, one combo-chance draw per drawn symbol.
        var random = new ScriptedRandomSource().Values(0.2f, 0.9f, 0.5f, 0.5f);
        var behaviour = Behaviour(random, Deck("Even", 10, (5, 0.5f), (6, 0.5f)), activeSlots: 2);

        Assert.Equal([5, 6, 0, 0, 0, 0, 0, 0, 0], Spin(behaviour, "OSLLLLLLL"));

        // The deck starts with 20 cards, 10 of each. The draw of 0.2 takes a five and 0.9 a six,
        // which leaves 9 of each among 18.
        Assert.Equal(0.5f, WeightOf(behaviour, 5), 5);
        Assert.Equal(0.5f, WeightOf(behaviour, 6), 5);
        Assert.Equal(0f, WeightOf(behaviour, 9));
        Assert.Equal(9, behaviour.SpinsCount);
        Assert.Equal(0, random.ValuesLeft);
    }

    [Fact]
    public void ASpentDeckIsRefilledFromTheConfigurationInsideItsLastSpin()
    {
        var behaviour = Behaviour(new SeededRandomSource(5), Deck("Ten", 10, (5, 0.3f), (6, 0.7f)), activeSlots: 2, bombs: 2);
        var fives = 0;

        for (var spin = 0; spin < 10; spin++) fives += Spin(behaviour, "OOLLLLLLL").Count(id => id == 5);

        // Without bombs landing, a whole deck deals its exact shares: 30% of 20 cards, less the Death cards drawn.
        Assert.InRange(fives, 4, 6);
        // The tenth spin takes the last cards and refills the deck before it returns, so the count
        // reads 10 and not 0.
        Assert.Equal(10, behaviour.SpinsCount);
        Assert.Equal(0.3f, WeightOf(behaviour, 5));
        Assert.Equal(0.7f, WeightOf(behaviour, 6));
        // The refill plants the bombs again: 2 in a deck of 10 spins times 2 slots is 0.1.
        Assert.Equal(0.1f, WeightOf(behaviour, 9));
    }

    [Fact]
    public void ADeckDealsItsSharesExactly()
    {
        var behaviour = Behaviour(new SeededRandomSource(11), Deck("Shares", 20, (1, 0.25f), (5, 0.25f), (7, 0.5f)), activeSlots: 4);
        var dealt = new List<int>();

        for (var spin = 0; spin < 20; spin++) dealt.AddRange(Spin(behaviour, "OOOOLLLLL").Take(4));

        // The deck has 20 times 4, or 80 cards: a quarter is 20 and a half is 40. The seed changes
        // only the order in which they come, so the counts are exact.
        Assert.Equal(20, dealt.Count(id => id == 1));
        Assert.Equal(20, dealt.Count(id => id == 5));
        Assert.Equal(40, dealt.Count(id => id == 7));
    }

    [Fact]
    public void PlantedBombsAreTheDeathCardsAmongTheCardsLeft()
    {
        var behaviour = Behaviour(new ScriptedRandomSource(), Deck("Deck", 10, (5, 1f)), activeSlots: 3, bombs: 3);

        Assert.Equal(0.1f, WeightOf(behaviour, 9));
        // 3 bombs among 30 cards weigh 0.1, and that comes on top of the symbol's full 1. The
        // weights are not scaled back to a sum of 1.
        Assert.Equal(1f, WeightOf(behaviour, 5));
    }

    [Fact]
    public void NoActiveSlotsLeaveTheDeathWeightAsItWas()
    {
        var behaviour = Behaviour(new ScriptedRandomSource(), Deck("Deck", 10, (5, 1f)), activeSlots: 3, bombs: 3);
        using var _ = EngineLog.Capture(out var log);

        // Zero slots would mean dividing by a deck of no cards. The call logs and keeps the
        // earlier 0.1, even though the bomb count is now 6.
        behaviour.RecalculateWeightsWithBomb(0, 6);

        Assert.Equal(0.1f, WeightOf(behaviour, 9));
        Assert.Equal("Division by zero! Active slots count = 0!", log.Messages(LogLevel.Error).Single());
    }

    [Fact]
    public void BlockedSlotsStayEmptyAndOutsideEveryComboAndADrawWithoutALineStillCounts()
    {
        // Cards for slots 0, 2, 3; then per drawn symbol a chance draw and a length draw.
        var random = new ScriptedRandomSource()
            .Values(0.1f, 0.9f, 0.1f, 0f, 0.5f, 0f, 0.5f, 0f, 0.5f)
            .Integers(0);
        // Slot 1 is damaged and slot 4 locked, which rules out the first two lines and leaves only
        // 0, 2, 3. Slot 0 draws a five and spreads it over that line, replacing the six at slot 2.
        var behaviour = Behaviour(random, ComboDeck((5, 0.5f), (6, 0.5f)), 3, 0, [0, 1, 2], [2, 3, 4], [0, 2, 3]);
        var injected = new List<int>();
        using var subscription = behaviour.ComboInjected.Subscribe(injected.Add);

        Assert.Equal([5, 0, 5, 5, 0, 0, 0, 0, 0], Spin(behaviour, "ODOSLLLLL"));

        Assert.Equal([3], injected);
        // The other two symbols use up their chance and length draws but inject nothing, so only
        // one combo is taken from the budget of 1000.
        Assert.Equal(999, behaviour.ComboCount);
        Assert.Equal(0, random.ValuesLeft);
    }

    [Fact]
    public void ASpentComboBudgetNeverInjectsEvenOnAZeroDraw()
    {
        // Three card draws and three chance draws. With no combo budget the chance is still drawn
        // for each symbol, but no length draw follows, so six values are enough.
        var random = new ScriptedRandomSource().Values(0.1f, 0.1f, 0.1f, 0f, 0f, 0f);
        var deck = Deck("NoCombos", 10, (5, 1f));
        deck.comboSettings = [new ComboChance(3, 1f)];
        var behaviour = Behaviour(random, deck, 3, 0, [0, 1, 2]);
        var injected = new List<int>();
        using var subscription = behaviour.ComboInjected.Subscribe(injected.Add);

        Spin(behaviour, "OOOLLLLLL");

        Assert.Empty(injected);
        Assert.Equal(0, random.ValuesLeft);
    }

    [Fact]
    public void ADeathThatStartsAComboFillsItsLineAndReportsEveryCell()
    {
        // 1.0 lies past the symbol's share and inside the Death card's.
        var random = new ScriptedRandomSource()
            .Values(1f, 0.5f, 0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0.5f)
            .Integers(0);
        var behaviour = Behaviour(random, ComboDeck((5, 1f)), 3, 1, [0, 1, 2]);
        var deaths = new List<int>();
        using var subscription = behaviour.BombAppeared.Subscribe(deaths.Add);

        Assert.Equal([9, 9, 9, 0, 0, 0, 0, 0, 0], Spin(behaviour, "OOOLLLLLL"));

        // Slots 1 and 2 drew fives and became Death only through the combo, so deaths are reported
        // from the finished result. Slot 0 is not reported twice.
        Assert.Equal([0, 1, 2], deaths);

        // A whole spin's worth of cards went back into the deck, so this spin cost it nothing.
        Assert.Equal(10, behaviour.SpinsCount);
    }

    [Fact]
    public void AComboHandsTheCardsDrawnForItsCellsBackToTheDeck()
    {
        var random = new ScriptedRandomSource()
            .Values(0.1f, 0.9f, 0.1f, 0f, 0.5f, 0f, 0.5f, 0f, 0.5f)
            .Integers(0);
        // The deck starts with 15 of each. Slot 1 draws a six but ends up showing a five, so the
        // symbols shown differ from the cards drawn. Handing back three fives would leave 16
        // against 14, or 0.53 to 0.47, which two decimals still tell apart.
        var behaviour = Behaviour(random, ComboDeck((5, 0.5f), (6, 0.5f)), 3, 0, [0, 1, 2]);

        Assert.Equal([5, 5, 5, 0, 0, 0, 0, 0, 0], Spin(behaviour, "OOOLLLLLL"));

        // The two fives and the six drawn are back; had the line's symbol been handed back three times,
        // the fives would outweigh the sixes.
        Assert.Equal(0.5f, WeightOf(behaviour, 5), 2);
        Assert.Equal(0.5f, WeightOf(behaviour, 6), 2);
    }

    [Fact]
    public void ADrawPastEveryShareTakesTheLastCardStillInTheDeck()
    {
        var random = new ScriptedRandomSource().Values(1f, 0.5f);
        // The shares add up to 0.9995, so a draw of 1 lies past both. The second value, 0.5, is
        // the combo-chance draw.
        var behaviour = Behaviour(random, Deck("Short", 10, (5, 0.5f), (6, 0.4995f)), activeSlots: 1);
        using var _ = EngineLog.Capture(out var log);

        Assert.Equal([6, 0, 0, 0, 0, 0, 0, 0, 0], Spin(behaviour, "OLLLLLLLL"));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ComboLinesWithACellOutsideTheSlotListAreIgnoredAndReportedOnce()
    {
        using var _ = EngineLog.Capture(out var log);
        var behaviour = Behaviour(new SeededRandomSource(2), ComboDeck((5, 1f)), 3, 0, [0, 1, 9], [-1, 0, 1], [3, 4, 5]);

        // Three spins, so that a report made on each spin would show up as extra entries.
        for (var spin = 0; spin < 3; spin++) Assert.Equal([5, 5, 5, 0, 0, 0, 0, 0, 0], Spin(behaviour, "OOOLLLLLL"));

        Assert.Equal(
            [
                "Combo line [0,1,9] has a cell outside the 9 slots; it is ignored",
                "Combo line [-1,0,1] has a cell outside the 9 slots; it is ignored",
            ],
            log.Messages(LogLevel.Error));
    }

    [Fact]
    public void CombosOnAFourSlotMachineUseTheMovedFourthSlot()
    {
        var behaviour = Behaviour(new SeededRandomSource(4), ComboDeck((5, 0.5f), (6, 0.5f)), 4, 0, [0, 4, 2]);
        // The line is authored over position 4, where the four-slot layout shows slot 3.
        for (var spin = 0; spin < 10; spin++)
        {
            var result = Spin(behaviour, "OOOOLLLLL");
            Assert.Equal(result[0], result[2]);
            // Slot 3 must match although the line names cell 4. Two equally likely symbols over
            // ten spins make it very unlikely that the slots agree by chance.
            Assert.Equal(result[0], result[3]);
            Assert.All(result.Skip(4), id => Assert.Equal(0, id));
        }
    }
}
