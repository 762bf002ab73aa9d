using System.Globalization;

namespace Qdm.Platform.Analytics;

/// <summary>
/// The first analytics service: design events and business events, each written as one JSON line to its
/// log file with the time it was sent.
/// </summary>
public sealed class DesignAnalyticsService
{
    public const string FileName = "design-events.jsonl";

    private readonly JsonLinesLog log;
    private readonly TimeProvider timeProvider;
    private bool initialized;

    public DesignAnalyticsService(TimeProvider timeProvider, string? folder = null)
    {
        this.timeProvider = timeProvider;
        log = new JsonLinesLog(Path.Combine(folder ?? AnalyticsPaths.DefaultFolder(), FileName));
    }

    public string LogFile => log.Path;

    public bool IsInitialized => initialized;

    /// <summary>Starts the session; events before it are refused, as the hosted service drops them.</summary>
    public void Initialize()
    {
        initialized = true;
        Write("session_start", []);
    }

    /// <summary>A design event without a value.</summary>
    public void AddDesignEvent(string eventId)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventId);
        Write("design", new Dictionary<string, object?> { ["eventId"] = eventId });
    }

    public void AddBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType) =>
        Write("business", new Dictionary<string, object?>
        {
            ["currency"] = currency,
            ["amount"] = amount,
            ["itemType"] = itemType,
            ["itemId"] = itemId,
            ["cartType"] = cartType,
        });

    private void Write(string kind, Dictionary<string, object?> fields)
    {
        if (!initialized)
            throw new InvalidOperationException("The design analytics service is not initialised.");
        var line = new Dictionary<string, object?>
        {
            ["time"] = timeProvider.GetUtcNow().ToString("O", CultureInfo.InvariantCulture),
            ["kind"] = kind,
        };
        foreach (var (key, value) in fields)
            line[key] = value;
        log.Append(line);
    }
}
