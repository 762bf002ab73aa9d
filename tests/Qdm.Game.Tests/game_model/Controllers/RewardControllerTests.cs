/*
 * Checks how RewardController turns one spin's symbols into a list of rewards, combo announcements
 * and bomb hits. Tests build a controller from a reward table, a player and combo lines, then push
 * symbols through the GetRewards command and read the outcome from Rewards. Side events arrive
 * through the BigReward and BombExploded streams, so tests that need them subscribe before the
 * spin. A symbol's payout depends both on its reward record and on the player's ability level,
 * which indexes the level cash table. Gaps in that data are expected to cost a payout and log an
 * error, not to abort the spin.
 */
using Qdm.Platform.Logging;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.Interfaces;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling.API;
using Quorvane.QDM.Modules.Rewards;
using Quorvane.QDM.Modules.UserData;
using R3;
using static Qdm.Game.Tests.GameModel.Controllers.RewardFixture;
using static Qdm.Game.Tests.GameModel.Gambling.GambleFixture;

namespace Qdm.Game.Tests.GameModel.Controllers;

public sealed class RewardControllerTests
{
    /// <summary>
    /// Level cash for a themed symbol at level 1. Its id is -1 and not the symbol's, which tells it
    /// apart in the expected lists from cash won through a multiplier.
    /// </summary>
    private static readonly UserReward Hundred = new(RewardType.AdjustSoftCash, 100, -1);

    /// <summary>
    /// Leaving out the lines gives a controller with no combo lines, so such tests see only the
    /// rewards of single landings.
    /// </summary>
    private static RewardController Controller(IUserData player, RewardConfig? config = null, params int[][] lines) =>
        new(config ?? Config(), player, Lines(lines));

    /// <summary>
    /// Relies on the command running synchronously: the new list must already be the current value
    /// when Execute returns. The null-forgiving mark holds because a spin has just been parsed.
    /// </summary>
    private static List<UserReward> Parse(RewardController controller, params int[] symbols)
    {
        controller.GetRewards.Execute(new SpinResult([.. symbols]));
        return controller.Rewards.CurrentValue!;
    }

    private static UserReward AddProgress(int value, int id) => new(RewardType.AddProgress, value, id);

    /// <summary>
    /// Subscribing replays the current value, so the three entries are the initial null, the list
    /// for nine empty cells and the list for a default SpinResult. Null therefore means no spin
    /// yet, while an empty list means a spin that paid nothing.
    /// </summary>
    [Fact]
    public void NothingIsPublishedBeforeTheFirstSpinAndAnEmptySpinPublishesAnEmptyList()
    {
        var controller = Controller(ThemedPlayer());
        var published = new List<List<UserReward>?>();
        using var subscription = controller.Rewards.Subscribe(published.Add);

        Parse(controller, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        controller.GetRewards.Execute(default);

        Assert.Equal(3, published.Count);
        Assert.Null(published[0]);
        Assert.Empty(published[1]!);
        Assert.Empty(published[2]!);
        // A fresh list per spin lets a subscriber keep an earlier one without it changing
        // underneath.
        Assert.NotSame(published[1], published[2]);
    }

    /// <summary>
    /// At level 2 the cash table 0, 100, 150, 200 gives 150. Attack has no row in that table, so
    /// its landing adds progress alone. The order follows the slots, with the record's rewards
    /// ahead of the level cash.
    /// </summary>
    [Fact]
    public void EachLandingPaysItsRecordThenItsLevelCashInSlotOrder()
    {
        var controller = Controller(ThemedPlayer(level: 2));

        var rewards = Parse(controller, Attack, 0, Fruits, Animal, 0, 0, 0, 0, 0);

        Assert.Equal(
            [
                AddProgress(1, Attack),
                AddProgress(1, Fruits), new UserReward(RewardType.AdjustSoftCash, 150, -1),
                AddProgress(1, Animal), new UserReward(RewardType.AdjustSoftCash, 150, -1),
            ],
            rewards);
    }

    [Fact]
    public void ALineOfThreePaysEveryLandingAndItsComboOnceAnnouncingTheComboFirst()
    {
        // The second line covers slots 3 to 5, where only slot 3 holds a symbol, so it must not
        // count as a combo.
        var controller = Controller(ThemedPlayer(), null, [0, 1, 2], [3, 4, 5]);
        var events = new List<string>();
        var combos = new List<ComboRewardMessage>();
        using var a = controller.BigReward.Subscribe(message => { combos.Add(message); events.Add("combo"); });
        using var b = controller.Rewards.Subscribe(_ => events.Add("rewards"));
        // Subscribing to Rewards has already added one "rewards" entry by replaying the current
        // value. Without the clear the order check below would see it first.
        events.Clear();

        // The combo multiplies level cash, 5 x 100 = 500, and carries the Fruits id. It comes
        // once, after the landings, and does not replace the three payments of 100.
        var rewards = Parse(controller, Fruits, Fruits, Fruits, Attack, 0, 0, 0, 0, 0);

        Assert.Equal(
            [
                AddProgress(1, Fruits), Hundred,
                AddProgress(1, Fruits), Hundred,
                AddProgress(1, Fruits), Hundred,
                AddProgress(1, Attack),
                new UserReward(RewardType.AdjustSoftCash, 500, Fruits),
            ],
            rewards);
        Assert.Equal(["combo", "rewards"], events);
        var combo = Assert.Single(combos);
        Assert.Equal([0, 1, 2], combo.ComboSlots);
        Assert.Equal(Fruits, combo.SlotEntityId);
        Assert.Equal(RewardRarity.Common, combo.Rarity);
    }

    /// <summary>
    /// Slots 0 to 5 and 8 hold Fruits, so all three lines match. The five-cell line wins, and the
    /// other two are dropped because they share cells with it: 0, 1, 2 and cell 2. The prize is 20
    /// x 100 = 2000.
    /// </summary>
    [Fact]
    public void OnlyTheLongestLinePaysForTheCellsItShares()
    {
        var controller = Controller(ThemedPlayer(), null, [0, 1, 2], [0, 1, 2, 3, 4], [2, 5, 8]);
        var combos = new List<ComboRewardMessage>();
        using var a = controller.BigReward.Subscribe(combos.Add);

        var rewards = Parse(controller, Fruits, Fruits, Fruits, Fruits, Fruits, Fruits, 0, 0, Fruits);

        Assert.Equal([0, 1, 2, 3, 4], Assert.Single(combos).ComboSlots);
        Assert.Equal(RewardRarity.Exclusive, combos[0].Rarity);
        Assert.Equal(new UserReward(RewardType.AdjustSoftCash, 2000, Fruits), rewards[^1]);
    }

    /// <summary>
    /// With nine symbols the last valid slot is 8. Cell 9 silently disqualifies its line, as
    /// happens when a line belongs to a larger layout, while cell -1 can fit no layout and is
    /// logged. Attack sits on the valid cells of both lines, so only the bad cell stops a payout.
    /// </summary>
    [Fact]
    public void LinesReachingPastTheResultAreSkippedQuietlyAndLinesWithNegativeCellsWithAnError()
    {
        using var _ = EngineLog.Capture(out var log);
        var controller = Controller(ThemedPlayer(), null, [7, 8, 9], [-1, 0, 1]);
        var combos = new List<ComboRewardMessage>();
        using var a = controller.BigReward.Subscribe(combos.Add);

        Parse(controller, Attack, Attack, 0, 0, 0, 0, 0, Attack, Attack);

        Assert.Empty(combos);
        Assert.Equal(["Combo line [-1,0,1] has a cell outside the slot list; it is ignored"], log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Cell 4 in a configured line stands for slot index 3 when four slots are open, so [0, 4, 2]
    /// becomes [0, 3, 2] and matches the Attacks there. The message reports the mapped slots, not
    /// the configured cells.
    /// </summary>
    [Fact]
    public void AFourSlotMachineReadsPositionFourAsItsFourthSlot()
    {
        var controller = Controller(ThemedPlayer("111100000"), null, [0, 4, 2], [3, 4, 5]);
        var combos = new List<ComboRewardMessage>();
        using var a = controller.BigReward.Subscribe(combos.Add);

        Parse(controller, Attack, Fruits, Attack, Attack, 0, 0, 0, 0, 0);

        Assert.Equal([0, 3, 2], Assert.Single(combos).ComboSlots);
    }

    [Fact]
    public void ConfiguredKindsAreRewrittenForThePlayer()
    {
        var config = Config();
        // Index 3 is the Fruits row of the fixture's table, so this replacement depends on the
        // order of rows in Config.
        config.rewardRecords[3] = Record(Fruits, [Multiply(3), Progress(5), new Reward(RewardType.AddCashIfProgressFull, 999, 0), new Reward(RewardType.AddSpins, 2, 0)]);
        var controller = Controller(Player("111111111", (Everything, 1), (Animal, 2), (Fruits, 3)), config);

        // Fruits is at level 3, worth 200, so Multiply(3) gives 600. The configured 999 is
        // ignored: the full-bar cash is the average level cash of the player's themed symbols,
        // (100 + 150 + 200) / 3 = 150. The spin count passes through unchanged.
        var rewards = Parse(controller, Fruits, 0, 0, 0, 0, 0, 0, 0, 0);

        Assert.Equal(
            [
                new UserReward(RewardType.AdjustSoftCash, 600, Fruits),
                AddProgress(5, Fruits),
                new UserReward(RewardType.AddCashIfProgressFull, 150, Fruits),
                new UserReward(RewardType.AddSpins, 2, Fruits),
                new UserReward(RewardType.AdjustSoftCash, 200, -1),
            ],
            rewards);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void EachDeathGivesABombHitAfterEverySymbolRewardWhateverIsStillPlanted(int bombs)
    {
        // The reels have taken the landed bombs off the machine before the rewards are parsed.
        var player = ThemedPlayer();
        // Zero planted bombs must give the same hits as two, because the hits are counted from the
        // Death symbols in the result and not from this list.
        for (var i = 0; i < bombs; i++) player.PlantedBombs.Add("bomber" + i);
        var controller = Controller(player);
        var exploded = new List<int>();
        using var a = controller.BombExploded.Subscribe(exploded.Add);

        // Fruits lies after the second Death, yet its rewards precede both hits. The id of a hit
        // is the slot index, 2 and 6, and its value is 0.
        var rewards = Parse(controller, Attack, 0, Death, 0, 0, 0, Death, Fruits, 0);

        Assert.Equal(
            [
                AddProgress(1, Attack), AddProgress(1, Fruits), Hundred,
                new UserReward(RewardType.ExplodeBomb, 0, 2), new UserReward(RewardType.ExplodeBomb, 0, 6),
            ],
            rewards);
        Assert.Equal([2, 6], exploded);
    }

    /// <summary>
    /// 251 / 2 is 125.5 and becomes 125, which shows truncation. An empty id list must give 0 and
    /// not fail on a division by zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 150, 200 }, 150)]
    [InlineData(new[] { 100, 151 }, 125)]
    [InlineData(new int[0], 0)]
    public void The_average_reward_is_the_truncated_mean_of_the_level_cash(int[] cash, int expected)
    {
        int[] ids = [Everything, Animal, Fruits];
        var config = Config();
        // The leading 0 fills the level 0 position, so a level 1 player gets the case's own
        // amount.
        config.rewardLevelConfigs = cash.Select((c, i) => Levels(ids[i], 0, c)).ToList();
        var controller = Controller(ThemedPlayer(level: 1), config);

        Assert.Equal(expected, controller.CalculateAverageReward(ids.Take(cash.Length).ToList()));
    }

    /// <summary>
    /// The player has no Animal ability, so its multiplier still yields an entry, but of 0, and its
    /// level cash entry is absent. Fruits in the next slot pays as usual. The same message appears
    /// three times in one spin, so lookups are not reported just once.
    /// </summary>
    [Fact]
    public void AMissingAbilityCostsOnlyItsLevelCashAndIsLoggedEachTimeItIsAskedFor()
    {
        using var _ = EngineLog.Capture(out var log);
        var config = Config();
        config.rewardRecords[2] = Record(Animal, [Multiply(3)]);
        var controller = Controller(Player("111111111", (Fruits, 1)), config);

        var rewards = Parse(controller, Animal, Fruits, 0, 0, 0, 0, 0, 0, 0);

        Assert.Equal([new UserReward(RewardType.AdjustSoftCash, 0, Animal), AddProgress(1, Fruits), Hundred], rewards);
        Assert.Equal(Enumerable.Repeat("User doesnt have progress ability with index6", 3), log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Removing row 0 takes away Attack's record, and level 9 lies beyond the four cash values.
    /// Everything still gains progress, and its combo pays 2 x 0 = 0.
    /// </summary>
    [Fact]
    public void GapsInTheTableAreLoggedAndTheRestOfTheSpinStillPays()
    {
        using var _ = EngineLog.Capture(out var log);
        var config = Config();
        config.rewardRecords.RemoveAt(0);
        var controller = Controller(ThemedPlayer(level: 9), config, [0, 1, 2], [3, 4, 5]);

        var rewards = Parse(controller, Attack, Attack, Attack, Everything, Everything, Everything, 0, 0, 0);

        Assert.Equal(
            [AddProgress(1, Everything), AddProgress(1, Everything), AddProgress(1, Everything), new UserReward(RewardType.AdjustSoftCash, 0, Everything)],
            rewards);
        // Landings come first: three failed records for Attack, then three failed cash lookups for
        // Everything. The combos follow, with one failed record for the Attack line and two failed
        // cash lookups for the multiplier of the Everything line.
        Assert.Equal(
            [
                "No reward record for entity 1", "No reward record for entity 1", "No reward record for entity 1",
                "No level reward for entity 5 at level 9", "No level reward for entity 5 at level 9", "No level reward for entity 5 at level 9",
                "No reward record for entity 1",
                "No level reward for entity 5 at level 9", "No level reward for entity 5 at level 9",
            ],
            log.Messages(LogLevel.Error));
    }
}
