/*
 * Passes error text on to the engine's log and serves as the logger GameLog creates on first use.
 * The name and flags are state for callers to read; LogError uses neither them nor the source
 * object, so changing them leaves the output the same.
 */
using Qdm.Platform.Logging;

namespace UniTarnModules.UniCore.Runtime.ProfilerTools;

public sealed class GameLogger : IGameLogger
{
    private readonly bool _includeLoggerName;
    private readonly Dictionary<string, string> _traces = [];

    public GameLogger(string name, bool includeLoggerName)
    {
        Name = name;
        _includeLoggerName = includeLoggerName;
    }

    public bool Enabled { get; set; } = true;

    public string Name { get; }

    public bool IncludeLoggerName => _includeLoggerName;

    public IReadOnlyDictionary<string, string> Traces => _traces;

    /// <summary>Writes the message unchanged to the engine's error log, whatever the logger's settings.</summary>
    public void LogError(string message, object? source) => EngineLog.Error(message);
}
