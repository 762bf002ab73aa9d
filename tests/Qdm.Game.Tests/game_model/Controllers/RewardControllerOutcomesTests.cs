/*
 * Checks what RewardController pays or takes for combat events, invitations and time away. Its
 * Apply methods work out the rewards and publish them as one list through Rewards; PvpCashAdjusted
 * and SleepRewardApplied tell listeners about attack cash and the time-away reward separately. The
 * tests run each call through Published, which collects the lists sent meanwhile. Amounts follow
 * from the fixture's configuration, and the analytics counters are kept in memory, where the tests
 * read them.
 */
using Microsoft.Extensions.Time.Testing;
using Qdm.Game.Tests.Pvp;
using Qdm.Platform.Analytics;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.Settings;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.Interfaces;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.Rewards;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.Remote.Serialized;
using R3;
using static Qdm.Game.Tests.GameModel.Gambling.GambleFixture;
using static Qdm.Game.Tests.Pvp.PvpTestbed;

namespace Qdm.Game.Tests.GameModel.Controllers;

public sealed class RewardControllerOutcomesTests : IDisposable
{
    private static readonly DateTime Noon = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);

    private readonly string folder = Directory.CreateTempSubdirectory("qdm-outcomes-").FullName;
    private readonly InMemorySettingsStore counters = new();
    private readonly AnalyticsController analytics;

    public RewardControllerOutcomesTests()
    {
        var clock = new FakeTimeProvider();
        // The two services write their logs to the temporary folder, while the counters go to the
        // in-memory store that the tests query.
        analytics = new AnalyticsController(new DesignAnalyticsService(clock, folder), new EventAnalyticsService(clock, folder), counters);
        analytics.Initialize();
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// One digit of slots is the state of one slot. themedLevel is separate from level, so a test
    /// can change the machine level and keep the base cash as it is.
    /// </summary>
    private static Quorvane.QDM.Modules.UserData.UserData Local(string slots = "111110000", int level = 1, int themedLevel = 1) => new Quorvane.QDM.Modules.UserData.UserData(Player(slots, level, themedLevel));

    /// <summary>
    /// Has an id, which the invitation test needs: the event's receiver is compared with it.
    /// </summary>
    private static Quorvane.QDM.Modules.UserData.UserData Stored(string id) => new Quorvane.QDM.Modules.UserData.UserData(id, new SerializedUserData { SlotStates = [1, 1, 1, 0, 0, 0, 0, 0, 0] });

    /// <summary>
    /// The seeded source makes the draws repeat from run to run when a test does not script its
    /// own.
    /// </summary>
    private RewardController Controller(IUserData player, RewardConfig? config = null, IRandomSource? random = null) =>
        new(config ?? Rewards(), player, Lines(), analytics, random ?? new SeededRandomSource(3));

    private static CombatEvent Event(CombatType type, bool success = true, int slot = 0, string receiver = "victim", int effect = 0) =>
        new(type, "actor", receiver, slot, effect, success, Noon);

    /// <summary>
    /// Returns the lists published while act runs, one entry for each publication; a null does not
    /// count. The subscription ends on return, so a controller can be passed in several times
    /// without later calls adding to an earlier result.
    /// </summary>
    private static List<List<UserReward>> Published(RewardController controller, Action act)
    {
        var published = new List<List<UserReward>>();
        using var _ = controller.Rewards.Subscribe(list =>
        {
            if (list != null) published.Add(list);
        });
        // The property hands a new subscriber the last list at once.
        published.Clear();
        act();
        return published;
    }

    /// <summary>
    /// The last argument is the slot a reward is for; -1 stands for none, as with cash and spins.
    /// </summary>
    private static UserReward Cash(int amount) => new(RewardType.AdjustSoftCash, amount, -1);

    /// <summary>
    /// With the base of 1000 and a draw of 0.5 between 0 and 1 the attack pays 500. Against a
    /// shield 0.3 of that is left, which is 150.
    /// </summary>
    [Theory]
    [InlineData(true, 500)]
    [InlineData(false, 150)]
    public void AnAttack_PaysTheDrawnFractionOfTheBase_AndAThirdOfThatAgainstAShield(bool slotWasOpen, int paid)
    {
        var row = Row(1, 1);
        row.MinFractionAttack = 0;
        row.MaxFractionAttack = 1;
        // The scripted value replaces the draw, so the fraction is exactly 0.5.
        var controller = Controller(Local(), Rewards(row), new ScriptedRandomSource().Values(0.5f));
        var adjusted = new List<int>();
        using var _ = controller.PvpCashAdjusted.Subscribe(adjusted.Add);

        var published = Published(controller, () => controller.ApplyPvpRewards(Event(CombatType.Attack, slotWasOpen)));

        Assert.Equal([Cash(paid)], Assert.Single(published));
        Assert.Equal([paid], adjusted);
    }

    /// <summary>
    /// With the base of 1000 a successful shield pays 0.2 and an exploding bomb 0.4 of it. Where
    /// the result is 0, no list is published at all, rather than one holding a zero reward.
    /// </summary>
    [Theory]
    [InlineData(CombatType.Shield, true, 200)]
    [InlineData(CombatType.Shield, false, 0)]
    [InlineData(CombatType.BombPlant, true, 0)]
    [InlineData(CombatType.BombExplode, true, 400)]
    public void OtherSentEvents_PayByTheirOwnFraction_AndNothingIsPublishedForNothing(CombatType type, bool success, int paid)
    {
        var controller = Controller(Local());
        var adjusted = 0;
        using var _ = controller.PvpCashAdjusted.Subscribe(_ => adjusted++);

        var published = Published(controller, () => controller.ApplyPvpRewards(Event(type, success)));

        Assert.Equal(paid == 0 ? [] : [[Cash(paid)]], published);
        // PvpCashAdjusted stays silent for these kinds, even when cash is paid; the attack test
        // shows it reporting the amount.
        Assert.Equal(0, adjusted);
    }

    /// <summary>
    /// An undefined number such as 42 is refused like a known kind without a reward, so a new kind
    /// has to be handled before it can be passed here.
    /// </summary>
    [Theory]
    [InlineData(CombatType.RegisteredByInvite)]
    [InlineData(CombatType.GiftGold)]
    [InlineData((CombatType)42)]
    public void AKindWithoutCombatReward_IsRefused(CombatType type)
    {
        var controller = Controller(Local());

        Assert.Throws<ArgumentOutOfRangeException>(() => controller.ApplyPvpRewards(Event(type)));
    }

    /// <summary>
    /// The rows start at 3 and 6 slots of level 2. Seven open slots take the second, 0.06 x 1000 =
    /// 60, and four take the first, 30. Level 3 has no row and falls back to the last one of level
    /// 2. Two slots at level 2, or any number at level 1, find nothing.
    /// </summary>
    [Theory]
    [InlineData(2, "111111100", 60)]
    [InlineData(2, "111100000", 30)]
    [InlineData(3, "111111111", 60)]
    [InlineData(2, "110000000", 0)]
    [InlineData(1, "111111111", 0)]
    public void TheRowIsTheLastOfTheLevelFromItsSlotsOn_ElseTheLastOfALowerLevel(int level, string slots, int paid)
    {
        using var _ = EngineLog.Capture(out var log);
        // At level 1 the themed symbols pay 1000, so a row's attack fraction shows in the cash.
        var config = Rewards(Row(2, 3, attack: 0.03f), Row(2, 6, attack: 0.06f));
        var controller = Controller(Local(slots, level), config);
        var adjusted = new List<int>();
        using var a = controller.PvpCashAdjusted.Subscribe(adjusted.Add);

        var published = Published(controller, () => controller.ApplyPvpRewards(Event(CombatType.Attack)));

        Assert.Equal(paid == 0 ? [] : [[Cash(paid)]], published);
        // Unlike Rewards, this signal also comes when nothing is paid, with a 0.
        Assert.Equal([paid], adjusted);
        // The log entry has to appear when no row was found, and must be absent otherwise.
        Assert.Equal(paid == 0, log.Entries.Any(e => e.Message.StartsWith("No PvP reward for machine level ", StringComparison.Ordinal)));
    }

    [Fact]
    public void ThePenaltyOfAnAttack_HitsTheAttackedSlot_AndABombIsOnlyCounted()
    {
        var controller = Controller(Local());

        // The published penalty carries the event's effect value as its amount and the attacked
        // slot as its slot.
        var attacked = Published(controller, () => controller.ApplyPvpPenalties(Event(CombatType.Attack, slot: 3, effect: 7)));
        var bombed = Published(controller, () => controller.ApplyPvpPenalties(Event(CombatType.BombPlant)));
        // Kinds without a penalty are passed over in silence, whereas ApplyPvpRewards throws for
        // an invitation.
        var others = Published(controller, () =>
        {
            controller.ApplyPvpPenalties(Event(CombatType.BombExplode));
            controller.ApplyPvpPenalties(Event(CombatType.RegisteredByInvite));
        });

        Assert.Equal([new UserReward(RewardType.AttackSlotState, 7, 3)], Assert.Single(attacked));
        Assert.Empty(bombed);
        Assert.Empty(others);
        Assert.Equal(1, counters.GetInt(AnalyticsEvents.PvpPlayerAttacked));
        Assert.Equal(1, counters.GetInt(AnalyticsEvents.PvpPlayerBombed));
    }

    /// <summary>
    /// Both conditions must hold: the event is an invitation and its receiver is this player's id.
    /// Otherwise nothing is published.
    /// </summary>
    [Theory]
    [InlineData(CombatType.RegisteredByInvite, "inviter", 10)]
    [InlineData(CombatType.RegisteredByInvite, "someone-else", 0)]
    [InlineData(CombatType.Attack, "inviter", 0)]
    public void AnInvitation_PaysSpinsOnlyToTheInviterItNames(CombatType type, string receiver, int spins)
    {
        var controller = Controller(Stored("inviter"));

        var published = Published(controller, () => controller.ApplySocialRewards(Event(type, receiver: receiver)));

        Assert.Equal(spins == 0 ? [] : [[new UserReward(RewardType.AddSpins, spins, -1)]], published);
    }

    /// <summary>
    /// At 5 hours the range that started last before then decides, not the nearest one. The last
    /// range has no end, so 30 hours still gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.5f)]
    [InlineData(5f, 1f)]
    [InlineData(30f, 1.5f)]
    public void TheTimeCoefficient_IsThatOfTheLastRangeStartedBefore(float hours, float koef)
    {
        Assert.Equal(koef, SleepRewardCalculator.GetKoefBySpentTime(Sleep().TimeRanges, hours));
    }

    [Fact]
    public void BeforeTheFirstRange_TheFirstCoefficientHolds()
    {
        // After one hour neither range has started, so the 0.7 of the first is used instead of no
        // coefficient.
        TimeRange[] ranges = [new() { HoursFrom = 2, TimeKoef = 0.7f }, new() { HoursFrom = 8, TimeKoef = 2f }];

        Assert.Equal(0.7f, SleepRewardCalculator.GetKoefBySpentTime(ranges, 1f));
    }

    /// <summary>
    /// The limit itself does not count: 240 minutes pay cash alone, 241 add spins. Cash stands last
    /// in the list, which is why it is read from the end.
    /// </summary>
    [Theory]
    [InlineData(240, false)]
    [InlineData(241, true)]
    public void SpinsArePaidOnlyBeyondTheSpinLimit_CashAlways(int minutes, bool spins)
    {
        var controller = Controller(Local());

        var rewards = Assert.Single(Published(controller, () => controller.ApplySleepRewards(minutes)));

        Assert.Equal(spins, rewards.Exists(r => r.RewardType == RewardType.AddSpins));
        Assert.Equal(RewardType.AdjustSoftCash, rewards[^1].RewardType);
    }

    [Fact]
    public void TheTimeAwayReward_FollowsTheFormulas_AndTheWindowHearsOfItBeforeTheRewardsArrive()
    {
        // 4 unlocked slots, one of them Damaged, one planted bomb, level 2, ten hours away (coefficient 1.5):
        // spins 1.5 x 0.2 x 4 x 0.5 x 2 x 5 = 6; cash (1.5 x 0.2 x 4 + 1 x 0.5 + 1 x 0.5) x 200 x 0.5 x 2 = 440.
        var player = Local("112300000", level: 2);
        player.PlantedBombs.Add("bomber");
        var controller = Controller(player);
        var order = new List<string>();
        using var a = controller.SleepRewardApplied.Subscribe(reward => order.Add("window " + reward.SpinsCount + "/" + reward.GoldCount));

        var rewards = Published(controller, () =>
        {
            // A new subscriber is handed the last list at once, so the entries made so far are
            // cleared before the call whose order is checked.
            using var b = controller.Rewards.Subscribe(list => order.Add("rewards"));
            order.Clear();
            controller.ApplySleepRewards(600);
        });

        Assert.Equal(["window 6/440", "rewards"], order);
        // Both rewards come in one list, spins before cash.
        Assert.Equal([new UserReward(RewardType.AddSpins, 6, -1), Cash(440)], Assert.Single(rewards));
        Assert.Equal(1, counters.GetInt(AnalyticsEvents.SleepRewardApplied));
    }

    /// <summary>
    /// A machine with nine unlocked slots, one of them Damaged (state 2). The bombers get different
    /// names, so the list is as long as asked for.
    /// </summary>
    private static Quorvane.QDM.Modules.UserData.UserData StoredAway(int bombs, int level = 2) => new Quorvane.QDM.Modules.UserData.UserData("away", new SerializedUserData
    {
        SlotStates = [1, 1, 1, 3, 2, 1, 1, 1, 1],
        SlotMachineLevel = level,
        PlantedBombs = [.. Enumerable.Range(0, bombs).Select(i => "bomber" + i)],
    });

    /// <summary>
    /// The sum in brackets is 6.2, and 6.2 x 200 x 0.5 x 2 = 1240. If all 10,000 names counted, the
    /// same formula would give about a million.
    /// </summary>
    [Fact]
    public void AForgedListOfBombers_PaysTheTimeAwayRewardOfTheMostBombsAMachineHolds()
    {
        // Nine slots of which two stay active: six bombs at most. Cash (1.5 x 0.2 x 9 + 1 x 0.5 + 6 x 0.5) x 200 x 0.5 x 2.
        var honest = Controller(StoredAway(bombs: 6));
        var forged = Controller(StoredAway(bombs: 10_000));

        var paid = Assert.Single(Published(honest, () => honest.ApplySleepRewards(600)));
        var forgedPaid = Assert.Single(Published(forged, () => forged.ApplySleepRewards(600)));

        Assert.Equal(paid, forgedPaid);
        Assert.Equal(Cash(1240), paid[^1]);
    }

    /// <summary>
    /// For this player the cash formula comes to 370 x level: 0 at level 0, negative at -3 and far
    /// beyond an int at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(int.MaxValue)]
    public void ATimeAwayRewardComputedFromValuesOutOfRange_IsNotPaid(int level)
    {
        using var _ = EngineLog.Capture(out var log);
        var controller = Controller(StoredAway(bombs: 1, level: level));
        var windows = 0;
        using var a = controller.SleepRewardApplied.Subscribe(_ => windows++);

        Assert.Empty(Published(controller, () => controller.ApplySleepRewards(600)));
        // The window must not announce a reward that is not paid, so the range check has to come
        // before the signal.
        Assert.Equal(0, windows);
        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("Sleep reward not paid", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDesignTimeCheck_EvaluatesTheSameFormulas_AndSaysWhenTheSleepIsTooShortForSpins()
    {
        using var _ = EngineLog.Capture(out var log);
        // The same inputs as in the time-away test above, typed in as plain numbers, so the
        // results must again be 6 and 440.
        var sample = new SleepTestUtil { sleepConfig = Sleep(), activeSlotsCount = 4, slotMachineLevel = 2, destroyedSlotsCount = 1, plantedBombsCount = 1, hoursSlept = 10 };

        Assert.Equal(6, sample.TestSpins());
        Assert.Equal(440, sample.TestGold());
        // Three hours are below the limit of 240 minutes, so the spins come back as null together
        // with a log message, not as 0.
        sample.hoursSlept = 3;
        Assert.Null(sample.TestSpins());
        Assert.Contains(log.Entries, e => e.Message == "Small sleep time! Wait more time!");
    }
}
