using System.Text;
using System.Text.Json.Nodes;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Server.Rules;

/// <summary>
/// Who may read and write what, judged on every client request whatever the storage: players' records are
/// public and each player writes only his own, in shape; an inbox takes new messages from their sender only
/// and its owner may only mark them processed; the PvP pool is the functions' alone; the social index takes
/// each player's claim of his own social id only; nothing else is reachable. A refusal throws a
/// <see cref="ServerException"/> ("permission-denied" or "invalid-argument").
/// </summary>
public sealed class SecurityRules(ServerLimits limits)
{
    public const string Users = "Users";
    public const string SharedMessages = "SharedMessages";
    public const string PvpPool = "PvpPool";
    public const string Proceeded = "Proceeded";

    /// <summary>
    /// Every signed-in client reads and writes everything: for the client's contract tests, which exercise the
    /// store's guarantees on paths of their own. Never set on a server that players use.
    /// </summary>
    public bool Open { get; init; }

    /// <summary>
    /// Reads (and listeners): every record, since the opponent search reads opponents' records (and the whole
    /// player table while the social index is not built); any one inbox, since it replays an opponent's
    /// unprocessed attacks; the pool; one social index entry at a time and its mark. Not the root, not all
    /// inboxes at once, nothing of the server's own.
    /// </summary>
    public void CheckRead(string userId, string[] segments)
    {
        if (Open) return;
        var allowed = segments switch
        {
            [Users, ..] => true,
            [SharedMessages, _, ..] => true,
            [PvpPool, ..] => true,
            [SocialIndex.Root, SocialIndex.IdsKey, _] => true,
            [SocialIndex.Root, SocialIndex.BuiltKey] => true,
            _ => false,
        };
        if (!allowed) throw ServerException.Denied($"No client may read '{string.Join('/', segments)}'.");
    }

    /// <summary>
    /// Applies a client's writes inside <paramref name="transaction"/> once each is allowed, then checks what
    /// they leave: a refused one throws, and the transaction then commits nothing.
    /// </summary>
    public void Apply(string userId, IStoreTransaction transaction, IReadOnlyList<ClientWrite> writes)
    {
        var records = new HashSet<string>(StringComparer.Ordinal);
        var created = new List<(string Path, string Receiver)>();
        foreach (var write in writes)
        {
            if (Open) continue;
            switch (write.Segments)
            {
                case [Users, var owner, ..]:
                    if (owner != userId) throw ServerException.Denied($"'{write.Path}' is in another player's record.");
                    records.Add(Users + "/" + owner);
                    break;
                case [SharedMessages, var receiver, var key]:
                    // The inbox only grows: a message once written is never replaced or removed by a client.
                    SharedMessageShape.CheckKey(key, write.Path);
                    if (transaction.Read(write.Path).Exists) throw ServerException.Denied($"'{write.Path}' already holds a message; messages are never overwritten.");
                    if (write.Value == null) throw ServerException.Invalid($"'{write.Path}': a new message must have content.");
                    created.Add((write.Path, receiver));
                    break;
                case [SharedMessages, var receiver, _, Proceeded]:
                    if (receiver != userId) throw ServerException.Denied($"'{write.Path}': only the inbox's owner marks its messages processed.");
                    if (!transaction.Read(string.Join('/', write.Segments[..3])).Exists) throw ServerException.Denied($"'{write.Path}': there is no such message.");
                    JsonShape.Boolean(write.Value, write.Path);
                    break;
                case [SharedMessages, ..]:
                    throw ServerException.Denied($"'{write.Path}': an inbox takes new messages and the owner's \"Proceeded\" marks only.");
                case [PvpPool, ..]:
                    throw ServerException.Denied($"'{write.Path}': the PvP pool is written by the functions only.");
                case [SocialIndex.Root, SocialIndex.IdsKey, var socialId]:
                    CheckSocialClaim(userId, socialId, write);
                    break;
                case [SocialIndex.Root, ..]:
                    throw ServerException.Denied($"'{write.Path}': the social index takes a player's entry of his own social id only.");
                default:
                    throw ServerException.Denied($"No client may write '{write.Path}'.");
            }
        }

        foreach (var write in writes)
        {
            try
            {
                transaction.Write(write.Path, write.Value);
            }
            catch (DatabaseException e)
            {
                throw ServerException.Invalid(e.Message);
            }
        }

        foreach (var path in records)
        {
            var record = transaction.Read(path);
            if (!record.Exists) continue;
            CheckSize(record, path, limits.MaxRecordBytes);
            PlayerRecordShape.Check(record.Value, path);
        }
        foreach (var (path, receiver) in created)
        {
            var message = transaction.Read(path);
            if (!message.Exists) throw ServerException.Invalid($"'{path}': a new message must have content.");
            CheckSize(message, path, limits.MaxMessageBytes);
            SharedMessageShape.Check(message.Value, path, userId, receiver);
        }
    }

    // The server made the user id of a social sign-in from the social id the network vouched for, so the
    // token's user id proves the claim; an entry never names another user and is never removed.
    private static void CheckSocialClaim(string userId, string socialId, ClientWrite write)
    {
        if (!SocialIndex.IsOwnClaim(socialId, userId))
            throw ServerException.Denied($"'{write.Path}': a player claims only the social id he signed in with.");
        if (write.Value is not JsonValue value || !value.TryGetValue<string>(out var named) || named != userId)
            throw ServerException.Denied($"'{write.Path}': an entry holds its writer's own user id as text.");
    }

    private static void CheckSize(DataSnapshot snapshot, string path, int maxBytes)
    {
        var bytes = Encoding.UTF8.GetByteCount(snapshot.GetRawJsonValue() ?? "");
        if (bytes > maxBytes) throw new ServerException(ErrorCodes.TooLarge, $"'{path}' would hold {bytes} bytes; at most {maxBytes} are allowed.");
    }
}
