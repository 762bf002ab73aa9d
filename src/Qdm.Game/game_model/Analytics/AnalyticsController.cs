using System.Globalization;
using Qdm.Platform.Analytics;
using Qdm.Platform.Logging;
using Qdm.Platform.Settings;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// Sends telemetry to the two analytics services: the first gets design and business events as they are,
/// the second every event as "qdm" with the id's other segments nested as parameters, and the user profile.
/// Each counted id keeps a report counter in the local settings, under the id itself.
/// </summary>
public sealed class AnalyticsController : IAnalyticsController, IDisposable
{
    /// <summary>With a clock, how long changed counters wait in memory before they are written together.</summary>
    public static readonly TimeSpan CounterWriteDelay = TimeSpan.FromSeconds(5);

    private readonly DesignAnalyticsService designService;
    private readonly EventAnalyticsService eventService;
    private readonly ISettingsStore settings;
    private readonly TimeProvider? counterClock;

    // The counters as reported, and those changed since they were last written; timers may write them from
    // another thread.
    private readonly Lock gate = new();
    private readonly Dictionary<string, int> counters = new(StringComparer.Ordinal);
    private readonly HashSet<string> changed = new(StringComparer.Ordinal);
    private ITimer? writeTimer;

    /// <param name="counterClock">
    /// Schedules the writing of changed counters, at most once every <see cref="CounterWriteDelay"/>, and
    /// <see cref="Dispose"/> writes the rest: each write of the settings file goes to disk, and a burst of
    /// events must not make one write per event. Without it every counter is written at once.
    /// </param>
    public AnalyticsController(DesignAnalyticsService designService, EventAnalyticsService eventService, ISettingsStore settings, TimeProvider? counterClock = null)
    {
        this.designService = designService;
        this.eventService = eventService;
        this.settings = settings;
        this.counterClock = counterClock;
    }

    /// <summary>Writes the counters not written yet; later reports are written at once.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            writeTimer?.Dispose();
            writeTimer = null;
            WriteChangedCounters();
        }
    }

    public void Initialize() => designService.Initialize();

    public void PushDesignEvent(string identifier, bool count)
    {
        try
        {
            designService.AddDesignEvent(identifier);
            SendNested(identifier, null, count);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            throw;
        }
    }

    public void PushBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType)
    {
        designService.AddBusinessEvent(currency, amount, itemType, itemId, cartType);
        var values = new Dictionary<string, object?>
        {
            ["currency"] = currency,
            ["amount"] = amount,
            ["itemType"] = itemType,
            ["itemId"] = itemId,
            ["cartType"] = cartType,
        };
        SendNested(AnalyticsEvents.MonetizationInappPurchased, values, count: false);
    }

    public void PushUserProfile(string name, string userId, string facebookId, int slotMachineLevel, int slotsCount, int crownCount, int spinCount, string lastSessionTime)
    {
        eventService.SetUserProfileId(userId);
        var profile = new UserProfile()
            .Apply(UserProfileField.CustomNumber("slotMachineLevel", slotMachineLevel))
            .Apply(UserProfileField.CustomNumber("slotsCount", slotsCount))
            .Apply(UserProfileField.CustomNumber("crownCount", crownCount))
            .Apply(UserProfileField.CustomNumber("spinCount", spinCount));
        if (!string.IsNullOrEmpty(name))
            profile.Apply(UserProfileField.Name(name));
        if (!string.IsNullOrEmpty(lastSessionTime))
            profile.Apply(UserProfileField.CustomString("lastSessionTime", lastSessionTime));
        if (!string.IsNullOrEmpty(facebookId))
            profile.Apply(UserProfileField.CustomString("facebookId", facebookId));
        eventService.ReportUserProfile(profile);
    }

    /// <summary>
    /// "qdm:pvp:attack" counted for the third time becomes the event "qdm" with { "pvp": { "attack": "2" } }:
    /// the innermost value is the given map, else the counter before this report, else nothing.
    /// </summary>
    private void SendNested(string identifier, IReadOnlyDictionary<string, object?>? innermost, bool count)
    {
        var segments = identifier.Split(':');
        object? value = innermost;
        if (count)
        {
            var reported = Count(identifier);
            value ??= reported.ToString(CultureInfo.InvariantCulture);
        }

        for (var i = segments.Length - 1; i >= 1; i--)
            value = new Dictionary<string, object?> { [segments[i]] = value };

        eventService.ReportEvent(segments[0], value as IReadOnlyDictionary<string, object?>);
    }

    /// <summary>The counter before this report; it goes up by one.</summary>
    private int Count(string identifier)
    {
        lock (gate)
        {
            if (!counters.TryGetValue(identifier, out var reported)) reported = settings.GetInt(identifier, 0);
            counters[identifier] = reported + 1;
            if (counterClock == null)
            {
                settings.SetInt(identifier, reported + 1);
                return reported;
            }

            changed.Add(identifier);
            writeTimer ??= counterClock.CreateTimer(static state => ((AnalyticsController)state!).WriteLater(), this, CounterWriteDelay, Timeout.InfiniteTimeSpan);
            return reported;
        }
    }

    private void WriteLater()
    {
        lock (gate)
        {
            writeTimer?.Dispose();
            writeTimer = null;
            WriteChangedCounters();
        }
    }

    private void WriteChangedCounters()
    {
        if (changed.Count == 0) return;
        settings.SetInts([.. changed.Select(id => new KeyValuePair<string, int>(id, counters[id]))]);
        changed.Clear();
    }
}
