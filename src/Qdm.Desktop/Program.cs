using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Qdm.Desktop;
using Qdm.Platform.Ads;
using Qdm.Platform.Analytics;
using Qdm.Platform.Auth;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.DebugConsole;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Audio;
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
using Qdm.Platform.Tasks;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Desktop;
using Quorvane.QDM.Modules.UI.Windows;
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

JitProfile.Start();

using var log = OpenLog();
EngineLog.Install(log);
var loop = new GameLoop(TimeProvider.System, log);
loop.InstallAsR3Default();
// Named without making them: a data folder that can't be made is a fault the checks below report.
log.Info("QDM " + (typeof(GameManager).Assembly.GetName().Version?.ToString(3) ?? "?") + " starting; data in "
    + Path.GetDirectoryName(AnalyticsPaths.DefaultFolder()) + ", settings in " + SettingsPaths.DefaultFile());

// The window opens first and shows the loader while what the game is made of is read behind it: the
// configuration, then what this machine gives the game. A fault found there is shown in the window, on the
// console and in the log, and ends the game with its code. Nothing is written over.
// On a server the records, the sign-in and the social network are the server's: this machine keeps only the
// device's account and its unsent writes, in a folder per server (held by one game at a time).
// The platform's draws (account ids, push keys, reconnect waits) are seeded unguessably, apart from the game's.
var platformRandom = new SeededRandomSource(RandomNumberGenerator.GetInt32(int.MaxValue));
Func<HostedBackend>? onServer = options.Server is { } address
    ? () => new HostedBackend(address, new SynchronizationContextDispatcher(loop.Context), null, TimeProvider.System, platformRandom, log)
    : null;
var loading = Task.Run(() => StartUpLoad.Run(loop.Time, platformRandom, onServer));
// The sounds are worked out sample by sample (about 50 ms): beside the window's opening, not before its loader.
var sounds = Task.Run(GameSounds.Synthesise);

var settings = new FileSettingsStore(log: log);
var windowSettings = new DesktopSettings(settings);
var (width, height) = windowSettings.WindowSize;
if (!OpenWindow(width, height))
{
    var unshown = loading.GetAwaiter().GetResult();
    unshown.Store?.Dispose();
    unshown.Server?.Dispose();
    if (unshown.Failure is not { } fault) return 3;
    LogFailure(fault);
    Console.Error.WriteLine(fault.Message);
    return fault.ExitCode;
}

Raylib.SetWindowMinSize(DesktopSettings.MinWidth, DesktopSettings.MinHeight);
var window = new DesktopWindow();
if (windowSettings.Fullscreen) window.Fullscreen = true;
using var audio = new RaylibAudio(loop, log, sounds.GetAwaiter().GetResult(), Synth.SampleRate);

var application = new DesktopApplication();
var scene = new Scene(loop) { ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) };
_ = new RaylibInput(scene);
using var renderer = new RaylibRenderer();
_ = new SceneRenderer(scene, renderer);

var loaded = ShowLoader(scene, loop, loading, out var closed);
using var store = loaded.Store;
using var backend = loaded.Server;
// The connectivity watch then asks the server itself: "online" means the server is there.
if (backend != null) loaded.Assets!.Scene.connectivityProbeAddress = backend.HealthAddress;
if (loaded.Failure is { } failure)
{
    LogFailure(failure);
    var shown = ShowFailure(failure, options, loop, scene);
    renderer.Dispose();
    Raylib.CloseWindow();
    return shown;
}
if (closed)
{
    renderer.Dispose();
    Raylib.CloseWindow();
    return 0;
}

switch (options.Scene)
{
    case DesktopOptions.MachineScene:
        MachineScene.Register(scene, new SeededRandomSource(Environment.TickCount));
        scene.LoadScene(MachineScene.SceneName);
        break;
    case DesktopOptions.DemoScene:
        EngineDemo.Register(scene);
        scene.LoadScene(EngineDemo.SceneName);
        break;
    default:
        // Everything local, the social network inside the process; or, on a server, its database, sign-in,
        // functions and social network, with ads, the store, settings and analytics still on this machine.
        var platform = backend != null
            ? DesktopProcess.Server(loop, backend, options.SocialUser, loaded.SocialConfig!)
            : DesktopProcess.Embedded(loop, store!, loaded.Network!, () => loaded.Auth!);
        // Once per store, off the main thread: the records stored before the social index get their entries.
        if (backend == null) Unawaited.Start(() => Task.Run(() => BuildSocialIndex(store!)), "building the social index");
        var process = DesktopProcess.Compose(
            scene, platform, loaded.SocialConfig!, settings, loaded.Ads!, loaded.Catalogue!, application, new SeededRandomSource(Environment.TickCount), TimeProvider.System, log, audio, window);
        GameScene.Register(scene, process, loaded.Assets!);
        scene.LoadScene(GameScene.Name);
        break;
}

var marked = StartUpMark.Watch(loop, scene);
var exitCode = RunFrames(loop, options, () => window.CloseRequested || marked());
// A start-up that failed in the game ends with its own code, also when the window is closed.
if (exitCode == 0) exitCode = application.ExitCode;

// Remembered for the next run: the size only of a window that is not fullscreen, which has the monitor's.
windowSettings.Fullscreen = window.Fullscreen;
if (!window.Fullscreen) windowSettings.WindowSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

// The close button and the settings' Quit both end here. The scene ends as a reload would end it: the
// composition root releases the game, and the player's record writes what it changed since its last commit.
foreach (var root in scene.Roots.ToList()) scene.Destroy(root.SceneObject);
scene.FlushDestroyed();

renderer.Dispose();
Raylib.CloseWindow();
return exitCode;

static void BuildSocialIndex(RealtimeDatabaseStore store)
{
    // Friend searches read the whole player table until it is built; after a failure the next start tries again.
    if (SocialIndex.Build(store, static (_, _) => true) is { } entries)
        EngineLog.Info($"Built the social index: {entries} entries from the stored player records.");
}

static void LogFailure(StartUpFailureException failure) =>
    EngineLog.Error($"The game can't start: {failure.Title}. {failure.Message} (exit code {failure.ExitCode})");

// The loader, for as long as the reading takes; a window closed meanwhile waits for its end all the same, so
// that the store is closed again and a fault still gives its code.
static StartUpLoad ShowLoader(Scene scene, GameLoop loop, Task<StartUpLoad> loading, out bool closed)
{
    closed = false;
    SceneObject? loader = null;
    while (!loading.IsCompleted)
    {
        if (Raylib.WindowShouldClose())
        {
            closed = true;
            break;
        }
        // Only when the reading is not over by the time the window is up.
        loader ??= scene.Instantiate(WindowTemplates.Named(LoaderScreenTemplate.Name), Vector3.Zero, Quaternion.Identity);
        Raylib.BeginDrawing();
        loop.Tick();
        Raylib.EndDrawing();
    }
    if (loader != null)
    {
        scene.Destroy(loader);
        scene.FlushDestroyed();
    }
    return loading.GetAwaiter().GetResult();
}

// The failure in the game's window, until the player quits or closes it (or a screenshot run has its frames).
static int ShowFailure(StartUpFailureException failure, DesktopOptions options, GameLoop loop, Scene scene)
{
    var quit = false;
    StartUpErrorScreen.Show(scene, failure, () => quit = true);
    var shot = RunFrames(loop, options, () => quit);
    return shot == 1 ? 1 : failure.ExitCode;
}

// False when the display took the window but gave it no usable OpenGL context.
static bool OpenWindow(int width, int height)
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
    Raylib.InitWindow(width, height, Title);
    if (!Raylib.IsWindowReady())
    {
        Console.Error.WriteLine("The window could not open on the display (no usable OpenGL context): the game needs a desktop session or Xvfb.");
        return false;
    }
    Raylib.SetTargetFPS(60);
    // Escape belongs to the game (text inputs use it), not to closing the window.
    Raylib.SetExitKey(KeyboardKey.Null);
    return true;
}

// Runs the loop until the window closes or done() holds; a screenshot run saves its picture after its frames
// and gives 1 when it could not.
static int RunFrames(GameLoop loop, DesktopOptions options, Func<bool> done)
{
    // The loader's frames don't count: the picture is of the scene.
    var first = loop.FrameCount;
    while (!Raylib.WindowShouldClose() && !done())
    {
        Raylib.BeginDrawing();
        loop.Tick();
        Raylib.EndDrawing();

        if (options.ScreenshotPath != null && loop.FrameCount - first >= options.Frames)
            return SaveScreenshot(options.ScreenshotPath) ? 0 : 1;
    }
    return 0;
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
