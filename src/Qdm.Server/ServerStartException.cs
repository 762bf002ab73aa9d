namespace Qdm.Server;

/// <summary>The server cannot start with its settings or files as they are; the message says which and why.</summary>
public sealed class ServerStartException : Exception
{
    public ServerStartException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
