using System.Text.Json;
using System.Text.Json.Nodes;
using Qdm.Platform.Ads;
using Qdm.Platform.Analytics;
using Qdm.Platform.Auth;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.DebugConsole;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Audio;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Platform.Settings;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Store;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Desktop;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData.Remote;

namespace Qdm.Game.Tests.GameFlow;

/// <summary>
/// One device running the game scene on a headless host: the embedded store in a temp file with its callbacks
/// on the main thread, the local authentication, cloud functions and social network, settings and analytics,
/// its process composed as the window's is. Scripted in place of the window's: the internet beyond the local
/// network, the social and purchase dialogs and the browser; the worker is the host's, stepped.
/// </summary>
internal sealed class GameTestbed : IDisposable
{
    public const string ProbeAddress = "https://probe.example.test/";

    private readonly string folder;
    private readonly Qdm.Platform.Hosted.HostedBackend? hosted;
    private Qdm.Platform.RealtimeDatabase.IRealtimeDatabase? reader;

    private readonly GameTestbed? first;
    // The new accounts' ids of every device of the bed, drawn one after another so no two devices share one.
    private readonly IRandomSource accounts;
    private bool restarted;
    private Exception? brokenSignIn;

    public GameTestbed()
        : this(NewFolder(), new HeadlessHost(), new InMemorySettingsStore(), new SeededRandomSource(3))
    {
    }

    /// <summary>
    /// A device that plays on <paramref name="server"/>: its database, sign-in, functions and social network
    /// are the server's, its account and unsent writes in its own folder, and the connectivity watch probes
    /// the server, as the desktop wires them with --server.
    /// </summary>
    public GameTestbed(Uri server, string? socialUser = null)
        : this(NewFolder(), new HeadlessHost(), new InMemorySettingsStore(), new SeededRandomSource(3), server, socialUser)
    {
    }

    /// <summary>A device over the files in <paramref name="folder"/>, on the embedded store or on <paramref name="server"/>.</summary>
    private GameTestbed(string folder, HeadlessHost host, InMemorySettingsStore settings, IRandomSource accounts, Uri? server = null, string? socialUser = null)
    {
        this.folder = folder;
        this.accounts = accounts;
        Host = host;
        Settings = settings;
        Store = RealtimeDatabaseStore.Open(Path.Combine(folder, "store.sqlite"), Host.Clock, new SeededRandomSource(1));
        Network = LocalSocialNetwork.FromAssets(SocialNetworkConfig.Load(), Host.Clock);
        AdsConfig = AdMediationConfig.Load();
        if (server != null)
        {
            hosted = new Qdm.Platform.Hosted.HostedBackend(server, new SynchronizationContextDispatcher(Host.Loop.Context), Path.Combine(folder, "device"), Host.Clock, new SeededRandomSource(13));
            Process = Compose(DesktopProcess.Server(Host.Loop, hosted, socialUser, SocialNetworkConfig.Load()));
        }
        else
        {
            Process = Compose(Embedded("device"));
        }
    }

    /// <summary>The device's clients of the server, in a testbed made with one.</summary>
    public Qdm.Platform.Hosted.HostedBackend? Hosted => hosted;

    /// <summary>Another device of another player on the same store, social network and clock.</summary>
    private GameTestbed(GameTestbed first)
    {
        this.first = first;
        accounts = first.accounts;
        folder = NewFolder();
        Settings = new InMemorySettingsStore();
        Host = new HeadlessHost(first.Host.Clock);
        Store = first.Store;
        Network = first.Network;
        AdsConfig = first.AdsConfig;
        Process = Compose(Embedded("second-device"));
    }

    public HeadlessHost Host { get; }

    /// <summary>A second device beside this one; it ticks only when a test steps its host.</summary>
    public GameTestbed SecondDevice() => new(this);

    /// <summary>
    /// The game ended and started again on this device: a new process and window over the same files, settings
    /// and clock. The store is closed and opened again; this testbed is spent (a second device must end first).
    /// </summary>
    /// <param name="whileClosed">Done to the store's file between the two runs, as another program or the disk could.</param>
    public GameTestbed Restart(Action<string>? whileClosed = null)
    {
        if (first != null) throw new InvalidOperationException("Only the first device restarts.");
        // The game ends as the window's close ends it: the scene goes, and the player's record writes what it
        // changed since its last commit before the store closes.
        var record = Host.Scene.FindObjectOfType<GameManager>()?.UserData as Quorvane.QDM.Modules.UserData.Remote.RemoteUserData;
        var closing = record?.CloseAsync();
        foreach (var root in Host.Scene.Roots.ToList()) Host.Scene.Destroy(root.SceneObject);
        Host.Scene.FlushDestroyed();
        if (closing != null) RunUntil(() => closing.IsCompleted, "the record's last commit");
        Web.Dispose();
        Store.Dispose();
        restarted = true;
        whileClosed?.Invoke(Path.Combine(folder, "store.sqlite"));
        return new GameTestbed(folder, new HeadlessHost(Host.Clock), Settings, accounts);
    }

    public RealtimeDatabaseStore Store { get; }

    public LocalSocialNetwork Network { get; }

    public ScriptedInternet Internet { get; } = new();

    /// <summary>The engine's web requests: the local social network's pages, the scripted internet beyond.</summary>
    public WebRequests Web => Process.Web;

    public ScriptedSocialDialogs Dialogs { get; } = new();

    public InMemorySettingsStore Settings { get; }

    public RecordingApplication Application { get; } = new();

    public RecordingAudio Audio { get; } = new();

    public HeadlessDesktopWindow Window { get; } = new();

    public AdMediationConfig AdsConfig { get; }

    public AdMediation Ads => Process.Ads;

    public ScriptedPurchaseDialogs Purchases { get; } = new();

    public DebugConsoleOverlay DebugConsole => Process.DebugConsole;

    /// <summary>The texts of the main menu's entries, in order.</summary>
    public static List<string> MenuEntries(GameManager game) => [.. game.WindowController!.MainMenuPanelUIModel.MenuItems.Select(item => item.Text)];

    public List<string> ExpectedMenu(bool signedIn)
    {
        var config = Assets.Windows;
        return [.. config.MenuItemConfigs.Concat(signedIn ? config.LoggedInItemsConfigs : config.AnonymousItemsConfigs).Select(item => item.text)];
    }

    public GameProcess Process { get; }

    public GameSceneAssets Assets => OwnAssets ?? ComposedGame.ShippedAssets;

    /// <summary>Assets of a configuration folder of the test's own, in place of the shipped ones.</summary>
    public GameSceneAssets? OwnAssets { get; set; }

    public string AuthFile => Path.Combine(folder, "auth.json");

    public string AnalyticsFolder => Path.Combine(folder, "analytics");

    /// <summary>The game scene as the desktop builds it; it starts with the next tick.</summary>
    public GameManager Build(Action<GameManager>? configure = null)
    {
        var game = GameScene.Build(Host.Scene, Process, Assets);
        if (hosted != null) game.connectivityProbeAddress = hosted.HealthAddress;
        configure?.Invoke(game);
        return game;
    }

    /// <summary>The scene registered and loaded the way a reload loads it.</summary>
    public GameManager Reload()
    {
        Host.Scene.RegisterScene(GameScene.Name, scene => GameScene.Build(scene, Process, Assets));
        Host.Scene.LoadScene(GameScene.Name);
        return Host.Scene.FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("The reload built no game manager.");
    }

    /// <summary>From now on the sign-in client can't be made: the backend's initialisation throws <paramref name="error"/>.</summary>
    public void BreakSignIn(Exception error) => brokenSignIn = error;

    /// <summary>The game's database client: it passes everything on unless told to fail or delay writes.</summary>
    public RemoteData.FlakyDatabase Device { get; private set; } = null!;

    /// <summary>
    /// Ticks and steps the worker, without moving the clock, until <paramref name="condition"/> holds; once the
    /// device has nothing left to run it waits for a server's answer to be handed in, and otherwise fails.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what) => Host.RunUntil(() =>
    {
        // A condition on something not made yet does not hold yet.
        try
        {
            return condition();
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }, what);

    public void RunUntilRunning(GameManager game) =>
        RunUntil(() => game.IsRunning || game.StartUp is { IsFaulted: true } || game.Failure != null, "the game runs");

    /// <summary>A first start that picks playing anonymously at the login window, run until the game runs.</summary>
    public GameManager StartAnonymously()
    {
        var game = Build();
        RunUntil(() => LoginShown, "the login window");
        Host.Click(LoginWindow.Anonym!);
        RunUntilRunning(game);
        Assert.True(game.IsRunning, "start-up failed: " + game.StartUp?.Exception);
        return game;
    }

    /// <summary>The login window is up (it exists once the first setup has run).</summary>
    public bool LoginShown => Host.Scene.FindObjectOfType<LoginWindow>(includeInactive: true) is { SceneObject.ActiveSelf: true };

    public LoginWindow LoginWindow => Host.Scene.FindObjectOfType<LoginWindow>(includeInactive: true)
        ?? throw new InvalidOperationException("No login window");

    public BlockingWindow NoInternetWindow => Host.Scene.FindObjectOfType<BlockingWindow>(includeInactive: true)
        ?? throw new InvalidOperationException("No blocking window");

    public bool LoaderShown => Host.Scene.Find(LoaderScreenTemplate.Name) is { ActiveSelf: true };

    /// <summary>Lets the player record's periodic commit send what was queued, and waits until the store has it.</summary>
    public JsonNode Committed(string path, Func<JsonNode, bool> holds)
    {
        Host.Advance(TimeSpan.FromSeconds(3));
        JsonNode? node = null;
        RunUntil(() => (node = Read(path)) is { } n && holds(n), "the commit of " + path);
        return node!;
    }

    /// <summary>The design events sent so far, in order.</summary>
    public List<string> DesignEvents()
    {
        var file = Path.Combine(AnalyticsFolder, DesignAnalyticsService.FileName);
        if (!File.Exists(file)) return [];
        return File.ReadAllLines(file)
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Where(line => line.GetProperty("kind").GetString() == "design")
            .Select(line => line.GetProperty("eventId").GetString()!)
            .ToList();
    }

    public List<JsonElement> NamedEvents()
    {
        var file = Path.Combine(AnalyticsFolder, EventAnalyticsService.FileName);
        return File.Exists(file) ? File.ReadAllLines(file).Select(line => JsonDocument.Parse(line).RootElement).ToList() : [];
    }

    /// <summary>The node as the store holds it, read through a client of its own.</summary>
    public JsonNode? Read(string path)
    {
        if (first != null) return first.Read(path);
        reader ??= Store.CreateClient(new SerialWorkerDispatcher(), "reader");
        return reader.GetReference(path).GetValueAsync().GetAwaiter().GetResult().Value;
    }

    public void Write(string path, string json)
    {
        if (first != null)
        {
            first.Write(path, json);
            return;
        }

        reader ??= Store.CreateClient(new SerialWorkerDispatcher(), "reader");
        reader.GetReference(path).SetRawJsonValueAsync(json).GetAwaiter().GetResult();
    }

    /// <summary>Whether the PvP pool has the user in one of its rooms.</summary>
    public bool InPool(string userId)
    {
        IEnumerable<JsonNode?> rooms = Read("PvpPool/Rooms") switch
        {
            JsonArray list => list,
            JsonObject map => map.Select(room => room.Value),
            _ => [],
        };
        return rooms.Any(room => room is JsonObject members && members.ContainsKey(userId));
    }

    /// <summary>
    /// The device's guest, stored before his next start as a new player whose bar of <paramref name="ability"/>
    /// is full, so its action is queued when the game binds; <paramref name="change"/> alters the record further.
    /// Returns his id.
    /// </summary>
    public string GuestWithAFullBar(Quorvane.QDM.Modules.DataAndEnums.EntityType ability, Action<Quorvane.QDM.Modules.UserData.Remote.Serialized.SerializedUserData>? change = null)
    {
        var stored = MutableObjectsBuilder.NewPlayerRecord(Assets.UserData);
        var bar = stored.ProgressAbilities!.First(a => a.Id == (int)ability);
        bar.CurrentProgress = bar.TargetProgress;
        bar.ProgressFinished = true;
        change?.Invoke(stored);
        var id = AnonymousId();
        Write("Users/" + id, TWL.Modules.RemoteData.RemoteDataAbstracts.RemoteDataJson.Serialize(stored));
        return id;
    }

    /// <summary>The id the device's anonymous account has (made now when the device has none yet).</summary>
    public string AnonymousId()
    {
        var auth = new LocalAuthClient(AuthFile, Network, accounts);
        var id = auth.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        auth.SignOut();
        return id;
    }

    public void Dispose()
    {
        hosted?.Dispose();
        if (restarted) return;
        Web.Dispose();
        if (first == null) Store.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string NewFolder() => Directory.CreateTempSubdirectory("qdm-game-").FullName;

    /// <summary>The embedded store's backend as the desktop has it, but for the database client a test may fail and the internet it scripts.</summary>
    private DesktopProcess.Backend Embedded(string client) => new(
        Device = new RemoteData.FlakyDatabase(Store.CreateClient(new SynchronizationContextDispatcher(Host.Loop.Context), client)),
        () => brokenSignIn is { } error ? throw error : new LocalAuthClient(AuthFile, Network, accounts),
        new LocalCloudFunctions(Store),
        dialogs => new SocialNetworkClient(Network, dialogs),
        new WebRequests(Host.Clock, new LocalSocialNetworkHandler(Network, Internet)));

    private GameProcess Compose(DesktopProcess.Backend backend) => DesktopProcess.Compose(
        Host.Scene,
        backend,
        SocialNetworkConfig.Load(),
        Settings,
        AdsConfig,
        StoreCatalogue.Load(),
        Application,
        new SeededRandomSource(11),
        Host.Clock,
        audio: Audio,
        window: Window,
        analyticsFolder: AnalyticsFolder,
        overrides: new() { SocialDialogs = Dialogs, PurchaseDialogs = Purchases, UrlOpener = new RecordingUrlOpener(), Worker = Host.Worker });
}

/// <summary>The internet beyond the device: each request takes the next scripted answer, else a small page.</summary>
internal sealed class ScriptedInternet : HttpMessageHandler
{
    private readonly Queue<Func<HttpResponseMessage>> answers = new();
    private int requests;

    public int Requests => Volatile.Read(ref requests);

    public void Answer(byte[] body, System.Net.HttpStatusCode status = System.Net.HttpStatusCode.OK)
    {
        lock (answers) answers.Enqueue(() => new HttpResponseMessage(status) { Content = new ByteArrayContent(body) });
    }

    public void Fail(string message)
    {
        lock (answers) answers.Enqueue(() => throw new HttpRequestException(message));
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref requests);
        Func<HttpResponseMessage>? answer;
        lock (answers) answers.TryDequeue(out answer);
        return Task.FromResult(answer?.Invoke() ?? new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent("ok") });
    }
}

internal sealed class RecordingApplication : IGameApplication
{
    public int VSyncCount { get; set; } = 1;

    public int TargetFrameRate { get; set; } = -1;

    public int Quits { get; private set; }

    public int ExitCode { get; set; }

    public void Quit() => Quits++;
}
