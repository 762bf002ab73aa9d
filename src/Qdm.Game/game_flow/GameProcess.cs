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
using Qdm.Platform.Tasks;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers.Messages;
using Quorvane.QDM.Modules.Desktop;
using TWL.Modules.RemoteData.FirebaseImplementation;
using TWL.Modules.RemoteData.Pvp;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// What lives as long as the process: the platform's clients the composition root works through, and the
/// backend, PvP pool, social and inbox services that the first start-up builds and every later one (after a
/// scene reload) takes over as they are.
/// </summary>
public sealed class GameProcess
{
    public required IRealtimeDatabase Database { get; init; }

    /// <summary>The authentication client; asked for when the backend initialises.</summary>
    public required Func<IAuthClient> AuthClient { get; init; }

    public required ICloudFunctionsClient CloudFunctions { get; init; }

    public required SocialNetworkClient SocialNetwork { get; init; }

    /// <summary>Where the social network lives: the graph root of the players' pictures, the web root of posts.</summary>
    public required SocialNetworkConfig SocialConfig { get; init; }

    /// <summary>The engine's web requests: the connectivity probe and the players' pictures.</summary>
    public required WebRequests Web { get; init; }

    public required ISettingsStore Settings { get; init; }

    public required DesignAnalyticsService DesignAnalytics { get; init; }

    public required EventAnalyticsService EventAnalytics { get; init; }

    public required IUrlOpener UrlOpener { get; init; }

    /// <summary>The ad-mediation service; its overlay outlives a scene reload.</summary>
    public required AdMediation Ads { get; init; }

    /// <summary>The game's account with the ad-mediation service.</summary>
    public required AdMediationConfig AdsConfig { get; init; }

    /// <summary>
    /// Opens the platform store the market's real-money items are bought in: once per scene, since each
    /// scene's purchases register their products with a store of their own.
    /// </summary>
    public required Func<IStore> Store { get; init; }

    /// <summary>The in-game debug console; its overlay outlives a scene reload.</summary>
    public required DebugConsoleOverlay DebugConsole { get; init; }

    public required IGameApplication Application { get; init; }

    /// <summary>Every random choice of the game.</summary>
    public required IRandomSource Random { get; init; }

    /// <summary>Drives the player record's periodic commit; the system clock in the game, so it runs off the main thread.</summary>
    public required TimeProvider CommitClock { get; init; }

    /// <summary>
    /// Where the game's work off the main thread runs (the opponent search, the player record's commit): the
    /// thread pool in the window, the headless host's stepped worker in tests.
    /// </summary>
    public required IWorkerScheduler Worker { get; init; }

    /// <summary>The game's sound; a recording of it where no device plays it.</summary>
    public IAudio Audio { get; init; } = new RecordingAudio();

    /// <summary>The window the game runs in; none on the headless host.</summary>
    public IDesktopWindow Window { get; init; } = new HeadlessDesktopWindow();

    /// <summary>The player signed out of the social network: the next login choice is the guest's, without asking.</summary>
    internal bool SignedOutToGuest { get; set; }

    public IRemoteApiProvider? RemoteApiProvider { get; internal set; }

    public IPvpRegistrationApi? PvpApi { get; internal set; }

    public FBSocialProvider? SocialProvider { get; internal set; }

    public IMessageController? MessageController { get; internal set; }

    /// <summary>The player whose inbox <see cref="MessageController"/> drains.</summary>
    public string? InboxOwnerId { get; internal set; }

    /// <summary>
    /// The services of the local-player path. Without a backend there is no pool, no inbox and no social
    /// login: the local player is nobody's opponent, raids bots only and hears from nobody. The social provider
    /// is left uninitialised, signed out, so the lists offer the login they offer every guest.
    /// </summary>
    internal void SetUpLocalPlayer()
    {
        RemoteApiProvider ??= new FirebaseRemoteApiProvider(Database, AuthClient);
        PvpApi ??= new LocalPvpRegistration();
        SocialProvider ??= new FBSocialProvider(SocialNetwork, Web, SocialConfig.WebRootUri);
        MessageController ??= new LocalMessageController();
    }
}
