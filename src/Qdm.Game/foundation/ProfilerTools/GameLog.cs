namespace UniTarnModules.UniCore.Runtime.ProfilerTools;

/// <summary>The tools library's error-log facade over the engine's log.</summary>
public static class GameLog
{
    private static IGameLogger? _logger;

    public static IGameLogger Logger => _logger ??= new GameLogger("GameLog", includeLoggerName: true);

    public static void LogError(string message, object? source = null) => Logger.LogError(message, source);
}
