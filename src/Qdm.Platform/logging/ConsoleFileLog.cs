using System.Globalization;

namespace Qdm.Platform.Logging;

/// <summary>
/// Writes to the console and, when given, a log file; every entry is also raised to <see cref="Written"/>
/// so tests can capture the exact texts.
/// </summary>
public sealed class ConsoleFileLog : ILog, IDisposable
{
    private readonly object gate = new();
    private readonly TextWriter? console;
    private StreamWriter? file;

    public ConsoleFileLog(TextWriter? console = null, string? filePath = null)
    {
        this.console = console;
        if (filePath != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            file = new StreamWriter(filePath, append: true) { AutoFlush = true };
        }
    }

    public event Action<LogEntry>? Written;

    /// <summary>$XDG_DATA_HOME/qdm/qdm.log, else ~/.local/share/qdm/qdm.log.</summary>
    public static string DefaultFilePath() => Path.Combine(RealtimeDatabase.DataDirectory.ForGame(), "qdm.log");

    public void Info(string message) => Write(new LogEntry(LogLevel.Info, message));

    public void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message));

    public void Error(string message) => Write(new LogEntry(LogLevel.Error, message));

    public void Exception(Exception exception, string? message = null) =>
        Write(new LogEntry(LogLevel.Exception, message ?? exception.Message, exception));

    private void Write(LogEntry entry)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"[{entry.Level}] {entry.Message}");
        if (entry.Exception != null && entry.Level == LogLevel.Exception) line += Environment.NewLine + entry.Exception;
        lock (gate)
        {
            console?.WriteLine(line);
            WriteToFile(line);
        }
        Written?.Invoke(entry);
    }

    // A log file that can no longer be written (a full disk) leaves the console alone rather than stopping the
    // game: the file is given up, and the console says so once.
    private void WriteToFile(string line)
    {
        if (file == null) return;
        try
        {
            file.WriteLine(line);
        }
        catch (IOException e)
        {
            console?.WriteLine("[Warning] The log file can't be written (" + e.Message + "): logging to the console only.");
            try
            {
                file.Dispose();
            }
            catch (IOException)
            {
                // What it still held is lost with the file.
            }
            file = null;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                file?.Dispose();
            }
            catch (IOException)
            {
                // A full disk takes the last lines; the console has them.
            }
            file = null;
        }
    }
}
