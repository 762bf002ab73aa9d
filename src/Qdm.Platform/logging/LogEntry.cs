/*
 * Carries one log call to its readers, with an exception only when one was logged.
 */
namespace Qdm.Platform.Logging;

public sealed record LogEntry(LogLevel Level, string Message, Exception? Exception = null);
