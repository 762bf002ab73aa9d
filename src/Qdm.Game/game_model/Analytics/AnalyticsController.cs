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
public sealed class AnalyticsController : IAnalyticsController
{
    private readonly DesignAnalyticsService designService;
    private readonly EventAnalyticsService eventService;
    private readonly ISettingsStore settings;

    public AnalyticsController(DesignAnalyticsService designService, EventAnalyticsService eventService, ISettingsStore settings)
    {
        this.designService = designService;
        this.eventService = eventService;
        this.settings = settings;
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
            .Apply(UserProfileAttribute.CustomNumber("slotMachineLevel", slotMachineLevel))
            .Apply(UserProfileAttribute.CustomNumber("slotsCount", slotsCount))
            .Apply(UserProfileAttribute.CustomNumber("crownCount", crownCount))
            .Apply(UserProfileAttribute.CustomNumber("spinCount", spinCount));
        if (!string.IsNullOrEmpty(name))
            profile.Apply(UserProfileAttribute.Name(name));
        if (!string.IsNullOrEmpty(lastSessionTime))
            profile.Apply(UserProfileAttribute.CustomString("lastSessionTime", lastSessionTime));
        if (!string.IsNullOrEmpty(facebookId))
            profile.Apply(UserProfileAttribute.CustomString("facebookId", facebookId));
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
            var reported = settings.GetInt(identifier, 0);
            settings.SetInt(identifier, reported + 1);
            value ??= reported.ToString(CultureInfo.InvariantCulture);
        }

        for (var i = segments.Length - 1; i >= 1; i--)
            value = new Dictionary<string, object?> { [segments[i]] = value };

        eventService.ReportEvent(segments[0], value as IReadOnlyDictionary<string, object?>);
    }
}
