using System.Runtime.InteropServices;
using Qdm.Desktop;
using Qdm.Platform.Ads;
using Qdm.Platform.Analytics;
using Qdm.Platform.Assets;
using Qdm.Platform.Auth;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.DebugConsole;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Demo;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.Input;
using Qdm.Platform.Hosted;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Platform.Settings;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Store;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers;
using Raylib_cs;

const string Title = "QDM";

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

// raylib aborts the process when it can't reach a display, so look first.
if (!WindowSupport.HasDisplay())
{
    Console.Error.WriteLine("No display found (DISPLAY is not set): the game needs a desktop session or Xvfb.");
    return 3;
}

if (!WindowSupport.HasNativeLibrary())
{
    Console.Error.WriteLine($"No raylib native library for {RuntimeInformation.RuntimeIdentifier}: the window can't open on this machine.");
    return 4;
}

using var log = OpenLog();
EngineLog.Install(log);
var loop = new GameLoop(TimeProvider.System, log);
loop.InstallAsR3Default();

GameSceneAssets assets;
SocialNetworkConfig socialConfig;
AdMediationConfig adsConfig;
StoreCatalogue catalogue;
try
{
    assets = new GameSceneAssets();
    socialConfig = SocialNetworkConfig.Load();
    adsConfig = AdMediationConfig.Load();
    catalogue = StoreCatalogue.Load();
}
catch (Exception e) when (e is ConfigAssetException or InvalidDataException)
{
    Console.Error.WriteLine("The game's configuration can't be read: " + e.Message);
    return 5;
}

// On a server the players' records live there and this machine keeps only its own unsent writes.
using var store = options.Server == null ? OpenStore() : null;
using var backend = options.Server != null ? OpenBackend(options.Server, loop, log) : null;
if (store == null && backend == null) return 6;
if (backend != null) assets.Scene.connectivityProbeAddress = backend.HealthAddress;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, Title);
Raylib.SetTargetFPS(60);
// Escape belongs to the game (text inputs use it), not to closing the window.
Raylib.SetExitKey(KeyboardKey.Null);

var scene = new Scene(loop) { ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) };
_ = new RaylibInput(scene);
using var renderer = new RaylibRenderer();
_ = new SceneRenderer(scene, renderer);
switch (options.Scene)
{
    case DesktopOptions.MachineScene:
        MachineScene.Register(scene);
        scene.LoadScene(MachineScene.SceneName);
        break;
    case DesktopOptions.DemoScene:
        EngineDemo.Register(scene);
        scene.LoadScene(EngineDemo.SceneName);
        break;
    default:
        var process = backend != null
            ? NewServerProcess(scene, loop, backend, options.SocialUser, log, socialConfig, adsConfig, catalogue)
            : NewProcess(scene, loop, store!, log, socialConfig, adsConfig, catalogue);
        GameScene.Register(scene, process, assets);
        scene.LoadScene(GameScene.Name);
        break;
}

var exitCode = 0;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    loop.Tick();
    Raylib.EndDrawing();

    if (options.ScreenshotPath != null && loop.FrameCount >= options.Frames)
    {
        exitCode = SaveScreenshot(options.ScreenshotPath) ? 0 : 1;
        break;
    }
}

// The scene ends as a reload would end it: the composition root releases the game, and the player's record
// writes what it changed since its last commit.
foreach (var root in scene.Roots.ToList()) scene.Destroy(root.SceneObject);
scene.FlushDestroyed();

renderer.Dispose();
Raylib.CloseWindow();
return exitCode;

// The platform as the game reaches it on the desktop: everything local, the social network inside the process.
static GameProcess NewProcess(
    Scene scene, GameLoop loop, RealtimeDatabaseStore store, ILog log, SocialNetworkConfig socialConfig, AdMediationConfig adsConfig, StoreCatalogue catalogue)
{
    var network = LocalSocialNetwork.FromAssets(socialConfig, loop.Time);
    return Compose(scene, log, adsConfig, catalogue,
        store.CreateClient(new SynchronizationContextDispatcher(loop.Context)),
        () => new LocalAuthClient(LocalAuthClient.DefaultStateFilePath(), network),
        new LocalCloudFunctions(store),
        () => new SocialNetworkClient(network, SocialDialogOverlay.Create(scene)),
        new WebRequests(loop.Time, new LocalSocialNetworkHandler(network)));
}

// The platform when the game plays on a server: the database, sign-in, functions and social network are the
// server's; ads, the store, settings and analytics stay on this machine as in the embedded game.
static GameProcess NewServerProcess(
    Scene scene, GameLoop loop, HostedBackend backend, string? socialUser, ILog log, SocialNetworkConfig socialConfig, AdMediationConfig adsConfig, StoreCatalogue catalogue) =>
    Compose(scene, log, adsConfig, catalogue,
        backend.Database,
        () => backend.Auth,
        backend.Functions,
        () => new SocialNetworkClient(backend.SocialNetwork(socialUser), SocialDialogOverlay.Create(scene)),
        new WebRequests(loop.Time, new HostedSocialNetworkHandler(backend.Server, socialConfig)));

// What the game runs on besides its backend: the same on the embedded store and on a server. The overlays are
// made in the same order either way (the purchase confirmation first), so they stack alike.
static GameProcess Compose(
    Scene scene, ILog log, AdMediationConfig adsConfig, StoreCatalogue catalogue,
    IRealtimeDatabase database, Func<IAuthClient> auth, ICloudFunctionsClient functions, Func<SocialNetworkClient> social, WebRequests web)
{
    var purchaseDialogs = PurchaseConfirmOverlay.Create(scene);
    return new GameProcess
    {
        Database = database,
        AuthClient = auth,
        CloudFunctions = functions,
        SocialNetwork = social(),
        Web = web,
        Settings = new FileSettingsStore(log: log),
        DesignAnalytics = new DesignAnalyticsService(TimeProvider.System),
        EventAnalytics = new EventAnalyticsService(TimeProvider.System),
        UrlOpener = new SystemUrlOpener(log),
        Ads = AdMediation.Create(scene, adsConfig),
        AdsConfig = adsConfig,
        Store = () => new LocalStore(catalogue, purchaseDialogs),
        DebugConsole = DebugConsoleOverlay.Create(scene),
        Application = new DesktopApplication(),
        Random = new SeededRandomSource(Environment.TickCount),
        // The player's record commits on the thread pool, off the main thread.
        CommitClock = TimeProvider.System,
    };
}

// The device's account and unsent writes for this server live in the player's data folder; a queue that is
// open in another game on this machine stops this one before the window opens.
static HostedBackend? OpenBackend(Uri server, GameLoop loop, ILog log)
{
    try
    {
        return new HostedBackend(server, new SynchronizationContextDispatcher(loop.Context), log: log);
    }
    catch (StoreFileException e)
    {
        Console.Error.WriteLine("The game can't start: " + e.Message);
        return null;
    }
}

// The player's records live in this file; one that is not ours, damaged or open in another instance stops
// the game before the window opens, and is left as it is.
static RealtimeDatabaseStore? OpenStore()
{
    try
    {
        return RealtimeDatabaseStore.OpenDefault();
    }
    catch (StoreFileException e)
    {
        Console.Error.WriteLine("The game can't start: " + e.Message);
        return null;
    }
}

static bool SaveScreenshot(string path)
{
    var full = Path.GetFullPath(path);
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    var image = Raylib.LoadImageFromScreen();
    try
    {
        var ok = Raylib.ExportImage(image, full);
        if (!ok) Console.Error.WriteLine("Could not write the screenshot to " + full);
        return ok;
    }
    finally
    {
        Raylib.UnloadImage(image);
    }
}

// The game log goes to the console and a file; a file that can't be opened (a read-only home, another
// instance writing it) leaves the console alone rather than stopping the game.
static ConsoleFileLog OpenLog()
{
    try
    {
        return new ConsoleFileLog(Console.Out, ConsoleFileLog.DefaultFilePath());
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("The log file can't be opened (" + e.Message + "): logging to the console only.");
        return new ConsoleFileLog(Console.Out);
    }
}
