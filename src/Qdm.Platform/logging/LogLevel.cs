/*
 * Tells the four ILog calls apart; ConsoleFileLog prints the member's name in brackets.
 */
namespace Qdm.Platform.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}
