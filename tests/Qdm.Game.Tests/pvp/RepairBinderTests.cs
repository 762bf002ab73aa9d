/*
 * Exercises RepairBinder, which prices damaged slots, takes soft cash for a repair and opens the
 * slot two seconds later. Repairs builds a headless road from a string of slot digits, binds the
 * binder over it and hands back both for the test to dispose. Tests then act through a slot's
 * button command or directly through DamagedAction, move the road's clock by hand, and compare the
 * stored slot states, the slots' looks, the cash, the interface's activity and the analytics
 * counter. Prices are read from the RepairPrices list in PvpActions, which holds one entry per
 * slot.
 */
using Qdm.Game.Tests.GameFlow.MessageBinders;
using Qdm.Platform.Logging;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UserData;
using R3;

namespace Qdm.Game.Tests.Pvp;

/// <summary>
/// Repairs on the spin road's headless main screen: the shipped rewards and slot entities, whose themed
/// symbols (the level-progressable ones) pay 35 on average for a new player on a level-1 machine, and repair
/// rows given by each test.
/// </summary>
public sealed class RepairBinderTests
{
    /// <summary>
    /// Expected prices are averaged over these ids, so the list has to match the symbols the binder
    /// averages over.
    /// </summary>
    private static readonly int[] Themed = [(int)EntityType.Everything, (int)EntityType.Animal, (int)EntityType.Fruits];

    /// <summary>
    /// Rows keep the order they are given in, which matters because the pricing test expects the
    /// last row reached to win.
    /// </summary>
    private static RepairPriceConfig Rows(params (int Level, int Slots, float Koef)[] rows) => new()
    {
        repairPrices = rows.Select(r => new RepairPrice { SlotLevel = r.Level, SlotCount = r.Slots, Koef = r.Koef }).ToList(),
    };

    /// <summary>
    /// A row for level 1 and one slot is reached by any level-1 machine with an unlocked slot, so
    /// the price is simply 35 times the koef, rounded down.
    /// </summary>
    private static RepairPriceConfig OneKoef(float koef) => Rows((1, 1, koef));

    /// <summary>
    /// In the slot string 0 is locked, 1 open, 2 damaged and 3 shielded. The default cash covers
    /// every repair in tests that are not about money.
    /// </summary>
    private static (SpinRoadFixture Road, IDisposable Binding) Repairs(string slots, RepairPriceConfig rows, int level = 1, int cash = 1000)
    {
        var road = new SpinRoadFixture(slots, player: c =>
        {
            c.slotMachineLevel = level;
            c.softCash = cash;
        });
        var binder = new RepairBinder(
            road.RewardController, road.UserDataController, road.Factory, road.Player, new SlotEntitiesManager(road.Loader, new Qdm.Platform.Random.SeededRandomSource(1)), rows, road.PvpActions,
            road.Hud, road.Machines, road.SlotViews, road.Analytics, road.Time);
        var binding = binder.Bind();
        // Tap and Look work on the model's view states, so these are brought in line with the
        // player's slots before a test starts.
        road.SlotViews.UpdateSlotViews(road.Model, false);
        return (road, binding);
    }

    /// <summary>
    /// Executes the button's command directly, so a tap gets through even while the interface is
    /// blocked.
    /// </summary>
    private static void Tap(SpinRoadFixture road, int slot) => road.Model.SlotViewStates[slot].SlotBtnPressed.Execute(slot);

    /// <summary>
    /// The look can differ from the stored state: during a repair it is Repairing while the slot is
    /// still stored as 2.
    /// </summary>
    private static SlotViewState Look(SpinRoadFixture road, int slot) => road.Model.SlotViewStates[slot].SlotState.Value;

    private static string Slots(SpinRoadFixture road) => PvpTestbed.Slots(road.Player);

    [Theory]
    // The level's last row whose slot count is reached.
    [InlineData(2, "111200000", 1.5f)]
    [InlineData(2, "111112000", 2.0f)]
    [InlineData(2, "120000000", 0f)]
    // No row of the level: the last row of a lower level.
    [InlineData(3, "111120000", 2.0f)]
    // No row of the level and none below: repairs are free.
    [InlineData(1, "111120000", 0f)]
    public void ADamagedSlotsPrice_IsTheAverageLandingTimesTheKoefOfTheLevelAndSlotsNotLocked(int level, string slots, float koef)
    {
        var (road, binding) = Repairs(slots, Rows((2, 3, 1.5f), (2, 5, 2.0f)), level);
        // Locals are disposed in reverse order, so the binding goes before the road it listens to.
        using var _ = road;
        using var __ = binding;

        var damaged = slots.IndexOf('2', StringComparison.Ordinal);
        var average = road.RewardController.CalculateAverageReward(Themed);
        // Rounding down comes after the multiplication. With four unlocked slots at level 2,
        // "111200000" reaches the row for 3 but not the one for 5, giving 1.5.
        Assert.Equal((int)Math.Floor(average * (double)koef), road.PvpActions.RepairPrices[damaged]);
        Assert.All(road.PvpActions.RepairPrices.Where((_, slot) => slot != damaged), price => Assert.Equal(0, price));
    }

    [Fact]
    public void ATappedDamagedSlot_IsPaidFor_ShowsItsRepairFor2s_AndOpens_WithTheInterfaceBlockedMeanwhile()
    {
        var (road, binding) = Repairs("112110000", OneKoef(2.5f), cash: 1000);
        using var _ = road;
        using var __ = binding;
        // 35 × 2.5 = 87.5, rounded down to 87.
        Assert.Equal(87, road.PvpActions.RepairPrices[2]);

        Tap(road, 2);

        // The cash is taken at the tap, not when the repair ends: 1000 − 87 = 913.
        Assert.Equal(913, road.Player.SoftCash.Value);
        Assert.Equal(SlotViewState.Repairing, Look(road, 2));
        Assert.False(road.Hud.IsActive);
        Assert.False(road.Hud.SpinButtonUIModel.IsActive.Value);
        // Stops 10 ms short of the two seconds to show that the slot and the counter change only
        // at the end.
        road.Advance(TimeSpan.FromMilliseconds(1990));
        Assert.Equal("112110000", Slots(road));
        Assert.Equal(0, road.Counters.GetInt(AnalyticsEvents.PvpMySlotRepaired));

        road.Advance(TimeSpan.FromMilliseconds(10));
        Assert.Equal("111110000", Slots(road));
        Assert.True(road.Hud.IsActive);
        Assert.True(road.Hud.SpinButtonUIModel.IsActive.Value);
        Assert.Equal(1, road.Counters.GetInt(AnalyticsEvents.PvpMySlotRepaired));
        // The price computed while it was damaged stays.
        Assert.Equal(87, road.PvpActions.RepairPrices[2]);
    }

    [Fact]
    public void WithoutEnoughSoftCash_NothingIsRepairedBlockedOrCounted()
    {
        // One less than the price of 87, the closest case that must be refused.
        var (road, binding) = Repairs("112110000", OneKoef(2.5f), cash: 86);
        using var _ = road;
        using var __ = binding;
        var refused = new List<MoneyType>();
        using var watch = road.UserDataController.NotEnoughMoney.Subscribe(refused.Add);

        Tap(road, 2);
        road.Advance(TimeSpan.FromSeconds(3));

        Assert.Equal([MoneyType.SoftCash], refused);
        Assert.Equal((86, "112110000", SlotViewState.Damaged), (road.Player.SoftCash.Value, Slots(road), Look(road, 2)));
        Assert.True(road.Hud.IsActive);
        Assert.Equal(0, road.Counters.GetInt(AnalyticsEvents.PvpMySlotRepaired));
    }

    [Fact]
    public void TwoRepairsWithin2s_KeepTheInterfaceBlockedUntilTheSecondHasFinished()
    {
        var (road, binding) = Repairs("122110000", OneKoef(1f));
        using var _ = road;
        using var __ = binding;

        Tap(road, 1);
        road.Advance(TimeSpan.FromSeconds(1));
        // The first repair ends at 2 s and this one at 3 s, so at the check in between one slot is
        // open and the interface must still be blocked.
        Tap(road, 2);
        road.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal("112110000", Slots(road));
        Assert.False(road.Hud.IsActive);
        Assert.False(road.Hud.SpinButtonUIModel.IsActive.Value);
        road.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("111110000", Slots(road));
        Assert.True(road.Hud.IsActive);
        Assert.Equal(1000 - 35 - 35, road.Player.SoftCash.Value);
        Assert.Equal(2, road.Counters.GetInt(AnalyticsEvents.PvpMySlotRepaired));
    }

    [Fact]
    public void ARepairAskedForASlotThatIsNotDamaged_OrIsAlreadyUnderRepair_CostsNothing()
    {
        using var _ = EngineLog.Capture(out var log);
        var (road, binding) = Repairs("132110000", OneKoef(1f));
        using var __ = road;
        using var ___ = binding;

        // Taps routed from looks that are out of date: an opened slot, a shielded one, one past the machine.
        road.PvpActions.DamagedAction.Execute(0);
        road.PvpActions.DamagedAction.Execute(1);
        road.PvpActions.DamagedAction.Execute(12);
        Tap(road, 2);
        // Slot 2 is still stored as damaged here, so only the running repair can stop a second
        // charge. This request logs no error, which is why three are expected below and not four.
        road.PvpActions.DamagedAction.Execute(2);
        road.Advance(TimeSpan.FromSeconds(2));

        Assert.Equal("131110000", Slots(road));
        Assert.Equal(1000 - 35, road.Player.SoftCash.Value);
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "Nothing to repair!"));
        Assert.Equal(1, road.Counters.GetInt(AnalyticsEvents.PvpMySlotRepaired));
    }

    [Fact]
    public void ASlotDamagedLater_IsPricedWhenTheSlotStatesChange()
    {
        var (road, binding) = Repairs("111110000", OneKoef(2f));
        using var _ = road;
        using var __ = binding;
        Assert.All(road.PvpActions.RepairPrices, price => Assert.Equal(0, price));

        // No tap or new binding follows, so the price of 35 × 2 = 70 can come only from the binder
        // reacting to the state change.
        road.UserDataController.SetSlotState(3, SlotState.Damaged);

        Assert.Equal(70, road.PvpActions.RepairPrices[3]);
    }
}
