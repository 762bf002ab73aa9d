/*
 * Runs AnalyticsController against two services that append JSON lines to files in a temporary
 * folder, and reads those files back. A design event goes to the design service under its flat id,
 * then to the event service with the id split at its colons into nested objects. For a counted
 * event the innermost value is the count before this event, and the raised count is kept in the
 * settings store under the full id. The tests reach the files through Design and Named, which read
 * them afresh at each access.
 */
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Analytics;
using Qdm.Platform.Logging;
using Qdm.Platform.Settings;
using Quorvane.QDM.Modules.Controllers;

namespace Qdm.Game.Tests.GameModel.Analytics;

public sealed class AnalyticsControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each has its own folder and no lines of
    /// another test.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("qdm-analytics-").FullName;
    private readonly FakeTimeProvider clock = new();
    private readonly InMemorySettingsStore settings = new();
    private readonly AnalyticsController controller;

    public AnalyticsControllerTests()
    {
        // No clock is passed, so this controller is the plain variant; the delayed writing of
        // counters is tested with a controller of its own.
        controller = new AnalyticsController(new DesignAnalyticsService(clock, folder), new EventAnalyticsService(clock, folder), settings);
        controller.Initialize();
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A file that does not exist yet reads as no lines, so a test can ask before anything was
    /// sent.
    /// </summary>
    private List<JsonElement> Lines(string file) =>
        File.Exists(Path.Combine(folder, file))
            ? File.ReadAllLines(Path.Combine(folder, file)).Select(l => JsonDocument.Parse(l).RootElement).ToList()
            : [];

    /// <summary>
    /// The session_start line is left out, since it would upset the tests that count lines or
    /// expect a single one.
    /// </summary>
    private List<JsonElement> Design => Lines(DesignAnalyticsService.FileName).Where(l => l.GetProperty("kind").GetString() != "session_start").ToList();

    private List<JsonElement> Named => Lines(EventAnalyticsService.FileName);

    [Fact]
    public void ACountedDesignEventGoesAsItIsToTheFirstServiceAndNestedWithItsCounterToTheSecond()
    {
        controller.PushDesignEvent(AnalyticsEvents.PvpAttack, true);
        controller.PushDesignEvent(AnalyticsEvents.PvpAttack, true);
        controller.PushDesignEvent(AnalyticsEvents.PvpAttack, true);

        Assert.All(Design, l => Assert.Equal(("design", "qdm:pvp:attack"), (l.GetProperty("kind").GetString(), l.GetProperty("eventId").GetString())));
        Assert.Equal(3, Design.Count);
        // The value sent is the count before the event, as text: three events send 0, 1 and 2, and
        // the store then holds 3.
        Assert.Equal(["0", "1", "2"], Named.Select(l => l.GetProperty("parameters").GetProperty("pvp").GetProperty("attack").GetString()));
        Assert.All(Named, l => Assert.Equal("qdm", l.GetProperty("name").GetString()));
        Assert.Equal(3, settings.GetInt("qdm:pvp:attack"));
    }

    [Fact]
    public void WithAClockABurstOfCountedEventsIsWrittenToTheSettingsFileAFewSecondsLaterAndAtTheEnd()
    {
        var file = Path.Combine(folder, "settings.json");
        var store = new FileSettingsStore(file);
        // An unrelated value goes in first: it gives the file a write time to compare with, and
        // the later counter writes must leave it in place.
        store.SetString("facebookLoggedIn", "true");
        var written = File.GetLastWriteTimeUtc(file);
        var counted = new AnalyticsController(new DesignAnalyticsService(clock, folder), new EventAnalyticsService(clock, folder), store, clock);
        counted.Initialize();

        // The fake clock stands still during the loop, so no delayed write falls due however long
        // the loop takes.
        for (var i = 0; i < 20_000; i++) counted.PushDesignEvent(AnalyticsEvents.PvpPlayerAttacked, true);

        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
        // A new store reads what is on disk, not what the controller's store holds in memory. The
        // key is not there yet, hence 0, although the last event already reports 19999.
        Assert.Equal(0, new FileSettingsStore(file).GetInt(AnalyticsEvents.PvpPlayerAttacked));
        Assert.Equal("19999", Named[^1].GetProperty("parameters").GetProperty("pvp").GetProperty("player_attacked").GetString());

        // Moving the clock by exactly the delay is enough to bring the whole burst to disk in one
        // go.
        clock.Advance(AnalyticsController.CounterWriteDelay);
        Assert.Equal(20_000, new FileSettingsStore(file).GetInt(AnalyticsEvents.PvpPlayerAttacked));

        // The clock is not moved after these two events, so only Dispose can get their counts into
        // the file.
        counted.PushDesignEvent(AnalyticsEvents.PvpPlayerAttacked, true);
        counted.PushDesignEvent(AnalyticsEvents.PvpPlayerBombed, true);
        counted.Dispose();

        var reread = new FileSettingsStore(file);
        Assert.Equal((20_001, 1, "true"), (reread.GetInt(AnalyticsEvents.PvpPlayerAttacked), reread.GetInt(AnalyticsEvents.PvpPlayerBombed), reread.GetString("facebookLoggedIn")));
    }

    [Fact]
    public void IdsThatCarryDifferentNumbersKeepSeparateCounters()
    {
        // 1.239 and 1.231 both become the id ending in 123 and share a counter, while 0.5 ends in
        // 50 and starts its own at 0.
        controller.PushDesignEvent(AnalyticsEvents.TimingId(AnalyticsEvents.TimeSecondSetup, 1.239f), true);
        controller.PushDesignEvent(AnalyticsEvents.TimingId(AnalyticsEvents.TimeSecondSetup, 0.5f), true);
        controller.PushDesignEvent(AnalyticsEvents.TimingId(AnalyticsEvents.TimeSecondSetup, 1.231f), true);

        Assert.Equal(2, settings.GetInt("qdm:performance:time:second_setup:123"));
        Assert.Equal(1, settings.GetInt("qdm:performance:time:second_setup:50"));
        // The number is the last part of the id, so it becomes the name of the innermost property
        // and the counter its value. Single also proves that an event carries one such property.
        var innermost = Named.Select(l => l.GetProperty("parameters").GetProperty("performance").GetProperty("time").GetProperty("second_setup"))
            .Select(p => p.EnumerateObject().Single())
            .Select(p => (p.Name, p.Value.GetString()));
        Assert.Equal([("123", "0"), ("50", "0"), ("123", "1")], innermost);
    }

    [Theory]
    // Hundredths in single precision, as the engine's clock gives them: in double 0.29 s would read 28.
    [InlineData(0.29f, "29")]
    [InlineData(2.01f, "201")]
    [InlineData(0.57f, "57")]
    [InlineData(1.239f, "123")]
    [InlineData(0f, "0")]
    public void A_timing_id_carries_the_hundredths_truncated_in_single_precision(float seconds, string hundredths)
    {
        Assert.Equal("qdm:performance:time:second_setup:" + hundredths, AnalyticsEvents.TimingId(AnalyticsEvents.TimeSecondSetup, seconds));
    }

    /// <summary>
    /// The nested path is still sent, with a JSON null at its end instead of a counter. The
    /// settings key must not even be created, which HasKey shows and GetInt could not, as it gives
    /// 0 for a missing key.
    /// </summary>
    [Fact]
    public void AnUncountedDesignEventCarriesNoValueAndLeavesTheCounter()
    {
        controller.PushDesignEvent(AnalyticsEvents.SpinEnd, false);

        Assert.Equal(JsonValueKind.Null, Named.Single().GetProperty("parameters").GetProperty("core").GetProperty("spin_end").ValueKind);
        Assert.False(settings.HasKey(AnalyticsEvents.SpinEnd));
    }

    [Fact]
    public void ABusinessEventReachesTheSecondServiceAsNestedValuesWithoutCounting()
    {
        controller.PushBusinessEvent("USD", 1, "Coins pack", "coins_1", "InAppPurchases");

        var business = Design.Single();
        Assert.Equal(("business", "USD", 1, "Coins pack", "coins_1", "InAppPurchases"), (
            business.GetProperty("kind").GetString(),
            business.GetProperty("currency").GetString(),
            business.GetProperty("amount").GetInt32(),
            business.GetProperty("itemType").GetString(),
            business.GetProperty("itemId").GetString(),
            business.GetProperty("cartType").GetString()));
        // The path is the business event's own id split at its colons. Unlike a counter, the
        // amount stays a JSON number.
        var values = Named.Single().GetProperty("parameters").GetProperty("monetization").GetProperty("inapp").GetProperty("purchased");
        Assert.Equal(["currency", "amount", "itemType", "itemId", "cartType"], values.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, values.GetProperty("amount").GetInt32());
        Assert.False(settings.HasKey(AnalyticsEvents.MonetizationInappPurchased));
    }

    /// <summary>
    /// Each text is left out on its own when empty: in the last row only facebookId follows the
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData("Ann", "2026-01-01T10:00:00+00:00", "fb1", new[] { "slotMachineLevel", "slotsCount", "crownCount", "spinCount", "name", "lastSessionTime", "facebookId" })]
    [InlineData("", "", "", new[] { "slotMachineLevel", "slotsCount", "crownCount", "spinCount" })]
    [InlineData("", "", "fb1", new[] { "slotMachineLevel", "slotsCount", "crownCount", "spinCount", "facebookId" })]
    public void The_user_profile_carries_the_four_numbers_and_only_the_texts_that_are_set(string name, string lastSession, string facebookId, string[] keys)
    {
        controller.PushUserProfile(name, "uid-1", facebookId, 2, 4, 13, 25, lastSession);

        var profile = Named.Single();
        Assert.Equal(("profile", "uid-1"), (profile.GetProperty("kind").GetString(), profile.GetProperty("profileId").GetString()));
        var attributes = profile.GetProperty("attributes").EnumerateArray().ToList();
        Assert.Equal(keys, attributes.Select(a => a.GetProperty("key").GetString()));
        // The numbers come first and in a fixed order, level, slots, crowns and spins, so Take(4)
        // picks them whatever texts follow.
        Assert.Equal([2.0, 4, 13, 25], attributes.Take(4).Select(a => a.GetProperty("value").GetDouble()));
    }

    /// <summary>
    /// The flag shows the order of the steps. If the design service fails, the event is not yet
    /// counted; if the event service fails, the counter has already been raised.
    /// </summary>
    [Theory]
    [InlineData(DesignAnalyticsService.FileName, false)]
    [InlineData(EventAnalyticsService.FileName, true)]
    public void AFailingServiceIsLoggedAndTheFailurePassedOn(string blockedFile, bool counted)
    {
        // A folder where the service's log file should be makes every append fail.
        File.Delete(Path.Combine(folder, blockedFile));
        // The service may have created its file already, and a folder cannot take the name of an
        // existing file, so the file is deleted first. File.Delete accepts a missing file.
        Directory.CreateDirectory(Path.Combine(folder, blockedFile));
        using var _ = EngineLog.Capture(out var log);

        // Opening a folder as a file can fail with an access or an I/O exception; both derive from
        // SystemException.
        Assert.ThrowsAny<SystemException>(() => controller.PushDesignEvent(AnalyticsEvents.PvpBomb, true));

        Assert.Single(log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Equal(counted, settings.HasKey(AnalyticsEvents.PvpBomb));
    }
}
