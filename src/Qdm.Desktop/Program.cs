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

// raylib crashes the process when it can't reach a display, named or not, so look first.
if (WindowSupport.DisplayProblem() is { } noDisplay)
{
    Console.Error.WriteLine("No display found (" + noDisplay + "): the game needs a desktop session or Xvfb.");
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

using var store = OpenStore();
if (store == null) return 6;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, Title);
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window could not open on the display (no usable OpenGL context): the game needs a desktop session or Xvfb.");
    return 3;
}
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
        GameScene.Register(scene, NewProcess(scene, loop, store, log, socialConfig, adsConfig, catalogue), assets);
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
    var purchaseDialogs = PurchaseConfirmOverlay.Create(scene);
    return new GameProcess
    {
        Database = store.CreateClient(new SynchronizationContextDispatcher(loop.Context)),
        AuthClient = () => new LocalAuthClient(LocalAuthClient.DefaultStateFilePath(), network),
        CloudFunctions = new LocalCloudFunctions(store),
        SocialNetwork = new SocialNetworkClient(network, SocialDialogOverlay.Create(scene)),
        Web = new WebRequests(loop.Time, new LocalSocialNetworkHandler(network)),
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
