using System.Collections.Concurrent;
using System.Net.WebSockets;
using Qdm.Server.Auth;

namespace Qdm.Server.Connection;

/// <summary>The open connections: those of a signed-out token are closed, and all of them when the server stops.</summary>
internal sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<ClientConnection, byte> open = new();

    public ConnectionRegistry(RevokedTokens revoked)
    {
        revoked.Revoked += tokenId =>
        {
            foreach (var connection in open.Keys)
                if (connection.TokenId == tokenId)
                    connection.CloseWith(ClientConnection.Unauthenticated, ErrorCodes.Unauthenticated, "The token was signed out.");
        };
    }

    public int Count => open.Count;

    /// <summary>How many connections other than <paramref name="except"/> are signed in as the user and not closing.</summary>
    public int CountFor(string userId, ClientConnection except) =>
        open.Keys.Count(c => c != except && !c.IsClosed && c.UserId == userId);

    public void Add(ClientConnection connection) => open.TryAdd(connection, 0);

    public void Remove(ClientConnection connection) => open.TryRemove(connection, out _);

    public void CloseAll()
    {
        foreach (var connection in open.Keys)
            connection.Close(WebSocketCloseStatus.EndpointUnavailable, "The server is shutting down.");
    }
}
