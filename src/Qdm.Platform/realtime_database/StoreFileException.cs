namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// The store's file cannot be used: not a store of this game, damaged, of a newer format, or held by another
/// process. The game stops with it; the file is left as it is.
/// </summary>
public sealed class StoreFileException : Exception
{
    public StoreFileException(string filePath, string problem, Exception? inner = null)
        : base($"The game's database file '{filePath}' {problem} It was left untouched; move it away or restore it to start again.", inner)
    {
        FilePath = filePath;
    }

    public string FilePath { get; }
}
