using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.Logging;
using Quorvane.QDM.Modules.UserData.Remote.Serialized;
using TWL.Modules.RemoteData.FirebaseImplementation;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// Other players' stored records, read once each time they are asked for: the whole player table, or the
/// records of some social ids found by the social index. The player's own record and unreadable ones are
/// left out, each unreadable one with a log line.
/// </summary>
public sealed class PlayerRecords(RemoteObjectsProvider objects, Func<string> ownId)
{
    private const string UsersPath = "Users/";

    private readonly SocialIndexQueries index = new(objects);

    /// <summary>Every stored record but the player's own, in the database's key order.</summary>
    public async Task<List<KeyValuePair<string, SerializedUserData>>> ReadTable()
    {
        var handler = objects.GetRemoteObject<JsonNode>(UsersPath);
        await handler.LoadData(false);
        var own = ownId();
        var table = new List<KeyValuePair<string, SerializedUserData>>();
        foreach (var (key, node) in Children(handler.Object))
        {
            if (string.Equals(key, own, StringComparison.Ordinal)) continue;
            if (Read(key, node) is { } record) table.Add(new(key, record));
        }
        return table;
    }

    /// <summary>
    /// Whether the social index can find these social ids: it is built, and each of them can be an entry.
    /// Says in the log why not, since the caller then reads the whole table.
    /// </summary>
    public async Task<bool> IndexCanFind(IReadOnlyList<string> socialIds)
    {
        if (!await index.IsBuilt())
        {
            EngineLog.Info("The social index is not built yet: friends are searched in the whole player table.");
            return false;
        }
        if (socialIds.FirstOrDefault(id => SocialIndex.EntryPath(id) == null) is { } odd)
        {
            EngineLog.Warning("The social id \"" + odd + "\" can't be indexed: friends are searched in the whole player table.");
            return false;
        }
        return true;
    }

    /// <summary>
    /// The records the social index names for the social ids, in their order, each read alone: one that no
    /// longer carries its social id is left out with a log line.
    /// </summary>
    public async Task<List<KeyValuePair<string, SerializedUserData>>> FromIndex(IReadOnlyList<string> socialIds)
    {
        var found = await Task.WhenAll(socialIds.Select(BySocialId));
        return [.. found.OfType<KeyValuePair<string, SerializedUserData>>()];
    }

    /// <summary>The records of the table that carry one of the social ids, in the table's order.</summary>
    public static List<KeyValuePair<string, SerializedUserData>> FromTable(
        IEnumerable<KeyValuePair<string, SerializedUserData>> table, IReadOnlyCollection<string> socialIds) =>
        [.. table.Where(user => !string.IsNullOrEmpty(user.Value.FacebookId) && socialIds.Contains(user.Value.FacebookId, StringComparer.Ordinal))];

    /// <summary>The children of a node read as JSON, in the database's key order.</summary>
    internal static IEnumerable<(string Key, JsonNode? Node)> Children(JsonNode? node) => node switch
    {
        JsonObject map => map.Select(pair => (pair.Key, pair.Value)),
        JsonArray list => list.Select((child, i) => (i.ToString(CultureInfo.InvariantCulture), child)),
        _ => [],
    };

    private async Task<KeyValuePair<string, SerializedUserData>?> BySocialId(string socialId)
    {
        if (await index.UserIdOf(socialId) is not { } userId || string.Equals(userId, ownId(), StringComparison.Ordinal)) return null;
        var handler = objects.GetRemoteObject<JsonNode>(UsersPath + userId);
        await handler.LoadData(false);
        if (handler.Object is not { } node || Read(userId, node) is not { } record) return null;
        if (string.Equals(record.FacebookId, socialId, StringComparison.Ordinal)) return new(userId, record);
        EngineLog.Warning("The social index names a record of another social id :: " + socialId + " :: " + UsersPath + userId);
        return null;
    }

    private static SerializedUserData? Read(string userId, JsonNode? node)
    {
        try
        {
            return node.Deserialize<SerializedUserData>(RemoteDataJson.Options) ?? throw new JsonException("an empty record");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            EngineLog.Warning("Skipped unreadable player record :: " + UsersPath + userId + " :: " + e.Message);
            return null;
        }
    }
}
