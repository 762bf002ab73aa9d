/*
 * Checks ConsoleFileLog by reading back its three outputs: the console writer, the file and the
 * Written event. The cases cover appending across runs, a file that fails on write, and time
 * stamps taken from an optional clock.
 */
using Qdm.Platform.Logging;

namespace Qdm.Platform.Tests.Logging;

public sealed class ConsoleFileLogTests : IDisposable
{
    /// <summary>
    /// Only named here, not created: the log has to create it, and Dispose checks for it because
    /// some tests write no file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qdm-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void EntriesGoToTheConsoleAndTheFile_WhichLaterRunsAppendTo()
    {
        var path = Path.Combine(folder, "nested", "qdm.log");
        var console = new StringWriter();
        var written = new List<LogEntry>();
        // The block closes the file before the second log opens it.
        using (var log = new ConsoleFileLog(console, path))
        {
            log.Written += written.Add;
            log.Info("started");
            log.Exception(new InvalidOperationException("broken"), "Unhandled error in a stream: broken");
        }
        using (var again = new ConsoleFileLog(null, path)) again.Warning("second run");

        var lines = File.ReadAllLines(path);
        Assert.Equal("[Info] started", lines[0]);
        Assert.Equal("[Exception] Unhandled error in a stream: broken", lines[1]);
        // The exception's own text follows its message line and may span several lines, which is
        // why the last entry is read with ^1.
        Assert.StartsWith("System.InvalidOperationException: broken", lines[2], StringComparison.Ordinal);
        Assert.Equal("[Warning] second run", lines[^1]);
        // The second run had no console, so the console holds everything but the last line.
        Assert.Equal(string.Join(Environment.NewLine, lines[..^1]) + Environment.NewLine, console.ToString());
        Assert.Equal([LogLevel.Info, LogLevel.Exception], written.Select(e => e.Level));
    }

    [Fact]
    public void AFileThatCanNoLongerBeWritten_LeavesTheConsole_AndTheGameGoesOn()
    {
        // Every write to this device fails as a full disk does.
        if (!File.Exists("/dev/full"))
            return;
        var console = new StringWriter();
        using var log = new ConsoleFileLog(console, "/dev/full");

        log.Error("first");
        log.Info("second");

        // The entry that hits the failure still reaches the console, and the warning comes once:
        // the second entry brings no repeat.
        Assert.Equal(
            ["[Error] first", "[Warning] The log file can't be written (No space left on device : '/dev/full'): logging to the console only.", "[Info] second"],
            console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void WithAClockEachLineStartsWithItsLocalTime()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 89, TimeSpan.Zero));
        // Fixes the zone, so the expected text does not depend on the machine.
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        var console = new StringWriter();
        var written = new List<LogEntry>();
        using (var log = new ConsoleFileLog(console, clock: clock))
        {
            log.Written += written.Add;
            log.Info("started");
        }

        Assert.Equal("2026-03-04 05:06:07.089 [Info] started" + Environment.NewLine, console.ToString());
        // The time stamp belongs to the written line only; the event carries the bare message.
        Assert.Equal("started", written.Single().Message);
    }
}
