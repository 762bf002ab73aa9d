namespace Qdm.Platform.RealtimeDatabase;

/// <summary>A database operation refused: a path or key the store cannot hold, a value that is not JSON, overlapping paths.</summary>
public sealed class DatabaseException : Exception
{
    public DatabaseException(string message)
        : base(message)
    {
    }

    public DatabaseException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
