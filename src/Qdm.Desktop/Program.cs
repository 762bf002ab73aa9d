using System.Runtime.InteropServices;
using Qdm.Desktop;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Demo;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.Input;
using Qdm.Platform.Logging;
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
if (options.Scene == DesktopOptions.MachineScene)
{
    MachineScene.Register(scene);
    scene.LoadScene(MachineScene.SceneName);
}
else
{
    EngineDemo.Register(scene);
    scene.LoadScene(EngineDemo.SceneName);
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

renderer.Dispose();
Raylib.CloseWindow();
return exitCode;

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
