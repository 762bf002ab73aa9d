namespace Qdm.Platform.Logging;

/// <summary>
/// The engine's log as the game's code reaches it (like an engine's static debug log). Entries go to the
/// log captured for the current async flow when a test set one with <see cref="Capture"/>, else to the
/// process-wide sink the host installed.
/// </summary>
public static class EngineLog
{
    private static readonly AsyncLocal<ILog?> Captured = new();
    private static ILog sink = new ConsoleFileLog(Console.Out);

    public static ILog Current => Captured.Value ?? sink;

    /// <summary>Sets the process-wide sink (the desktop host's game log).</summary>
    public static void Install(ILog log) => sink = log;

    /// <summary>
    /// Routes entries written in this async flow (and tasks and awaits started from it) to a recording log
    /// until the returned scope is disposed. Tests use it to assert exact texts without seeing each other's.
    /// </summary>
    public static CaptureScope Capture(out RecordingLog log)
    {
        log = new RecordingLog();
        var previous = Captured.Value;
        Captured.Value = log;
        return new CaptureScope(previous);
    }

    public static void Info(string message) => Current.Info(message);

    public static void Warning(string message) => Current.Warning(message);

    public static void Error(string message) => Current.Error(message);

    public static void Exception(Exception exception, string? message = null) => Current.Exception(exception, message);

    public readonly struct CaptureScope(ILog? previous) : IDisposable
    {
        public void Dispose() => Captured.Value = previous;
    }
}
