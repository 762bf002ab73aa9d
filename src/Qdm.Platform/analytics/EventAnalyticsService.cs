using System.Globalization;

namespace Qdm.Platform.Analytics;

/// <summary>
/// The second analytics service: named events whose parameters nest maps in maps, and user profiles keyed by
/// a profile id, each written as one JSON line to its log file with the time it was sent.
/// </summary>
public sealed class EventAnalyticsService
{
    public const string FileName = "named-events.jsonl";

    private readonly JsonLinesLog log;
    private readonly TimeProvider timeProvider;
    private string? profileId;

    public EventAnalyticsService(TimeProvider timeProvider, string? folder = null)
    {
        this.timeProvider = timeProvider;
        log = new JsonLinesLog(Path.Combine(folder ?? AnalyticsPaths.DefaultFolder(), FileName));
    }

    public string LogFile => log.Path;

    /// <summary>The profile id later events and profiles are reported under; none until set.</summary>
    public string? ProfileId => profileId;

    /// <summary>
    /// Reports an event. Parameter values are texts, numbers, booleans, nested maps of the same, or null.
    /// </summary>
    public void ReportEvent(string name, IReadOnlyDictionary<string, object?>? parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Write("event", new Dictionary<string, object?> { ["name"] = name, ["parameters"] = parameters });
    }

    public void SetUserProfileId(string id) => profileId = id;

    public void ReportUserProfile(UserProfile profile)
    {
        var attributes = profile.Attributes
            .Select(a => new Dictionary<string, object?> { ["kind"] = a.Kind, ["key"] = a.Key, ["value"] = a.Value })
            .ToList();
        Write("profile", new Dictionary<string, object?> { ["attributes"] = attributes });
    }

    private void Write(string kind, Dictionary<string, object?> fields)
    {
        var line = new Dictionary<string, object?>
        {
            ["time"] = timeProvider.GetUtcNow().ToString("O", CultureInfo.InvariantCulture),
            ["kind"] = kind,
            ["profileId"] = profileId,
        };
        foreach (var (key, value) in fields)
            line[key] = value;
        log.Append(line);
    }
}
