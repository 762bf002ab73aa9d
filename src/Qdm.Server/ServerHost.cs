using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.Random;
using Qdm.Server.Auth;
using Qdm.Server.Connection;
using Qdm.Server.Rules;
using Qdm.Server.Social;
using Qdm.Server.Storage;
using Qdm.Server.Storage.Postgres;

namespace Qdm.Server;

/// <summary>
/// The server, started: what `dotnet run` starts, and what tests start in-process on a free loopback port.
/// Holds the storage for as long as it runs and closes every connection when it stops.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string? ownedFolder;
    private bool disposed;

    private ServerHost(WebApplication app, IServerStorage storage, Uri baseAddress, string dataFolder, string? ownedFolder)
    {
        this.app = app;
        Storage = storage;
        BaseAddress = baseAddress;
        DataFolder = dataFolder;
        this.ownedFolder = ownedFolder;
    }

    /// <summary>The address clients reach the server at, ending with "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The database connection's WebSocket address.</summary>
    public Uri ConnectAddress => new UriBuilder(new Uri(BaseAddress, "v1/connect")) { Scheme = BaseAddress.Scheme == "https" ? "wss" : "ws" }.Uri;

    public string DataFolder { get; }

    /// <summary>The tree behind the rules: tests seed and inspect it here.</summary>
    public IServerStorage Storage { get; }

    /// <summary>
    /// Starts the server on the host arguments' addresses (--urls ...) with its tree in the options' data folder.
    /// <paramref name="settings"/> are added over the host arguments' settings; <paramref name="time"/> is the
    /// clock of token expiry and rate limits, <paramref name="random"/> draws the storage's push keys.
    /// </summary>
    public static Task<ServerHost> StartAsync(ServerOptions options, IReadOnlyList<string> hostArgs, TimeProvider time, IRandomSource random,
        IReadOnlyDictionary<string, string?>? settings = null) =>
        StartAsync(options, hostArgs, settings, time, random, ownedFolder: null);

    /// <summary>
    /// Starts the server on 127.0.0.1 at a free port, with its own files in a new temporary folder that is removed
    /// when the server is disposed, and its tree there or, given a connection string, in PostgreSQL.
    /// </summary>
    public static Task<ServerHost> StartOnFreePortAsync(TimeProvider time, IRandomSource random, IReadOnlyDictionary<string, string?>? settings = null,
        string? postgres = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "qdm-server-" + Guid.NewGuid().ToString("N"));
        return StartAsync(new ServerOptions(folder, postgres), ["--urls", "http://127.0.0.1:0"], settings, time, random, ownedFolder: folder);
    }

    private static async Task<ServerHost> StartAsync(ServerOptions options, IReadOnlyList<string> hostArgs,
        IReadOnlyDictionary<string, string?>? settings, TimeProvider time, IRandomSource random, string? ownedFolder)
    {
        var builder = WebApplication.CreateBuilder([.. hostArgs]);
        if (settings != null) builder.Configuration.AddInMemoryCollection(settings);
        // ASP.NET's request lines carry query strings, where a social token may ride: keep them out of the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        var serverSettings = builder.Configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        var limits = serverSettings.Limits;

        Directory.CreateDirectory(options.DataFolder);
        IServerStorage storage = options.Postgres != null
            ? PostgresServerStorage.Open(options.Postgres, time, random)
            : SqliteServerStorage.Open(options.DataFolder, time, random);
        WebApplication? app = null;
        try
        {
            var revoked = new RevokedTokens(time);
            var tokens = new TokenService(TokenService.LoadKey(serverSettings.SigningKey, options.DataFolder),
                TimeSpan.FromMinutes(serverSettings.TokenLifetimeMinutes), time, revoked);
            var database = new GuardedDatabase(storage, new SecurityRules(limits) { Open = serverSettings.OpenRulesForTests });
            var social = new HostedSocialNetwork(storage);
            var connections = new ConnectionRegistry(revoked);

            builder.Services.AddSingleton<IServerStorage>(storage);
            builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Math.Max(limits.MaxHttpBodyBytes, limits.MaxFrameBytes));
            app = builder.Build();
            // Once per tree: the records stored before the social index get their entries, so friend
            // searches read their friends' records only. Only true claims are entered, as the rules allow.
            if (SocialIndex.Build(storage, SocialIndex.IsOwnClaim) is { } indexed) ServerLog.SocialIndexBuilt(app.Logger, indexed);
            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
            app.MapGet("/", () => "qdm server");
            app.MapGet("/v1/health", () => Results.Text("""{"status":"ok"}""", "application/json"));
            app.Map("/v1/connect", async context =>
            {
                if (!context.WebSockets.IsWebSocketRequest)
                {
                    await HttpJson.Error(StatusCodes.Status400BadRequest, ErrorCodes.InvalidArgument, "This address takes WebSocket connections only.")
                        .ExecuteAsync(context).ConfigureAwait(false);
                    return;
                }
                using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
                using var connection = new ClientConnection(socket, database, tokens, connections, limits, time, app.Logger);
                connections.Add(connection);
                try
                {
                    await connection.RunAsync(app.Lifetime.ApplicationStopping).ConfigureAwait(false);
                }
                finally
                {
                    connections.Remove(connection);
                }
            });
            AuthEndpoints.Map(app, tokens, new DeviceAccounts(storage), social, revoked, limits, time);
            SocialEndpoints.Map(app, social, limits);
            app.Lifetime.ApplicationStopping.Register(connections.CloseAll);

            await app.StartAsync().ConfigureAwait(false);
            var baseAddress = BaseAddressOf(app, serverSettings.PublicUrl);
            var assets = Path.Combine(AppContext.BaseDirectory, "assets");
            social.Start(baseAddress,
                serverSettings.SocialData ?? Path.Combine(assets, "social", "network.json"),
                serverSettings.SocialPictures ?? Path.Combine(assets, "art", "social"),
                time);
            var folder = options.DataFolder;
            // A setting for the store's contract tests only: said loudly, so no server players use runs with it.
            if (serverSettings.OpenRulesForTests) ServerLog.RulesLifted(app.Logger);
            ServerLog.Serving(app.Logger, baseAddress, options.Postgres != null ? "PostgreSQL" : folder);
            return new ServerHost(app, storage, baseAddress, options.DataFolder, ownedFolder);
        }
        catch
        {
            if (app != null)
            {
                await app.StopAsync().ConfigureAwait(false);
                await app.DisposeAsync().ConfigureAwait(false);
            }
            storage.Dispose();
            if (ownedFolder != null) DeleteFolder(ownedFolder);
            throw;
        }
    }

    /// <summary>Completes when the server is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        Storage.Dispose();
        if (ownedFolder != null) DeleteFolder(ownedFolder);
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is no fault of the test that used it.
        }
    }

    private static Uri BaseAddressOf(WebApplication app, string? publicUrl)
    {
        var text = publicUrl ?? app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server listens on no address.");
        return new Uri(text.EndsWith('/') ? text : text + "/");
    }
}
