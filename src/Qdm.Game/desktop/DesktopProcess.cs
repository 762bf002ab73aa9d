using Qdm.Platform.Ads;
using Qdm.Platform.Analytics;
using Qdm.Platform.Auth;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.DebugConsole;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Audio;
using Qdm.Platform.Hosted;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Platform.Settings;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Store;
using Qdm.Platform.Tasks;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers;

namespace Quorvane.QDM.Modules.Desktop;

/// <summary>
/// The platform as the desktop game reaches it, composed in one place for the window and the bench: the
/// backend (the embedded store with the social network inside the process, or a server) and what stays on
/// this machine either way (ads, the store, settings, analytics, the dialogs).
/// </summary>
public static class DesktopProcess
{
    /// <summary>
    /// The backend half of a process: database, sign-in, functions, social network (its client made over the
    /// process's social dialogs) and web requests.
    /// </summary>
    public sealed record Backend(
        IRealtimeDatabase Database, Func<IAuthClient> Auth, ICloudFunctionsClient Functions, Func<ISocialDialogs, SocialNetworkClient> Social, WebRequests Web);

    /// <summary>
    /// What a process made off the window puts in place of the window's own parts: the tests' scripted dialogs
    /// and recording browser, the headless host's stepped worker. Each one left null is the window's.
    /// </summary>
    public sealed record Overrides
    {
        /// <summary>The social network's login and share dialogs; by default an overlay in the scene.</summary>
        public ISocialDialogs? SocialDialogs { get; init; }

        /// <summary>The store's purchase confirmations; by default an overlay in the scene.</summary>
        public IPurchaseDialogs? PurchaseDialogs { get; init; }

        /// <summary>Where links open; by default the system's browser.</summary>
        public IUrlOpener? UrlOpener { get; init; }

        /// <summary>Where the work off the main thread runs; by default the thread pool.</summary>
        public IWorkerScheduler? Worker { get; init; }
    }

    /// <summary>Everything local: the embedded store, its functions, and the social network inside the process.</summary>
    public static Backend Embedded(GameLoop loop, RealtimeDatabaseStore store, LocalSocialNetwork network, Func<IAuthClient> auth) => new(
        store.CreateClient(new SynchronizationContextDispatcher(loop.Context)),
        auth,
        new LocalCloudFunctions(store),
        dialogs => new SocialNetworkClient(network, dialogs),
        new WebRequests(loop.Time, new LocalSocialNetworkHandler(network)));

    /// <summary>The database, sign-in, functions and social network of a server.</summary>
    public static Backend Server(GameLoop loop, HostedBackend backend, string? socialUser, SocialNetworkConfig socialConfig) => new(
        backend.Database,
        () => backend.Auth,
        backend.Functions,
        dialogs => new SocialNetworkClient(backend.SocialNetwork(socialUser), dialogs),
        new WebRequests(loop.Time, new HostedSocialNetworkHandler(backend.Server, socialConfig)));

    /// <summary>
    /// The process over <paramref name="backend"/>. The overlays are made in the same order whatever the
    /// backend and the overrides (the purchase confirmation first), so they stack alike.
    /// </summary>
    /// <param name="socialConfig">The social network's roots, as loaded for the backend.</param>
    /// <param name="clock">The analytics' clock and the player record's commit clock: the system clock in the game, so the commit runs off the main thread.</param>
    /// <param name="analyticsFolder">Where analytics logs go; null for the player's data folder.</param>
    /// <param name="overrides">Parts in place of the window's own; none in the window.</param>
    public static GameProcess Compose(
        Scene scene,
        Backend backend,
        SocialNetworkConfig socialConfig,
        ISettingsStore settings,
        AdMediationConfig adsConfig,
        StoreCatalogue catalogue,
        IGameApplication application,
        IRandomSource random,
        TimeProvider clock,
        ILog? log = null,
        IAudio? audio = null,
        IDesktopWindow? window = null,
        string? analyticsFolder = null,
        Overrides? overrides = null)
    {
        var purchaseDialogs = overrides?.PurchaseDialogs ?? PurchaseConfirmOverlay.Create(scene);
        var socialDialogs = overrides?.SocialDialogs ?? SocialDialogOverlay.Create(scene);
        var ads = AdMediation.Create(scene, adsConfig);
        var debugConsole = DebugConsoleOverlay.Create(scene);
        return new GameProcess
        {
            Database = backend.Database,
            AuthClient = backend.Auth,
            CloudFunctions = backend.Functions,
            SocialNetwork = backend.Social(socialDialogs),
            SocialConfig = socialConfig,
            Web = backend.Web,
            Settings = settings,
            Audio = audio ?? new RecordingAudio(),
            Window = window ?? new HeadlessDesktopWindow(),
            DesignAnalytics = new DesignAnalyticsService(clock, analyticsFolder),
            EventAnalytics = new EventAnalyticsService(clock, analyticsFolder),
            UrlOpener = overrides?.UrlOpener ?? new SystemUrlOpener(log),
            Ads = ads,
            AdsConfig = adsConfig,
            Store = () => new LocalStore(catalogue, purchaseDialogs),
            DebugConsole = debugConsole,
            Application = application,
            Random = random,
            CommitClock = clock,
            // The window's work off the main thread (the opponent search, the record's commit) runs on the pool.
            Worker = overrides?.Worker ?? ThreadPoolWorker.Instance,
        };
    }
}
