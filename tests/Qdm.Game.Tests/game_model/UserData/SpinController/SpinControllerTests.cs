/*
 * Checks how SpinController refills a player's spins over time and splits them between the capped
 * count and the cache. On construction it moves cached spins under the cap and pays for the time
 * since the last step; after that the clock drives the steps while the count is below the cap.
 * Each test builds the data with Spins, hands it to a controller with a fake clock, and reads the
 * results from the same data object, which the controller changes in place.
 */
using Microsoft.Extensions.Time.Testing;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.SpinController;

namespace Qdm.Game.Tests.GameModel.UserData;

public sealed class SpinControllerTests
{
    /// <summary>
    /// Stands still unless a test advances it, so stamps can be compared exactly.
    /// </summary>
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));

    private static SpinData Spins(int count, int max, int cached = 0, int cooldown = 300, int restore = 2, string lastRegen = "") => new()
    {
        spinCount = new(count),
        spinCountMax = new(max),
        spinCachedCount = new(cached),
        spinRestoreCooldown = new(cooldown),
        restoreSpinCount = new(restore),
        lastRegenTime = new(lastRegen),
    };

    private string Ago(int seconds) => DateTimeText.Format(clock.GetLocalNow().AddSeconds(-seconds));

    /// <summary>
    /// Worked out on each read, so after an advance it gives the new time; keep a copy to compare
    /// with an earlier stamp.
    /// </summary>
    private string Now => DateTimeText.Format(clock.GetLocalNow());

    /// <summary>
    /// With 2 spins per 300 s, 650 s hold two whole steps, so 3 + 4 = 7. Twenty steps would give 43
    /// and stop at the cap of 10, and 299 s pay nothing.
    /// </summary>
    [Theory]
    [InlineData(650, 7)]
    [InlineData(300 * 20, 10)]
    [InlineData(299, 3)]
    public void StartUpPaysWholeStepsForTheTimeAwayAndDropsTheRest(int secondsAgo, int expected)
    {
        var spins = Spins(3, 10, lastRegen: Ago(secondsAgo));

        using var controller = new SpinController(spins, clock);

        Assert.Equal(expected, spins.SpinCount.Value);
        Assert.Equal(0, spins.SpinCachedCount.Value);
        // The stamp moves to now only if a step was paid. With 299 s gone it stays, so the time
        // already waited is not lost.
        Assert.Equal(expected == 3 ? Ago(secondsAgo) : Now, spins.LastRegenTime.Value);
    }

    [Fact]
    public void SpendingAtTheCapStampsTheTimeAndTheFirstStepFollowsACooldownLater()
    {
        var spins = Spins(10, 10, cooldown: 300, restore: 1);
        using var controller = new SpinController(spins, clock);
        Assert.False(controller.IsRegenActive.CurrentValue);

        controller.RemoveSpins(1);
        var stamped = spins.LastRegenTime.Value;
        Assert.Equal(Now, stamped);
        Assert.True(controller.IsRegenActive.CurrentValue);

        clock.Advance(TimeSpan.FromSeconds(10));
        controller.RemoveSpins(1);
        // Only leaving the cap starts the cooldown. A second spend must not restart it, or steady
        // play would put off the next step for ever.
        Assert.Equal(stamped, spins.LastRegenTime.Value);
        Assert.Equal(TimeSpan.FromSeconds(290), controller.GetTimeUntilRegen());

        // 10 + 289 is 299 s since the stamp, one second short of the step.
        clock.Advance(TimeSpan.FromSeconds(289));
        Assert.Equal(8, spins.SpinCount.Value);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(9, spins.SpinCount.Value);
        Assert.Equal(Now, spins.LastRegenTime.Value);

        // The second step reaches the cap, 9 + 1 = 10, and regeneration goes off again.
        clock.Advance(TimeSpan.FromSeconds(300));
        Assert.Equal(10, spins.SpinCount.Value);
        Assert.False(controller.IsRegenActive.CurrentValue);
    }

    [Fact]
    public void StartUpFirstMovesCachedSpinsUnderTheCap()
    {
        var spins = Spins(8, 10, cached: 4);

        using var controller = new SpinController(spins, clock);

        // Two of the four cached spins fit under the cap and two stay. The count is then full, so
        // nothing regenerates and no time is stamped.
        Assert.Equal((10, 2), (spins.SpinCount.Value, spins.SpinCachedCount.Value));
        Assert.False(controller.IsRegenActive.CurrentValue);
        Assert.Equal("", spins.LastRegenTime.Value);
    }

    [Theory]
    [InlineData(0, 300)]
    [InlineData(2, 0)]
    public void AZeroRestoreCountOrCooldownTurnsRegenerationOff(int restore, int cooldown)
    {
        var spins = Spins(3, 10, cooldown: cooldown, restore: restore);
        using var controller = new SpinController(spins, clock);

        // Long enough for many steps if either zero were ignored. A zero cooldown must also not be
        // divided by or run as an endless timer.
        clock.Advance(TimeSpan.FromHours(5));

        Assert.Equal(3, spins.SpinCount.Value);
        Assert.Equal("", spins.LastRegenTime.Value);
    }

    [Theory]
    [InlineData("not a time")]
    [InlineData("0001-01-01T00:00:00+00:00")]
    [InlineData("1900-01-01T00:00:00+00:00")]
    public void AnUnparseableOrAncientLastStepFillsUpToTheCapAndStampsNow(string lastRegen)
    {
        // A cooldown of 1 s with the largest restore count makes steps times spins huge: for the
        // year 1 the product passes the 64-bit range, and the result must still be the cap.
        var spins = Spins(3, 50, cooldown: 1, restore: int.MaxValue, lastRegen: lastRegen);

        using var controller = new SpinController(spins, clock);

        Assert.Equal(50, spins.SpinCount.Value);
        Assert.Equal(Now, spins.LastRegenTime.Value);
    }

    [Fact]
    public void ALastStepWrittenByAnOlderBuildInTheDeviceCultureStillCounts()
    {
        // Written in the current culture and without an offset, unlike DateTimeText. Its 650 s
        // must still pay two steps, 3 + 4 = 7.
        var old = clock.GetLocalNow().AddSeconds(-650).DateTime.ToString("G", System.Globalization.CultureInfo.CurrentCulture);
        var spins = Spins(3, 10, lastRegen: old);

        using var controller = new SpinController(spins, clock);

        Assert.Equal(7, spins.SpinCount.Value);
    }

    [Fact]
    public void AddedSpinsAboveTheCapGoToTheCache()
    {
        var spins = Spins(8, 10);
        using var controller = new SpinController(spins, clock);

        // 8 + 5 is 13: the count fills to 10 and the other 3 are cached.
        controller.AdjustSpins(5);

        Assert.Equal((10, 3), (spins.SpinCount.Value, spins.SpinCachedCount.Value));
    }

    [Theory]
    [InlineData(5, 2, 1, 5, 1)]
    [InlineData(5, 0, 1, 4, 0)]
    [InlineData(5, 2, 3, 4, 0)]
    [InlineData(5, 3, 3, 5, 0)]
    public void RemovingSpinsTakesFromTheCacheFirst(int count, int cached, int remove, int expectedCount, int expectedCached)
    {
        var spins = Spins(count, 10, cached: 0);
        using var controller = new SpinController(spins, clock);
        // Set after the controller exists, because construction would move cached spins under the
        // cap and spoil the starting values.
        spins.SpinCachedCount.Value = cached;

        // The count pays only what the cache can't: removing 3 with 2 cached empties the cache and
        // takes 1 from the count, 5 to 4.
        controller.RemoveSpins(remove);

        Assert.Equal((expectedCount, expectedCached), (spins.SpinCount.Value, spins.SpinCachedCount.Value));
    }

    [Theory]
    [InlineData(0, 1, 1, true)]
    [InlineData(0, 0, 1, false)]
    [InlineData(1, 0, 1, true)]
    [InlineData(1, 1, 3, false)]
    public void ASpinCanBeMadeFromTheCountAndTheCacheTogether(int count, int cached, int wanted, bool expected)
    {
        var spins = Spins(count, 10);
        using var controller = new SpinController(spins, clock);
        // Also set after construction, so it stays in the cache. Count and cache are then added: 0
        // + 1 is enough for 1, while 1 + 1 is too few for 3.
        spins.SpinCachedCount.Value = cached;

        Assert.Equal(expected, controller.CanBeSpinned(wanted));
    }

    [Fact]
    public void TimeUntilTheNextStepIsZeroBeforeTheFirstStep()
    {
        // Starts at the cap with no stamp, so there is no step to wait for.
        var spins = Spins(10, 10);
        using var controller = new SpinController(spins, clock);

        Assert.Equal(TimeSpan.Zero, controller.GetTimeUntilRegen());
    }

    [Fact]
    public void ADisposedControllerStopsRegenerating()
    {
        var spins = Spins(3, 10, cooldown: 60, restore: 1, lastRegen: Ago(0));
        var controller = new SpinController(spins, clock);

        controller.Dispose();
        // Ten minutes would hold ten steps of 60 s and fill the count to 10, so an unchanged 3
        // shows that the timer has stopped.
        clock.Advance(TimeSpan.FromMinutes(10));

        Assert.Equal(3, spins.SpinCount.Value);
    }
}
