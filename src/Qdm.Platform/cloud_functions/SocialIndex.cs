using System.Text.Json.Nodes;
using Qdm.Platform.Auth;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Platform.CloudFunctions;

/// <summary>
/// The players by social id: "SocialIndex/Ids/" + social id holds the user id whose record carries that
/// social id, so a friend search reads its friends' entries and records instead of the whole player table.
/// A player writes his own entry when his record gets its social id; "SocialIndex/Built" is true once the
/// store's owner has given every record stored before the index its entry. Until then searches read the table.
/// </summary>
public static class SocialIndex
{
    public const string Root = "SocialIndex";
    public const string IdsKey = "Ids";
    public const string BuiltKey = "Built";
    public const string BuiltPath = Root + "/" + BuiltKey;

    private const string IdsPath = Root + "/" + IdsKey;
    private const string SocialIdMember = "FacebookId";
    private const int EntriesPerStep = 5000;

    /// <summary>The entry of a social id; null when the id can't be one database key, and so has no entry.</summary>
    public static string? EntryPath(string? socialId) =>
        !string.IsNullOrEmpty(socialId) && DatabasePath.KeyError(socialId) == null ? IdsPath + "/" + socialId : null;

    /// <summary>
    /// Whether the user owns the social id: a user id that signs in with a social network is made from the
    /// social id the network vouched for, so only that sign-in's token names it.
    /// </summary>
    public static bool IsOwnClaim(string socialId, string userId) =>
        string.Equals(LocalAuthClient.SocialUserId(socialId), userId, StringComparison.Ordinal);

    /// <summary>
    /// Gives every record with a social id and no entry its entry (the first record in key order when several
    /// carry one social id, as a search of the table finds), then sets the mark: the records are read in one
    /// transaction, the entries written a few thousand a transaction (one write may store only so much), the
    /// mark last. Entries already there are kept; <paramref name="accept"/> (social id, user id) leaves out
    /// claims the store's rules would refuse. Returns the entries written, or null when the index was built.
    /// </summary>
    public static int? Build(ITransactionalStore store, Func<string, string, bool> accept)
    {
        var claims = store.Transact(transaction =>
        {
            if (IsTrue(transaction.Read(BuiltPath))) return null;
            var found = new List<(string Path, string UserId)>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var record in transaction.Read("Users").Children)
            {
                var userId = record.Key!;
                if (record.Child(SocialIdMember).Value is not JsonValue value || !value.TryGetValue<string>(out var socialId)) continue;
                if (EntryPath(socialId) is not { } path || DatabasePath.KeyError(userId) != null) continue;
                if (accept(socialId, userId) && seen.Add(socialId)) found.Add((path, userId));
            }
            return found;
        });
        if (claims == null) return null;
        var written = 0;
        foreach (var step in claims.Chunk(EntriesPerStep))
        {
            written += store.Transact(transaction =>
            {
                var entered = 0;
                foreach (var (path, userId) in step)
                {
                    if (transaction.Read(path).Exists) continue;
                    transaction.Write(path, JsonValue.Create(userId));
                    entered++;
                }
                return entered;
            });
        }
        return store.Transact<int?>(transaction =>
        {
            if (IsTrue(transaction.Read(BuiltPath))) return null;
            transaction.Write(BuiltPath, JsonValue.Create(true));
            return written;
        });
    }

    private static bool IsTrue(DataSnapshot snapshot) =>
        snapshot.Value is JsonValue value && value.TryGetValue<bool>(out var flag) && flag;
}
