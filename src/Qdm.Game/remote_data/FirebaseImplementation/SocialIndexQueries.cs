using System.Text.Json.Nodes;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.Logging;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace TWL.Modules.RemoteData.FirebaseImplementation;

/// <summary>
/// The social index through remote objects: which user id carries a social id, one entry read at a time, and
/// the player's own entry written when his record gets its social id.
/// </summary>
public sealed class SocialIndexQueries(RemoteObjectsProvider provider)
{
    /// <summary>True once every stored record has its entry; until then a missing entry proves nothing.</summary>
    public async Task<bool> IsBuilt()
    {
        var mark = await Read(SocialIndex.BuiltPath);
        return mark is JsonValue value && value.TryGetValue<bool>(out var built) && built;
    }

    /// <summary>The user id entered for the social id; null when none is, or the entry can't name a record.</summary>
    public async Task<string?> UserIdOf(string socialId)
    {
        if (SocialIndex.EntryPath(socialId) is not { } path) return null;
        var entry = await Read(path);
        if (entry == null) return null;
        if (entry is JsonValue value && value.TryGetValue<string>(out var userId) && RemoteKeys.IsSingleKey(userId)) return userId;
        EngineLog.Warning("Ignored a social index entry that names no player :: " + path + " :: " + entry.ToJsonString());
        return null;
    }

    /// <summary>Enters the player under his social id; an id that can't be a key is logged and left out.</summary>
    public async Task Claim(string socialId, string userId)
    {
        if (SocialIndex.EntryPath(socialId) is not { } path)
        {
            EngineLog.Warning("The social id \"" + socialId + "\" can't be a database key: friends find this player by the whole player table only.");
            return;
        }
        await provider.GetRemoteObject<JsonNode>(path).UpdateRemoteData(JsonValue.Create(userId));
    }

    private async Task<JsonNode?> Read(string path) =>
        (await provider.GetRemoteObject<JsonNode>(path).LoadData(false)).Object;
}
