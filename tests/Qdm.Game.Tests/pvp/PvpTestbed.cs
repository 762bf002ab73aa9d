using Qdm.Game.Tests.GameFlow;
using Qdm.Game.Tests.RemoteData;
using Qdm.Game.Tests.UI.SlotMachine.Scripts.Pvp;
using Qdm.Game.Tests.UI.UIElements;
using Qdm.Platform.Analytics;
using Qdm.Platform.Auth;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Random;
using Qdm.Platform.Settings;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.Messages;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.Remote;
using Quorvane.QDM.Modules.UserData.SpinController;
using R3;
using RemoteDataImpl.Auth.Tokens;
using TWL.Modules.RemoteData.Authorization;
using TWL.Modules.RemoteData.FirebaseImplementation;
using static Qdm.Game.Tests.GameModel.Gambling.GambleFixture;

namespace Qdm.Game.Tests.Pvp;

/// <summary>
/// Players meeting on one embedded store: each device has its own database client, account, record and
/// controllers; all of them run on one headless main loop whose clock is the store's.
/// </summary>
internal sealed class PvpTestbed : IDisposable
{
    private readonly HostedDevices? hosted;
    private readonly List<ComposedGame> games = [];
    // The devices' new accounts draw their ids one after another, so no two share one.
    private readonly SeededRandomSource accounts = new(3);

    public PvpTestbed()
    {
        Host = new HeadlessHost(Store.Clock);
        Functions = new LocalCloudFunctions(Store.Store);
    }

    /// <summary>
    /// Players on the servers at <paramref name="servers"/> in place of the embedded store: each device reaches
    /// one of them (in turn, when they are nodes on one database) through its own networked clients and data
    /// folder, as players on separate machines do.
    /// </summary>
    public PvpTestbed(params Uri[] servers)
        : this()
    {
        hosted = new HostedDevices(servers, Store.Clock, Store.Folder);
    }

    /// <summary>The devices on the server, in the hosted testbed.</summary>
    public HostedDevices? Hosted => hosted;

    public RemoteStoreFixture Store { get; } = new();

    public HeadlessHost Host { get; }

    public LocalCloudFunctions Functions { get; }

    /// <summary>
    /// A device signed in anonymously. The same device name signs the same account in again, as the device's
    /// next start does; give another client name for that start's own database client.
    /// </summary>
    public async Task<FirebaseRemoteApiProvider> SignIn(string device, string? clientName = null, IAuthToken? token = null)
    {
        if (hosted != null)
        {
            var machine = clientName == null ? hosted.Device(device) : hosted.Restart(device);
            var onServer = new FirebaseRemoteApiProvider(machine.Database, () => machine.Auth);
            await onServer.Init();
            await onServer.AuthModule!.Login(token ?? new AnonymousAuthToken());
            return onServer;
        }
        var backend = new FirebaseRemoteApiProvider(
            Store.Client(clientName ?? device),
            () => new LocalAuthClient(Path.Combine(Store.Folder, device + "-auth.json"), new NoSocialSignIn(), accounts));
        await backend.Init();
        await backend.AuthModule!.Login(new AnonymousAuthToken());
        return backend;
    }

    /// <summary>
    /// A running player: his record loaded (made from <paramref name="config"/> when new) and the game's graph
    /// composed over it and his device's backend, with the rewards applied as they are published. Nothing is
    /// bound; the raid fixture binds the PvP binder over the graph.
    /// </summary>
    /// <param name="gamble">The gamble engine's configuration; by default the shipped one.</param>
    /// <param name="social">The device's social provider; by default one over the shipped network, signed out.</param>
    /// <param name="web">Where opponents' pictures are downloaded from; none by default.</param>
    /// <param name="token">How the device signs in on a server; anonymously by default.</param>
    public async Task<Player> Join(
        string device,
        UserDataConfig config,
        RewardConfig? rewards = null,
        IRandomSource? random = null,
        string? clientName = null,
        GambleConfigContainer? gamble = null,
        FBSocialProvider? social = null,
        WebRequests? web = null,
        IAuthToken? token = null)
    {
        var backend = await SignIn(device, clientName, token);
        var id = backend.AuthModule!.CurrentUserId;
        var data = await new MutableObjectsBuilder(backend.RemoteObjectsProvider!, Store.Clock).CreateUserProfile(id, config, sync: true)
            ?? throw new InvalidOperationException("no record");
        var functions = hosted?.Device(device).Functions ?? Functions;
        var socialConfig = SocialNetworkConfig.Load();
        social ??= new FBSocialProvider(new SocialNetworkClient(LocalSocialNetwork.FromAssets(socialConfig, Store.Clock), new ScriptedSocialDialogs()), new WebRequests(Store.Clock), socialConfig.WebRootUri);
        var pool = new FirebasePvpQueries(backend.RemoteObjectsProvider!, functions);
        // The machine views lay themselves out for the main camera.
        if (Host.Scene.MainCamera == null)
        {
            var camera = Host.Scene.CreateObject("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
            camera.AddComponent<Camera>(c => c.OrthographicSize = 5);
        }

        var shipped = ComposedGame.Shipped;
        var game = new ComposedGame(
            Host,
            data,
            shipped with
            {
                UserData = config,
                FakeEnemyUserData = PvpFixture.Player(),
                Rewards = rewards ?? PvpFixture.Rewards(),
                ComboMasks = Lines(),
                GambleConfigContainer = gamble ?? shipped.GambleConfigContainer,
                PvpUI = PvpScreenFixture.Config,
                UIElements = HudFixture.Config,
            },
            random: random ?? new SeededRandomSource(7),
            signedIn: new SignedInDevice(backend, pool, social),
            web: web,
            blocker: new NetworkBlocker());
        games.Add(game);
        var graph = game.Graph;
        // As the user-data binder hands them on in the game.
        graph.RewardController.Rewards.Subscribe(list =>
        {
            if (list != null) graph.UserDataController.ApplyRewards(list);
        });
        return new Player(id, backend, data, graph.UserDataController, graph.RewardController, (MessageController)graph.Messages, graph.NetworkBlocker, game.Counters, functions)
        {
            Game = game,
            Pool = pool,
            Social = social,
        };
    }

    /// <summary>The device's analytics, writing under the store's folder, with its event counters.</summary>
    public (AnalyticsController Analytics, InMemorySettingsStore Counters) Analytics(string device)
    {
        var settings = new InMemorySettingsStore();
        var folder = Path.Combine(Store.Folder, device + "-analytics");
        var analytics = new AnalyticsController(new DesignAnalyticsService(Store.Clock, folder), new EventAnalyticsService(Store.Clock, folder), settings);
        analytics.Initialize();
        return (analytics, settings);
    }

    /// <summary>Lets the store's callbacks, the main thread's posted work and the worker's run out, without moving the clock.</summary>
    public Task Settle() => Host.RunUntilAsync(() => !Host.HasPendingWork, "the posted work to run out", Idle);

    /// <summary>Runs the main loop and the worker without moving the clock until the store and the posted work are quiet.</summary>
    public Task Quiet() => Settle();

    /// <summary>Runs the main loop and the worker without moving the clock until the condition holds.</summary>
    public Task Until(Func<bool> done) => Host.RunUntilAsync(done, "the condition of the test", Idle);

    /// <summary>Moves the clock by one drain period and lets what it started finish.</summary>
    public async Task Pass()
    {
        // What was written before must have reached the devices' listeners, or the drain may run without it.
        await Idle();
        Host.Advance(TimeSpan.FromMilliseconds(500));
        await Settle();
    }

    /// <summary>Starts the operation on the main thread and runs the loop until it ends, also across its worker-thread parts.</summary>
    public async Task<T> OnMain<T>(Func<Task<T>> operation)
    {
        Task<T>? task = null;
        Host.Loop.Context.Post(_ => task = operation(), null);
        Host.Step();
        await Host.RunUntilAsync(() => task!.IsCompleted, "the operation to come back to the main thread", Idle);
        return await task!;
    }

    /// <summary>Writes the record's queued changes, as its periodic commit does.</summary>
    public async Task Commit(params Player[] players)
    {
        Host.Advance(TimeSpan.FromSeconds(3));
        await Settle();
        foreach (var player in players)
        {
            if (player.Data.LastCommit is { } commit) await commit;
        }

        await Settle();
    }

    /// <summary>A client that reads what the players wrote: the store's own, or a device of its own on the server.</summary>
    public async Task<Qdm.Platform.RealtimeDatabase.IRealtimeDatabase> Reader()
    {
        if (hosted == null) return Store.Client("reader");
        var reader = hosted.Device("reader");
        if (reader.Auth.CurrentUserId == null) await reader.Auth.SignInAnonymouslyAsync();
        return reader.Database;
    }

    /// <summary>Everything written so far has reached the store (or the server) and every device's callbacks for it have run.</summary>
    public async Task Idle()
    {
        await Store.Idle();
        if (hosted != null) await hosted.Idle();
    }

    public void Dispose()
    {
        foreach (var game in games) game.Dispose();
        hosted?.Dispose();
        Store.Dispose();
    }

    private sealed class NoSocialSignIn : ISocialTokenValidator
    {
        public Task<string?> ValidateAsync(string accessToken) => Task.FromResult<string?>(null);
    }
}

/// <summary>One running player of a <see cref="PvpTestbed"/>.</summary>
internal sealed record Player(
    string Id,
    FirebaseRemoteApiProvider Backend,
    RemoteUserData Data,
    UserDataController UserDataController,
    RewardController Rewards,
    MessageController Messages,
    NetworkBlocker Blocker,
    InMemorySettingsStore Settings,
    Qdm.Platform.CloudFunctions.ICloudFunctionsClient Functions)
{
    /// <summary>The game's graph composed for the player, whose controllers these are.</summary>
    public required ComposedGame Game { get; init; }

    public required FirebasePvpQueries Pool { get; init; }

    public required FBSocialProvider Social { get; init; }

    /// <summary>How often the player's device has sent the analytics event.</summary>
    public int Count(string eventId) => Settings.GetInt(eventId);
}
