using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.Hosted;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Platform.Tests.RealtimeDatabase;
using Qdm.Server;

namespace Qdm.Platform.Tests.Hosted;

/// <summary>
/// The real server on a free loopback port, and devices that reach it through the networked client, each
/// signed in anonymously with a data folder of its own. The server's rules are lifted so the contract
/// tests can use paths of their own; its rates are raised above what the tests send.
/// </summary>
public sealed class NetworkFixture : IDatabaseFixture
{
    public static readonly IReadOnlyDictionary<string, string?> TestSettings = new Dictionary<string, string?>
    {
        ["Qdm:OpenRulesForTests"] = "true",
        ["Qdm:Limits:WritesPerSecond"] = "1000000",
        ["Qdm:Limits:WriteBurst"] = "1000000",
        ["Qdm:Limits:RequestsPerSecond"] = "1000000",
        ["Qdm:Limits:RequestBurst"] = "1000000",
        ["Logging:LogLevel:Default"] = "Warning",
    };

    /// <summary>Where the server keeps its device accounts, beside the clients' data.</summary>
    private const string ServerOwnData = "Server";

    private readonly string folder = Directory.CreateTempSubdirectory("qdm-hosted-").FullName;
    private readonly List<(HostedBackend Backend, SerialWorkerDispatcher Dispatcher)> devices = [];
    private readonly PushKeyGenerator pushKeys;
    private readonly SeededRandomSource random = new(7);

    private readonly PostgresTestDatabase? postgres;

    public NetworkFixture(IReadOnlyDictionary<string, string?>? settings = null, PostgresTestDatabase? postgres = null)
    {
        this.postgres = postgres;
        Clock = new FakeTimeProvider(new DateTimeOffset(2024, 5, 1, 12, 0, 0, TimeSpan.Zero));
        pushKeys = new PushKeyGenerator(Clock, random);
        Server = ServerHost.StartOnFreePortAsync(TimeProvider.System, new SeededRandomSource(1), settings ?? TestSettings, postgres: postgres?.ConnectionString).GetAwaiter().GetResult();
    }

    /// <summary>The same, on a server whose tree is in a schema of its own on the test PostgreSQL; skips without one.</summary>
    public static NetworkFixture OnPostgres()
    {
        Skip.If(PostgresTestDatabase.Missing != null, PostgresTestDatabase.Missing);
        return new NetworkFixture(postgres: new PostgresTestDatabase());
    }

    public ServerHost Server { get; }

    public FakeTimeProvider Clock { get; }

    public RecordingLog Log { get; } = new();

    public IReadOnlyList<HostedBackend> Backends
    {
        get
        {
            lock (devices) return [.. devices.Select(d => d.Backend)];
        }
    }

    IRealtimeDatabase IDatabaseFixture.Client(string name) => Device(name).Database;

    /// <summary>A device signed in anonymously; the same name is the same device (folder, account, queue).</summary>
    public HostedBackend Device(string name = "default", bool signIn = true)
    {
        var dispatcher = new SerialWorkerDispatcher();
        var backend = new HostedBackend(Server.BaseAddress, dispatcher, Path.Combine(folder, name), Clock, random, Log, pushKeys);
        lock (devices) devices.Add((backend, dispatcher));
        if (signIn) backend.Auth.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        return backend;
    }

    public async Task Idle()
    {
        // Twice: a callback of one device may write, and that write must reach the others too.
        for (var round = 0; round < 2; round++)
        {
            List<(HostedBackend Backend, SerialWorkerDispatcher Dispatcher)> all;
            lock (devices) all = [.. devices];
            foreach (var (backend, _) in all) await backend.SyncAsync().WaitAsync(TimeSpan.FromSeconds(30));
            foreach (var (_, dispatcher) in all) await dispatcher.WhenIdleAsync();
        }
    }

    public async Task<string?> Tree(IRealtimeDatabase db)
    {
        var root = (await db.RootReference.GetValueAsync()).Value as System.Text.Json.Nodes.JsonObject;
        root?.Remove(ServerOwnData);
        // A fresh server's start marks its empty social index built.
        if (root?[SocialIndex.Root] is System.Text.Json.Nodes.JsonObject { Count: 1 } index && index.ContainsKey(SocialIndex.BuiltKey)) root.Remove(SocialIndex.Root);
        return root is { Count: > 0 } ? root.ToJsonString() : null;
    }

    public void Reopen()
    {
        List<(HostedBackend Backend, SerialWorkerDispatcher Dispatcher)> all;
        lock (devices)
        {
            all = [.. devices];
            devices.Clear();
        }
        foreach (var (backend, _) in all) backend.Dispose();
    }

    public void Dispose()
    {
        Reopen();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        postgres?.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
