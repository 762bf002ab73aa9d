using System.Globalization;
using Qdm.Platform.Auth;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Platform.SocialNetwork;

namespace Qdm.Platform.Hosted;

/// <summary>
/// Everything the game reaches on a server, built for one device: the sign-in, the database client on its
/// one connection, the functions called on that connection, and the hosted social network. The device's
/// account and its unsent writes are kept in <paramref name="dataFolder"/> (by default a folder per server in
/// the player's data directory), so a restart is the same player with nothing lost.
/// </summary>
public sealed class HostedBackend : IDisposable
{
    private readonly HttpClient http;
    private readonly HostedAuthClient auth;
    private readonly RemoteDatabaseClient database;
    private readonly TimeProvider time;
    private readonly ILog? log;

    /// <param name="server">The server's base address, e.g. http://127.0.0.1:5080/.</param>
    /// <param name="dispatcher">Where the database client runs its callbacks and completes its tasks.</param>
    /// <param name="time">The clock of the token renewal and the reconnect waits.</param>
    /// <param name="random">Spreads the reconnect waits and draws the push keys' random part.</param>
    public HostedBackend(Uri server, ICallbackDispatcher dispatcher, string? dataFolder, TimeProvider time, IRandomSource random, ILog? log = null)
        : this(server, dispatcher, dataFolder, time, random, log, null)
    {
    }

    /// <param name="pushKeys">For tests: the push keys of several devices in one process, from one generator.</param>
    internal HostedBackend(Uri server, ICallbackDispatcher dispatcher, string? dataFolder, TimeProvider time, IRandomSource random, ILog? log, PushKeyGenerator? pushKeys)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(dispatcher);
        if (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"The server address must be http or https: {server}", nameof(server));
        Server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        DataFolder = Path.GetFullPath(dataFolder ?? DefaultDataFolder(Server));
        this.log = log;
        this.time = time;
        http = new HttpClient { BaseAddress = Server, Timeout = HostedSocialNetwork.RequestTimeout };
        auth = new HostedAuthClient(http, DataFolder, time, log);
        database = new RemoteDatabaseClient(Server, auth, dispatcher, Path.Combine(DataFolder, "pending-writes.sqlite"), time, random, log, pushKeys);
        Functions = new HostedCloudFunctions(database);
    }

    public Uri Server { get; }

    public string DataFolder { get; }

    public IAuthClient Auth => auth;

    public IRealtimeDatabase Database => database;

    public ICloudFunctionsClient Functions { get; }

    /// <summary>The page the connectivity watch downloads: answered by the server itself, so "online" means the server is there.</summary>
    public string HealthAddress => new Uri(Server, "v1/health").AbsoluteUri;

    /// <summary>Whether the database connection is up and signed in.</summary>
    public bool IsConnected => database.IsConnected;

    /// <summary>How many times the database connection was made (a reconnect adds one).</summary>
    public int Connections => database.Connections;

    /// <summary>Writes the server has not acknowledged yet.</summary>
    public int PendingWrites => database.PendingWrites;

    /// <summary>$XDG_DATA_HOME/qdm/servers/HOST_PORT, one folder per server the device plays on.</summary>
    public static string DefaultDataFolder(Uri server)
    {
        ArgumentNullException.ThrowIfNull(server);
        var name = server.Host.Replace(':', '_') + "_" + server.Port.ToString(CultureInfo.InvariantCulture);
        return Path.Combine(DataDirectory.ForGame(), "servers", name);
    }

    /// <summary>The hosted social network, logged in to as <paramref name="personId"/> (null: its first person).</summary>
    public HostedSocialNetwork SocialNetwork(string? personId) => new(http, personId, time, log);

    /// <summary>Completes once every write so far is acknowledged and the events before it are on the dispatcher; at once while offline.</summary>
    public Task SyncAsync() => database.SyncAsync();

    public void Dispose()
    {
        database.Dispose();
        auth.Dispose();
        http.Dispose();
    }
}
