/*
 * Queues one entry per log call in memory, in call order, so a test can read back what EngineLog
 * routed to it.
 */
using System.Collections.Concurrent;

namespace Qdm.Platform.Logging;

/// <summary>A log that keeps every entry, for tests that assert exact texts.</summary>
public sealed class RecordingLog : ILog
{
    private readonly ConcurrentQueue<LogEntry> entries = new();

    /// <summary>
    /// Copies the queue on each read, so a list taken earlier doesn't grow with later entries.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries => [.. entries];

    /// <summary>
    /// Filters lazily: the queue is read when the result is enumerated, not when this is called.
    /// </summary>
    public IEnumerable<string> Messages(LogLevel level) =>
        entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Info(string message) => entries.Enqueue(new LogEntry(LogLevel.Info, message));

    public void Warning(string message) => entries.Enqueue(new LogEntry(LogLevel.Warning, message));

    public void Error(string message) => entries.Enqueue(new LogEntry(LogLevel.Error, message));

    public void Exception(Exception exception, string? message = null) =>
        entries.Enqueue(new LogEntry(LogLevel.Exception, message ?? exception.Message, exception));

    public void Clear() => entries.Clear();
}
