/*
 * Checks where analytics logs are placed and what the two services write to them. Both services
 * share one folder and one fake clock, so the tests read the log files back from disk and can
 * compare an exact timestamp. The design service needs Initialize before AddDesignEvent, whereas
 * the event service reports without such a call.
 */
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Analytics;

namespace Qdm.Platform.Tests.Analytics;

public sealed class AnalyticsServicesTests : IDisposable
{
    /// <summary>
    /// The last path segment does not exist yet, so the services have to create it themselves.
    /// Dispose deletes its parent, the temporary directory that was really created.
    /// </summary>
    private readonly string folder = Path.Combine(Directory.CreateTempSubdirectory("qdm-analytics-").FullName, "not-yet-there");
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 2, 3, 4, 5, 6, TimeSpan.Zero));

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);

    [Theory]
    [InlineData("/data", "/home/u", "/data/qdm/analytics")]
    [InlineData("", "/home/u", "/home/u/.local/share/qdm/analytics")]
    [InlineData("relative/data", "/home/u", "/home/u/.local/share/qdm/analytics")]
    public void TheLogsLiveInTheUserDataDirectory(string xdgDataHome, string home, string expected)
    {
        var folder = AnalyticsPaths.DefaultFolder(name => name == "XDG_DATA_HOME" ? xdgDataHome : null, home);

        Assert.Equal(expected, folder);
    }

    [Fact]
    public void EachServiceWritesJsonLinesToItsOwnFileWithTheSendTime()
    {
        var design = new DesignAnalyticsService(clock, folder);
        var named = new EventAnalyticsService(clock, folder);
        design.Initialize();

        design.AddDesignEvent("qdm:core:spin_end");
        // Moves 04:05:06 to 04:05:07, which shows that the time is taken when the event is sent
        // and not when the service is built.
        clock.Advance(TimeSpan.FromSeconds(1));
        named.ReportEvent("qdm", new Dictionary<string, object?> { ["core"] = new Dictionary<string, object?> { ["spin_end"] = "0" } });

        var designLines = File.ReadAllLines(design.LogFile);
        // Initialize accounts for the first line, so the design event is at index 1.
        Assert.Equal(2, designLines.Length);
        Assert.Contains("\"eventId\":\"qdm:core:spin_end\"", designLines[1], StringComparison.Ordinal);
        var namedLine = JsonDocument.Parse(File.ReadAllLines(named.LogFile).Single()).RootElement;
        Assert.Equal("2026-02-03T04:05:07.0000000+00:00", namedLine.GetProperty("time").GetString());
        Assert.Equal("0", namedLine.GetProperty("parameters").GetProperty("core").GetProperty("spin_end").GetString());
        Assert.NotEqual(design.LogFile, named.LogFile);
    }

    [Fact]
    public void DesignEventsBeforeTheSessionStartsAreRefused()
    {
        var design = new DesignAnalyticsService(clock, folder);

        Assert.Throws<InvalidOperationException>(() => design.AddDesignEvent("qdm:core:spin_end"));
        Assert.False(File.Exists(design.LogFile));
    }
}
