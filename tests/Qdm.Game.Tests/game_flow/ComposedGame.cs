using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Ads;
using Qdm.Platform.Analytics;
using Qdm.Platform.Auth;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.DebugConsole;
using Qdm.Platform.Engine;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Platform.Settings;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Store;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Desktop;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;

namespace Qdm.Game.Tests.GameFlow;

/// <summary>
/// The game's graph composed as the game manager composes it, on a headless host, for a local player (its
/// process composed as the window's is, with scripted dialogs, a recording browser and the host's worker): the
/// services of the local-player path, the three controllers of the first setup (analytics counted in
/// memory, windows up with the loader hidden) and the shipped configuration, or the test's changes to it.
/// Nothing is bound: a test binds what it exercises over the composed controllers.
/// </summary>
internal sealed class ComposedGame : IDisposable
{
    private static readonly Lazy<GameSceneAssets> Assets = new(() => new GameSceneAssets());

    // The local player's backend is never initialised: its database client is never read or written.
    private static readonly Lazy<RealtimeDatabaseStore> UnusedStore = new(() =>
        RealtimeDatabaseStore.Open(Path.Combine(Directory.CreateTempSubdirectory("qdm-composed-").FullName, "store.sqlite"), new FakeTimeProvider(), new SeededRandomSource(1)));

    private readonly string folder = Directory.CreateTempSubdirectory("qdm-composed-").FullName;
    private readonly WebRequests? ownWeb;

    /// <param name="player">The player; by default one from the shipped new-player defaults.</param>
    /// <param name="config">The configuration; by default the shipped one.</param>
    /// <param name="time">The main thread's clock; by default the host's.</param>
    /// <param name="signedIn">A device's backend, pool, social provider and inbox, in place of the local player's.</param>
    /// <param name="web">Where the players' pictures are downloaded from; by default nowhere.</param>
    public ComposedGame(
        HeadlessHost host,
        IUserData? player = null,
        GameConfiguration? config = null,
        TimeProvider? time = null,
        IRandomSource? random = null,
        SignedInDevice? signedIn = null,
        WebRequests? web = null,
        NetworkBlocker? blocker = null)
    {
        Host = host;
        Config = config ?? Shipped;
        Player = player ?? new UserData(Config.UserData);
        ownWeb = web == null ? new WebRequests(host.Clock) : null;
        web ??= ownWeb!;
        var socialConfig = SocialNetworkConfig.Load();
        var network = LocalSocialNetwork.FromAssets(socialConfig, host.Clock);
        var draws = random ?? new SeededRandomSource(11);
        Process = DesktopProcess.Compose(
            host.Scene,
            new DesktopProcess.Backend(
                UnusedStore.Value.CreateClient(new SynchronizationContextDispatcher(host.Loop.Context), "unused-" + Guid.NewGuid().ToString("N")),
                () => new LocalAuthClient(Path.Combine(folder, "auth.json"), network, draws),
                new LocalCloudFunctions(UnusedStore.Value),
                dialogs => new SocialNetworkClient(network, dialogs),
                web),
            socialConfig,
            Settings,
            AdMediationConfig.Load(),
            StoreCatalogue.Load(),
            new RecordingApplication(),
            draws,
            host.Clock,
            analyticsFolder: AnalyticsFolder,
            overrides: new() { SocialDialogs = new ScriptedSocialDialogs(), PurchaseDialogs = Purchases, UrlOpener = Browser, Worker = host.Worker });
        if (signedIn != null)
        {
            Process.RemoteApiProvider = signedIn.Backend;
            Process.PvpApi = signedIn.Pool;
            Process.SocialProvider = signedIn.Social;
            Process.InboxOwnerId = Player.Id;
        }
        else
        {
            Process.SetUpLocalPlayer();
        }

        Analytics = new AnalyticsController(Process.DesignAnalytics, Process.EventAnalytics, Counters);
        Analytics.Initialize();
        Windows = new WindowController(Config.Windows, Config.Animations, host.Scene, Browser, Config.Windows.PrivacyPolicyPage);
        Windows.Initialize();
        Windows.ShowLoaderScreen(false);
        Graph = new GameComposition(host.Scene, Process, Config, Player, Analytics, new CacheController(), Windows, blocker ?? new NetworkBlocker(), time ?? host.Loop.Time);
    }

    /// <summary>The shipped configuration assets, read once for the test run (the game test bed's too).</summary>
    public static GameSceneAssets ShippedAssets => Assets.Value;

    /// <summary>The shipped configuration, read once for the test run.</summary>
    public static GameConfiguration Shipped => GameConfiguration.From(ShippedAssets);

    public HeadlessHost Host { get; }

    public GameConfiguration Config { get; }

    public IUserData Player { get; }

    public GameProcess Process { get; }

    public GameComposition Graph { get; }

    public AnalyticsController Analytics { get; }

    public WindowController Windows { get; }

    /// <summary>The analytics counters, by event id.</summary>
    public InMemorySettingsStore Counters { get; } = new();

    public InMemorySettingsStore Settings { get; } = new();

    public RecordingUrlOpener Browser { get; } = new();

    public ScriptedPurchaseDialogs Purchases { get; } = new();

    public string AnalyticsFolder => Path.Combine(folder, "analytics");

    public void Dispose()
    {
        Graph.SpinController.Dispose();
        Graph.AdsController.Dispose();
        ownWeb?.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>What a device's sign-in set up: its backend, the PvP pool and the social provider; the graph makes its inbox drain.</summary>
internal sealed record SignedInDevice(
    IRemoteApiProvider Backend,
    TWL.Modules.RemoteData.Pvp.IPvpRegistrationApi Pool,
    FBSocialProvider Social);
