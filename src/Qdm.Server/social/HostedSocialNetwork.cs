using System.Text.Json;
using System.Text.Json.Nodes;
using Qdm.Platform.Auth;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Platform.SocialNetwork;

namespace Qdm.Server.Social;

/// <summary>
/// The social network the server hosts for every device: the game's own network, its addresses under the
/// server's. Made once the server knows the address it is reached at, since its answers carry addresses.
/// What changes (tokens, app requests, posts) is kept in the tree under "Server/Social" after each change,
/// so a restart loses no invitation and signs nobody out of the network.
/// </summary>
public sealed class HostedSocialNetwork(ITransactionalStore store) : ISocialTokenValidator
{
    public const string GraphPrefix = "social/graph/";
    public const string WebPrefix = "social/www/";
    public const string StatePath = "Server/Social";

    private readonly object saving = new();
    private volatile LocalSocialNetwork? network;

    /// <summary>The network; before the server has started, a request for it is refused.</summary>
    public LocalSocialNetwork Network =>
        network ?? throw new ServerException(ErrorCodes.Internal, "The social network is not served yet.");

    public void Start(Uri baseAddress, string dataFile, string pictureFolder, TimeProvider time)
    {
        SocialNetworkData data;
        try
        {
            data = SocialNetworkData.Load(dataFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            throw new ServerStartException($"The social network's data file '{dataFile}' cannot be read: {e.Message}", e);
        }
        var started = new LocalSocialNetwork(data, new Uri(baseAddress, GraphPrefix), new Uri(baseAddress, WebPrefix), pictureFolder, time);
        var saved = store.Transact(t => t.Read(StatePath).Value?.GetValue<string>());
        if (saved != null)
        {
            var state = JsonSerializer.Deserialize<SocialNetworkState>(saved)
                ?? throw new InvalidDataException($"The social network's state at '{StatePath}' is empty.");
            started.RestoreState(state);
        }
        network = started;
    }

    /// <summary>Keeps the network's state after a change; the lock keeps an older state from landing after a newer one.</summary>
    public void Save()
    {
        lock (saving)
        {
            var text = JsonSerializer.Serialize(Network.ExportState());
            store.Transact(t =>
            {
                t.Write(StatePath, JsonValue.Create(text));
                return 0;
            });
        }
    }

    public Task<string?> ValidateAsync(string accessToken) => Task.FromResult(Network.FindToken(accessToken)?.UserId);
}
