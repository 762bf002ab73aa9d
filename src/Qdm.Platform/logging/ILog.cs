namespace Qdm.Platform.Logging;

/// <summary>The engine's log: what the game writes through its log facade.</summary>
public interface ILog
{
    void Info(string message);

    void Warning(string message);

    void Error(string message);

    void Exception(Exception exception, string? message = null);
}
