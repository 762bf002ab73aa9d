/*
 * Exercises UserDataController on in-memory player data: reward lists, cash, ability progress,
 * slot states, planted bombs and the notifications and analytics that go with them. Player builds
 * the data, a spin controller over the same spin record and an analytics controller, with one fake
 * clock and one settings store behind them. A test then calls the controller and reads the result
 * from the data itself, from lists filled by Record, from the captured engine log or from counters
 * in the settings store. Subscriptions and log captures have to be made before the call under
 * test, because they only collect what happens afterwards.
 */
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Analytics;
using Qdm.Platform.Logging;
using Qdm.Platform.Settings;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UserData;
using R3;
using PlayerData = Quorvane.QDM.Modules.UserData.UserData;
using SpinEnergy = Quorvane.QDM.Modules.UserData.SpinController.SpinController;

namespace Qdm.Game.Tests.GameModel.UserData;

public sealed class UserDataControllerTests : IDisposable
{
    /// <summary>
    /// The letters keep slot layouts readable in the test rows. As integers the states are Locked
    /// 0, Opened 1, Damaged 2 and Shielded 3, which is how the slot-order test spells them out in
    /// its strings.
    /// </summary>
    private const SlotState L = SlotState.Locked;
    private const SlotState O = SlotState.Opened;
    private const SlotState D = SlotState.Damaged;
    private const SlotState S = SlotState.Shielded;

    /// <summary>
    /// The folder name is unique per test instance, so tests running side by side do not share
    /// analytics files; Dispose deletes it.
    /// </summary>
    private readonly string analyticsFolder = Directory.CreateTempSubdirectory("qdm-analytics-").FullName;
    /// <summary>
    /// Nothing in these tests advances this clock, so spin counts change only through the
    /// controller.
    /// </summary>
    private readonly FakeTimeProvider clock = new();
    /// <summary>
    /// Analytics counts its events here under the event id, which lets a test check a report by
    /// reading an integer.
    /// </summary>
    private readonly InMemorySettingsStore settings = new();
    private readonly List<IDisposable> disposables = [];

    public void Dispose()
    {
        // The spin controllers are released before the folder goes; the delete is recursive
        // because the analytics services were given that folder to work in.
        disposables.ForEach(d => d.Dispose());
        Directory.Delete(analyticsFolder, recursive: true);
    }

    /// <summary>A player with abilities 1 to 7 (target 10, level 1), 100 soft cash and 5 of 10 spins.</summary>
    private (PlayerData Data, UserDataController Controller) Player(params SlotState[] slots)
    {
        // Slots not passed in are padded with Locked up to nine, so Player(O, O) gives
        // 1,1,0,0,0,0,0,0,0; passing more than nine would make Repeat throw on a negative count.
        // The minimum of two active slots decides the attack tests: two opened slots are at the
        // minimum, three are above it.
        var config = new UserDataConfig
        {
            softCash = 100,
            hardCash = 10,
            slotMachineLevel = 1,
            maxSlotCount = 9,
            minActiveSlotsCount = 2,
            slotStates = slots.Concat(Enumerable.Repeat(L, 9 - slots.Length)).Select(s => (int)s).ToList(),
            progressAbilities = Enumerable.Range(1, 7).Select(id => new ProgressAbility(id, 0, 10, 1, false)).ToList(),
            spinData = new SpinData { spinCount = new(5), spinCountMax = new(10), spinRestoreCooldown = new(60), restoreSpinCount = new(1) },
        };
        var data = new PlayerData(config);
        // The spin controller works on the player's own spin record, so spins added through it can
        // be read back from data.SpinData.
        var spins = new SpinEnergy(data.SpinData, clock);
        // Kept in a list because one test may build several players, as the slot id loop does.
        disposables.Add(spins);
        var analytics = new AnalyticsController(new DesignAnalyticsService(clock, analyticsFolder), new EventAnalyticsService(clock, analyticsFolder), settings);
        analytics.Initialize();
        return (data, new UserDataController(data, spins, analytics));
    }

    /// <summary>
    /// The third argument depends on the kind: an ability id for progress rewards, a zero-based
    /// slot index for bombs and attacks. The default of -1 is for kinds that need neither, such as
    /// cash and spins.
    /// </summary>
    private static UserReward R(RewardType type, int value, int slotId = -1) => new(type, value, slotId);

    /// <summary>
    /// Returns a list that goes on filling while the source emits. A reactive property emits its
    /// current value on subscribing, so callers add Skip(1) when only later changes matter.
    /// </summary>
    private static List<T> Record<T>(Observable<T> source)
    {
        var seen = new List<T>();
        source.Subscribe(seen.Add);
        return seen;
    }

    /// <summary>
    /// Single throws when the id is missing or present twice, so a broken setup fails here and not
    /// in a later assertion.
    /// </summary>
    private static IProgressAbility Ability(PlayerData data, int id) => data.ProgressAbilities.Single(a => a.Id == id);

    /// <summary>
    /// Takes a snapshot; call it again after a change to see the new states.
    /// </summary>
    private static SlotState[] States(PlayerData data) => data.SlotStates.Select(s => (SlotState)s.Value).ToArray();

    /// <summary>
    /// The two progress rewards are summed to 5 + 4 = 9 and written once, although a cash reward
    /// stands between them. Applied one by one, the recorder would hold 5 and 9.
    /// </summary>
    [Fact]
    public void ProgressAndCashOfOneListAreAppliedOnceEachAfterTheList()
    {
        var (data, controller) = Player(O, O, O);
        var progress = Record(Ability(data, 3).CurrentProgress.Skip(1));
        var cash = Record(data.SoftCash.Skip(1));

        controller.ApplyRewards([R(RewardType.AddProgress, 5, 3), R(RewardType.AdjustSoftCash, 10), R(RewardType.AddProgress, 4, 3)]);

        Assert.Equal([9], progress);
        Assert.Equal([110], cash);
    }

    /// <summary>
    /// The list nets 10 - 10 = 0, so the balance never leaves 100. Writing each reward separately
    /// would show up as 110 and then 100.
    /// </summary>
    [Fact]
    public void CashThatCancelsOutInOneListNotifiesNobody()
    {
        var (data, controller) = Player(O, O);
        var cash = Record(data.SoftCash.Skip(1));

        controller.ApplyRewards([R(RewardType.AdjustSoftCash, 10), R(RewardType.RemoveSoftCash, 10)]);

        Assert.Empty(cash);
    }

    /// <summary>
    /// A removal of 500 from 100 is not refused but cut at zero, unlike SpendCash, which leaves the
    /// balance alone when it falls short.
    /// </summary>
    [Fact]
    public void RemovingMoreCashThanTheBalanceLeavesZero()
    {
        var (data, controller) = Player(O, O);

        controller.ApplyRewards([R(RewardType.RemoveSoftCash, 500)]);

        Assert.Equal(0, data.SoftCash.Value);
    }

    /// <summary>
    /// Only the first two rows change anything: 100 + 7 = 107 cash and 5 + 3 = 8 spins. The other
    /// kinds must leave cash, spins and each bar as they were.
    /// </summary>
    [Theory]
    [InlineData(RewardType.AdjustSoftCash, 7, 107, 5)]
    [InlineData(RewardType.AddSpins, 3, 100, 8)]
    [InlineData(RewardType.AddCurrentProgress, 3, 100, 5)]
    [InlineData(RewardType.MultiplyLevelRewardCash, 3, 100, 5)]
    [InlineData((RewardType)42, 3, 100, 5)]
    public void CashAndSpinRewardsIgnoreTheSlotIdAndRewrittenKindsDoNothing(RewardType type, int value, int cash, int spins)
    {
        // The ids cover the default, a real slot, a number that is both a locked slot and an
        // ability id, and one that is neither. Each gets a fresh player so that effects do not add
        // up.
        foreach (var slotId in new[] { -1, 0, 3, 99 })
        {
            var (data, controller) = Player(O, O, O);

            controller.ApplyRewards([R(type, value, slotId)]);

            Assert.Equal((cash, spins), (data.SoftCash.Value, data.SpinData.SpinCount.Value));
            Assert.All(data.ProgressAbilities, a => Assert.Equal(0, a.CurrentProgress.Value));
        }
    }

    /// <summary>
    /// Shielded slots are active but not opened, so this layout has no opened slot and ability 2
    /// must stay at 0. The reward for ability 1 proves that only the shield progress is dropped,
    /// not the whole list.
    /// </summary>
    [Fact]
    public void ShieldProgressIsIgnoredWhileNoSlotIsOpened()
    {
        var (data, controller) = Player(S, S, D);

        controller.ApplyRewards([R(RewardType.AddProgress, 5, (int)EntityType.Shield), R(RewardType.AddProgress, 5, 1)]);

        Assert.Equal(0, Ability(data, 2).CurrentProgress.Value);
        Assert.Equal(5, Ability(data, 1).CurrentProgress.Value);
    }

    /// <summary>
    /// Slot and spin rewards take effect as the list is read, while cash and progress are gathered
    /// and written at the end. Ability 42 stops the run first: slot 1 is damaged and spins stand at
    /// 5 + 2 = 7, but the 50 cash, the 5 progress and the last two spins never arrive.
    /// </summary>
    [Fact]
    public void AMissingAbilityAbandonsTheListButKeepsSlotAndSpinEffectsMadeBeforeIt()
    {
        var (data, controller) = Player(O, O, O, O);
        using var _ = EngineLog.Capture(out var log);

        controller.ApplyRewards([
            R(RewardType.ExplodeBomb, 0, 1),
            R(RewardType.AddSpins, 2),
            R(RewardType.AdjustSoftCash, 50),
            R(RewardType.AddProgress, 5, 1),
            R(RewardType.AddProgress, 5, 42),
            R(RewardType.AddSpins, 2),
        ]);

        Assert.Equal([O, D, O, O, L, L, L, L, L], States(data));
        Assert.Equal(7, data.SpinData.SpinCount.Value);
        Assert.Equal(100, data.SoftCash.Value);
        Assert.Equal(0, Ability(data, 1).CurrentProgress.Value);
        Assert.Equal(["Progress ability not Found! id42"], log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// An opened slot is damaged only while more than two slots are active: two opened slots
    /// survive, three lose one. A shield breaks to Opened even at the minimum, since the slot stays
    /// active. Attacks on a damaged or a locked slot change nothing and report nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { O, O }, 0, new[] { O, O }, null)]
    [InlineData(new[] { O, O, O }, 0, new[] { D, O, O }, AnalyticsEvents.PvpMySlotDestroyed)]
    [InlineData(new[] { S, O }, 0, new[] { O, O }, AnalyticsEvents.PvpMyShieldBroken)]
    [InlineData(new[] { O, O, D }, 2, new[] { O, O, D }, null)]
    [InlineData(new[] { O, O, O }, 5, new[] { O, O, O }, null)]
    public void An_attack_damages_an_opened_slot_above_the_minimum_or_breaks_a_shield(SlotState[] before, int slot, SlotState[] after, string? analyticsEvent)
    {
        var (data, controller) = Player(before);

        controller.ApplyRewards([R(RewardType.AttackSlotState, 0, slot)]);

        // Only the slots named in the row are compared; the locked padding is left out.
        Assert.Equal(after, States(data).Take(after.Length));
        // Both counters are read in each case, so reporting the wrong event fails as surely as
        // reporting none.
        foreach (var id in new[] { AnalyticsEvents.PvpMySlotDestroyed, AnalyticsEvents.PvpMyShieldBroken })
            Assert.Equal(id == analyticsEvent ? 1 : 0, settings.GetInt(id));
    }

    /// <summary>
    /// After the direct write the data holds two active slots, the minimum, where an attack would
    /// leave the slot alone. The controller still counts three, and 3 &gt; 2 lets slot 0 be
    /// damaged, so slot changes have to go through SetSlotState to keep that count right.
    /// </summary>
    [Fact]
    public void TheAttackRuleReadsTheControllersOwnActiveCount()
    {
        var (data, controller) = Player(O, O, O);
        // A change made around the controller is not counted, so the third slot still lets the attack through.
        data.SlotStates[2].Value = (int)D;

        controller.ApplyRewards([R(RewardType.AttackSlotState, 0, 0)]);

        Assert.Equal(D, States(data)[0]);
    }

    /// <summary>
    /// A controller built from the data alone has no spin controller and no analytics, so the
    /// attack must still work and the spin reward must not throw. The settings store is the one the
    /// player's first controller reports to, so a missing key shows that nothing was counted.
    /// </summary>
    [Fact]
    public void AnOpponentsCopyAppliesAttacksWithoutAnalytics()
    {
        var data = Player(O, O, O).Data;
        var controller = new UserDataController(data);

        controller.ApplyRewards([R(RewardType.AttackSlotState, 0, 0), R(RewardType.AddSpins, 3)]);

        Assert.Equal(D, States(data)[0]);
        Assert.False(settings.HasKey(AnalyticsEvents.PvpMySlotDestroyed));
        Assert.Null(controller.SpinController);
    }

    /// <summary>
    /// Fullness is judged on the values from before the list. A bar at 10 of 10 pays 30; a bar at 9
    /// of 10 is filled by the first reward of the same list and still pays nothing, though both end
    /// finished.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 30)]
    [InlineData(9, 10, 0)]
    public void CashForAFullBarReadsTheBarAsItWasBeforeTheList(int progress, int target, int paid)
    {
        var (data, controller) = Player(O, O);
        Ability(data, 4).CurrentProgress.Value = progress;
        Ability(data, 4).TargetProgress.Value = target;

        controller.ApplyRewards([R(RewardType.AddProgress, 1, 4), R(RewardType.AddCashIfProgressFull, 30, 4)]);

        Assert.Equal(100 + paid, data.SoftCash.Value);
        Assert.True(Ability(data, 4).ProgressFinished.Value);
    }

    /// <summary>
    /// Unlike AddProgress for a missing ability, this reward is logged and passed over, and the
    /// list goes on: 100 + 1 = 101.
    /// </summary>
    [Fact]
    public void CashForAFullBarOfAMissingAbilityIsSkipped()
    {
        var (data, controller) = Player(O, O);
        using var _ = EngineLog.Capture(out var log);

        controller.ApplyRewards([R(RewardType.AddCashIfProgressFull, 30, 42), R(RewardType.AdjustSoftCash, 1)]);

        Assert.Equal(101, data.SoftCash.Value);
        Assert.Equal(["Progressable not found"], log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// 8 + 5 = 13 is cut to the target of 10. The flag's subscriber reads the progress at the
    /// moment the flag turns, and seeing 8 there proves the order; swapping the two writes would
    /// give it 10.
    /// </summary>
    [Fact]
    public void ProgressStopsAtTheTargetAndTheFinishedFlagIsSetBeforeTheProgress()
    {
        var (data, controller) = Player(O, O);
        var ability = Ability(data, 1);
        ability.CurrentProgress.Value = 8;
        // Starts at a value no bar can have, so a subscriber that never ran would be noticed.
        var progressWhenFinished = -1;
        ability.ProgressFinished.Skip(1).Subscribe(_ => progressWhenFinished = ability.CurrentProgress.Value);

        controller.AdjustCurrentProgress(1, 5);

        Assert.Equal((10, true, 8), (ability.CurrentProgress.Value, ability.ProgressFinished.Value, progressWhenFinished));
    }

    /// <summary>
    /// Zero and negative amounts are refused before anything is written, and an unknown id has its
    /// own message. Each refusal logs exactly one error.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Wrong progress format!")]
    [InlineData(1, -3, "Wrong progress format!")]
    [InlineData(42, 3, "Progressable with id 42 not found")]
    public void ProgressThatIsNotPositiveOrForAnUnknownAbilityIsRefused(int id, int value, string error)
    {
        var (data, controller) = Player(O, O);
        using var _ = EngineLog.Capture(out var log);

        controller.AdjustCurrentProgress(id, value);

        Assert.Equal([error], log.Messages(LogLevel.Error));
        Assert.All(data.ProgressAbilities, a => Assert.Equal(0, a.CurrentProgress.Value));
    }

    /// <summary>
    /// The bar is filled first so that the reset of progress and finished flag can be seen. Raising
    /// takes the level from 1 to 2 but sets no new target here; the 25 comes from the separate
    /// call. Listeners receive the live ability object, not a copy.
    /// </summary>
    [Fact]
    public void RaisingAnAbilityLevelResetsItsBarAndAnnouncesTheAbility()
    {
        var (data, controller) = Player(O, O);
        var ability = Ability(data, 3);
        controller.AdjustCurrentProgress(3, 10);
        var raised = Record(controller.ProgressableLevelRaised);

        controller.RaiseProgressableLevel(3);
        controller.SetProgressableTarget(3, 25);

        Assert.Equal((2, 0, false, 25), (ability.CurrentLevel.Value, ability.CurrentProgress.Value, ability.ProgressFinished.Value, ability.TargetProgress.Value));
        Assert.Same(ability, Assert.Single(raised));
    }

    /// <summary>
    /// A price equal to the balance is accepted and leaves 0. One unit more is refused as a whole:
    /// the balance stays, false is returned and the money type is announced once.
    /// </summary>
    [Theory]
    [InlineData(MoneyType.SoftCash, 100, true, 0)]
    [InlineData(MoneyType.SoftCash, 101, false, 100)]
    [InlineData(MoneyType.HardCash, 10, true, 0)]
    [InlineData(MoneyType.HardCash, 11, false, 10)]
    public void SpendingSucceedsDownToZeroAndOtherwiseReportsNotEnoughMoney(MoneyType type, int price, bool paid, int left)
    {
        var (data, controller) = Player(O, O);
        var notEnough = Record(controller.NotEnoughMoney);

        Assert.Equal(paid, controller.SpendCash(type, price));

        Assert.Equal(left, type == MoneyType.SoftCash ? data.SoftCash.Value : data.HardCash.Value);
        Assert.Equal(paid ? [] : [type], notEnough);
    }

    /// <summary>
    /// Adding to USD passes silently, whereas spending it throws. The hard cash line shows that
    /// AdjustCash also stops at zero: 10 - 50 gives 0.
    /// </summary>
    [Fact]
    public void DollarsAreNoBalanceAddingThemIsIgnoredAndSpendingThemRefused()
    {
        var (data, controller) = Player(O, O);

        controller.AdjustCash(MoneyType.USD, 5);
        controller.AdjustCash(MoneyType.HardCash, -50);

        Assert.Equal((100, 0), (data.SoftCash.Value, data.HardCash.Value));
        Assert.Equal("moneyType", Assert.Throws<ArgumentOutOfRangeException>(() => controller.SpendCash(MoneyType.USD, 1)).ParamName);
    }

    /// <summary>
    /// Listeners get the count before the states. Damaging slot 1 lowers the count from 3 to 2, and
    /// shielding it brings it back to 3, because a shielded slot counts as active.
    /// </summary>
    [Fact]
    public void SettingASlotAnnouncesTheActiveCountThenEverySlotState()
    {
        var (_, controller) = Player(O, O, O);
        var order = new List<string>();
        controller.ActiveSlotsCountChanged.Subscribe(count => order.Add("active " + count));
        controller.SlotStatesChanged.Subscribe(states => order.Add(string.Join(",", states)));

        Assert.True(controller.SetSlotState(1, D));
        Assert.True(controller.SetSlotState(1, S));

        Assert.Equal(["active 2", "1,2,1,0,0,0,0,0,0", "active 3", "1,3,1,0,0,0,0,0,0"], order);
    }

    /// <summary>
    /// Index 9 is one past the last of the nine slots and -1 lies before the first. A refusal
    /// returns false, logs one error and announces no states.
    /// </summary>
    [Theory]
    [InlineData(0, SlotState.Opened, "Attempting to set slot to same state!")]
    [InlineData(9, SlotState.Damaged, "Slot index out of range! 9")]
    [InlineData(-1, SlotState.Damaged, "Slot index out of range! -1")]
    public void ASlotChangeToTheSameStateOrAMissingSlotIsRefusedAndRaisesNothing(int slot, SlotState state, string error)
    {
        var (data, controller) = Player(O, O, O);
        var raised = Record(controller.SlotStatesChanged);
        using var _ = EngineLog.Capture(out var log);

        Assert.False(controller.SetSlotState(slot, state));

        Assert.Empty(raised);
        Assert.Equal([error], log.Messages(LogLevel.Error));
        Assert.Equal([O, O, O, L, L, L, L, L, L], States(data));
    }

    /// <summary>
    /// A bad slot index costs only its own reward, unlike a missing ability, so the cash still
    /// reaches 105 and the active count stays 3.
    /// </summary>
    [Fact]
    public void ABombOrAttackOnASlotOutsideTheMachineIsLoggedAndTheRestOfTheListApplied()
    {
        var (data, controller) = Player(O, O, O);
        using var _ = EngineLog.Capture(out var log);

        controller.ApplyRewards([R(RewardType.ExplodeBomb, 0, 12), R(RewardType.AttackSlotState, 0, -4), R(RewardType.AdjustSoftCash, 5)]);

        Assert.Equal(["Slot index out of range! 12", "Slot index out of range! -4"], log.Messages(LogLevel.Error));
        Assert.Equal(105, data.SoftCash.Value);
        Assert.Equal(3, data.ActiveSlotsCount);
    }

    /// <summary>
    /// The damaged slot at index 1 is passed over and index 2 opens, even though index 3 is open
    /// already. The active count goes from 2 to 3 and is announced first, then the raise, then the
    /// states; the level stays at 1.
    /// </summary>
    [Fact]
    public void RaisingSlotsOpensTheFirstLockedSlot()
    {
        var (data, controller) = Player(O, D, L, O);
        var order = new List<string>();
        controller.ActiveSlotsCountChanged.Subscribe(count => order.Add("active " + count));
        controller.SlotsAmountRaised.Subscribe(_ => order.Add("raised"));
        controller.SlotStatesChanged.Subscribe(_ => order.Add("states"));

        controller.RaiseSlotsAmount();

        Assert.Equal([O, D, O, O, L, L, L, L, L], States(data));
        Assert.Equal(1, data.SlotMachineLevel.Value);
        Assert.Equal(["active 3", "raised", "states"], order);
    }

    /// <summary>
    /// Full means that no slot is locked; damaged and shielded ones do not hold the level back. All
    /// nine states are then replaced, so damage and shields are lost too.
    /// </summary>
    [Fact]
    public void RaisingSlotsOnAFullMachineRaisesTheLevelAndStartsOverWithOneOpenSlot()
    {
        var (data, controller) = Player(O, D, S, O, O, D, S, O, O);

        controller.RaiseSlotsAmount();

        Assert.Equal(2, data.SlotMachineLevel.Value);
        Assert.Equal([O, L, L, L, L, L, L, L, L], States(data));
    }

    /// <summary>
    /// With five active slots and a minimum of two, a slot change trims four bombs to three,
    /// dropping "a" from the front. Planting is stricter: with two bombs in place "e" is turned
    /// away, and with one it is accepted.
    /// </summary>
    [Fact]
    public void ASlotChangeDropsTheOldestBombsAboveTheLimitAndANewBombNeedsRoomBelowIt()
    {
        var (data, controller) = Player(O, O, O, O, O);
        data.PlantedBombs.AddRange(["a", "b", "c", "d"]);

        // Turning a locked slot into a damaged one is a real change that leaves the active count
        // at five, so the trimming comes from the change alone.
        controller.SetSlotState(8, D);

        Assert.Equal(["b", "c", "d"], data.PlantedBombs);
        data.PlantedBombs.RemoveAt(0);
        controller.AddBomb("e");
        Assert.Equal(["c", "d"], data.PlantedBombs);
        data.PlantedBombs.RemoveAt(0);
        controller.AddBomb("e");
        Assert.Equal(["d", "e"], data.PlantedBombs);
    }

    /// <summary>
    /// The id has to work as one key, and a slash, for instance, would split it into two path
    /// steps. Seven opened slots leave room for bombs, so a refusal here is down to the id and not
    /// to the limit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("a.b")]
    [InlineData("a#b")]
    [InlineData("a$b")]
    [InlineData("a[b")]
    [InlineData("a]b")]
    [InlineData("a\nb")]
    [InlineData("a\u0001b")]
    [InlineData(null)]
    public void A_bomber_id_that_is_no_single_database_key_is_refused(string? bomberId)
    {
        var (data, controller) = Player(O, O, O, O, O, O, O);
        using var _ = EngineLog.Capture(out var log);

        controller.AddBomb(bomberId!);

        Assert.Empty(data.PlantedBombs);
        Assert.Equal(["Invalid bomber id!"], log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// ExplodeBomb only announces the front of the queue with the given slot; the bomb stays
    /// planted until RemoveBomb takes it off.
    /// </summary>
    [Fact]
    public void ExplodingAnnouncesTheOldestBombAndRemovingTakesItAway()
    {
        var (data, controller) = Player(O, O, O, O, O, O, O);
        controller.AddBomb("first");
        controller.AddBomb("second");
        var exploded = Record(controller.BombExploded);

        controller.ExplodeBomb(4);
        Assert.Equal(["first", "second"], data.PlantedBombs);
        controller.RemoveBomb();

        Assert.Equal([new Bomb("first", 4)], exploded);
        Assert.Equal(["second"], data.PlantedBombs);
    }

    /// <summary>
    /// Bombs already announced but not yet removed must be skipped, or the second call would name
    /// "first" again. Once both removals have caught up, the next announcement starts from the
    /// front, which is now "third".
    /// </summary>
    [Fact]
    public void SeveralDeathsOfOneSpinNameTheOldestBombsInTurn()
    {
        var (data, controller) = Player(O, O, O, O, O, O, O);
        controller.AddBomb("first");
        controller.AddBomb("second");
        controller.AddBomb("third");
        var exploded = Record(controller.BombExploded);

        // The engine announces every Death of the spin first, then each landed Death removes its bomb.
        controller.ExplodeBomb(2);
        controller.ExplodeBomb(5);
        controller.RemoveBomb();
        controller.RemoveBomb();
        controller.ExplodeBomb(1);

        Assert.Equal([new Bomb("first", 2), new Bomb("second", 5), new Bomb("third", 1)], exploded);
        Assert.Equal(["third"], data.PlantedBombs);
    }

    /// <summary>
    /// The single bomb is named for slot 0, and the second announcement and the second removal find
    /// nothing to act on. Damage comes only from the rewards, which do not look at the planted
    /// bombs, so slots 0 and 3 are both hit.
    /// </summary>
    [Fact]
    public void MoreDeathsThanBombsNameOnlyThePlantedOnesAndEveryDeathDamagesItsSlot()
    {
        var (data, controller) = Player(O, O, O, O, O, O, O);
        controller.AddBomb("only");
        var exploded = Record(controller.BombExploded);

        // As in a spin: the engine announces, the reels take the bombs away, then the rewards arrive.
        controller.ExplodeBomb(0);
        controller.ExplodeBomb(3);
        controller.RemoveBomb();
        controller.RemoveBomb();
        controller.ApplyRewards([R(RewardType.ExplodeBomb, 0, 0), R(RewardType.ExplodeBomb, 0, 3)]);

        Assert.Equal([new Bomb("only", 0)], exploded);
        Assert.Empty(data.PlantedBombs);
        Assert.Equal([D, O, O, D, O, O, O, L, L], States(data));
    }

    /// <summary>
    /// An empty queue is an ordinary state here, so neither call logs anything.
    /// </summary>
    [Fact]
    public void WithNoBombPlantedExplodingAndRemovingDoNothing()
    {
        var (data, controller) = Player(O, O, O);
        var exploded = Record(controller.BombExploded);
        using var _ = EngineLog.Capture(out var log);

        controller.ExplodeBomb(1);
        controller.RemoveBomb();

        Assert.Empty(exploded);
        Assert.Empty(data.PlantedBombs);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The first layout has two active slots yet no opened one: shielded slots count as active but
    /// not as open.
    /// </summary>
    [Theory]
    [InlineData(new[] { S, S, D }, false)]
    [InlineData(new[] { S, O }, true)]
    public void An_open_slot_exists_only_for_opened_slots(SlotState[] slots, bool expected)
    {
        Assert.Equal(expected, Player(slots).Controller.OpenSlotExists());
    }
}
