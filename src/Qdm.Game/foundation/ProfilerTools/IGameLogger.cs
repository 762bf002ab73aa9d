namespace UniTarnModules.UniCore.Runtime.ProfilerTools;

public interface IGameLogger
{
    /// <summary>Writes an error; <paramref name="source"/> is the engine object it concerns, or null.</summary>
    void LogError(string message, object? source);
}
