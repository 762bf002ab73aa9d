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

    public void Add(ClientConnection connection) => open.TryAdd(connection, 0);

    public void Remove(ClientConnection connection) => open.TryRemove(connection, out _);

    public void CloseAll()
    {
        foreach (var connection in open.Keys)
            connection.Close(WebSocketCloseStatus.EndpointUnavailable, "The server is shutting down.");
    }
}
