namespace Qdm.Server.Auth;

/// <summary>
/// Token ids signed out before they expired. Kept in memory: a restart forgets them, and each token expires
/// within its short lifetime anyway. Connections that presented a token are closed when it is revoked.
/// </summary>
public sealed class RevokedTokens(TimeProvider time)
{
    private readonly object gate = new();
    private readonly Dictionary<string, DateTimeOffset> revoked = new(StringComparer.Ordinal);

    /// <summary>Raised with the id of each token revoked.</summary>
    public event Action<string>? Revoked;

    public void Revoke(IssuedToken token)
    {
        lock (gate)
        {
            var now = time.GetUtcNow();
            // Expired ids can never be presented again: drop them as others come.
            foreach (var expired in revoked.Where(r => r.Value <= now).Select(r => r.Key).ToList()) revoked.Remove(expired);
            revoked[token.Id] = token.ExpiresAt;
        }
        Revoked?.Invoke(token.Id);
    }

    public bool IsRevoked(string tokenId)
    {
        lock (gate) return revoked.ContainsKey(tokenId);
    }
}
