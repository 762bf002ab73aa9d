using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using Qdm.Platform.Engine.Drawing;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Qdm.Bench.Startup;

/// <summary>
/// <c>startup [--runs N]</c>: launches the real game and a bare Raylib window with the game's window flags and
/// font, in turn, and times each from the launch to its first presented frame: the login window's for the game,
/// which prints a line then; the first drawn frame for the bare window. Both start through the <c>dotnet</c>
/// host. The game is the build <c>dotnet run -c Release</c> plays, compiled ahead of time, and beside it the
/// plain Release build, whose code the JIT compiles as it starts. Each runs on a data home of its own, made by
/// one uncounted launch first, which also leaves the runtime's list of what the start compiled in the game's
/// cache folder, as any start of a player's after the first finds it; the "first start" rows start the game
/// with no such list, as the very first start after an install does.
/// </summary>
internal static class StartUpRun
{
    public const string Name = "startup";

    /// <summary>The bare window, as its own process.</summary>
    public const string BareName = "startup-bare";

    // The game prints this line once the first frame with its login window is presented.
    private const string Mark = "startup: first frame of the login window";
    private const string MarkVariable = "QDM_STARTUP_MARK";
    private static readonly TimeSpan LaunchTimeout = TimeSpan.FromSeconds(60);

    public static int Run(string[] args, TextWriter output)
    {
        var runs = Math.Clamp(Option(args, "--runs", 10), 1, 200);
        if (WindowSupport.DisplayProblem() is { } noDisplay)
        {
            Console.Error.WriteLine("No display found (" + noDisplay + "): run the start-up bench under xvfb-run.");
            return 3;
        }
        if (!WindowSupport.HasNativeLibrary())
        {
            Console.Error.WriteLine($"No raylib native library for {RuntimeInformation.RuntimeIdentifier}: the start-up bench can't run here.");
            return 4;
        }

        var root = BenchProcesses.RepositoryRoot();
        var project = Path.Combine(root, "src", "Qdm.Desktop");
        output.WriteLine("Building the game (Release, plain and compiled ahead)...");
        if (BenchProcesses.RunToEnd("dotnet", ["build", "-c", "Release", "-v", "quiet", "-nologo", project]) != 0) return 1;
        if (BenchProcesses.RunToEnd("dotnet", ["build", "-c", "Release", "-t:PublishToPlay", "-v", "quiet", "-nologo", project]) != 0) return 1;
        var plain = Path.Combine(project, "bin", "Release", "net10.0", "Qdm.Desktop.dll");
        var played = Path.Combine(project, "obj", "play", "Qdm.Desktop.dll");
        if (!CompiledAhead(Path.Combine(Path.GetDirectoryName(played)!, "Qdm.Game.dll")))
        {
            Console.Error.WriteLine("The played build's code is not compiled ahead: " + played);
            return 1;
        }
        var bench = typeof(StartUpRun).Assembly.Location;

        var home = Directory.CreateTempSubdirectory("qdm-startup-").FullName;
        try
        {
            // The bare window shares the game's cache folder, and so the shader cache the game's launches fill: on
            // its own the bare window ends before the driver has written its shaders there.
            var playedHome = Home(home, "played");
            var bare = new Side("bare window", bench, [BareName], playedHome, FirstStart: false);
            var sides = new[]
            {
                bare,
                new Side("game, login window", played, [], playedHome, FirstStart: false),
                new Side("game, login window, first start", played, [], Home(home, "played-first"), FirstStart: true),
                new Side("plain build, login window", plain, [], Home(home, "plain"), FirstStart: false),
                new Side("plain build, login window, first start", plain, [], Home(home, "plain-first"), FirstStart: true),
            };
            // Uncounted: the files of each in the page cache, and each data home made as a player's is.
            foreach (var side in sides) side.Launch();
            for (var i = 0; i < runs; i++)
            {
                // Turn about, so the drift of a loaded machine falls on every side alike.
                for (var k = 0; k < sides.Length; k++) sides[(i + k) % sides.Length].Time();
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"launch to first frame, {runs} runs each, interleaved"));
            output.WriteLine("| process | min ms | median ms | max ms | median / bare's |");
            output.WriteLine("| --- | --- | --- | --- | --- |");
            foreach (var side in sides) output.WriteLine(Row(side, Median(bare.Times)));
            return 0;
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private static Dictionary<string, string> Home(string root, string name) => new()
    {
        ["XDG_DATA_HOME"] = Path.Combine(root, name, "data"),
        ["XDG_CONFIG_HOME"] = Path.Combine(root, name, "config"),
        ["XDG_CACHE_HOME"] = Path.Combine(root, name, "cache"),
        [MarkVariable] = "1",
    };

    // A ReadyToRun image carries a managed native header; a plain IL assembly has none.
    private static bool CompiledAhead(string assembly)
    {
        using var stream = File.OpenRead(assembly);
        using var reader = new PEReader(stream);
        return reader.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    /// <summary>One process to time, on its own data home; a first start loses its JIT profile before each launch.</summary>
    private sealed record Side(string Name, string Dll, string[] Arguments, Dictionary<string, string> Environment, bool FirstStart)
    {
        public List<double> Times { get; } = [];

        public double Launch()
        {
            if (FirstStart)
            {
                var profile = Path.Combine(Environment["XDG_CACHE_HOME"], "qdm", "startup.jitprofile");
                if (File.Exists(profile)) File.Delete(profile);
            }
            return StartUpRun.Launch(Dll, Arguments, Environment);
        }

        public void Time() => Times.Add(Launch());
    }

    /// <summary>The baseline process: the game's window flags, size and font, one frame of text, the line, the end.</summary>
    public static int RunBare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "QDM");
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);
        var codepoints = RaylibRenderer.FontCodepoints();
        var font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, Qdm.Platform.Engine.Drawing.Font.DefaultFontFile), 48, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(24, 20, 48, 255));
        Raylib.DrawTextEx(font, "PLAY AS GUEST", new Vector2(500, 340), 48, 0, RColor.White);
        Raylib.EndDrawing();
        Console.Out.WriteLine(Mark);
        Console.Out.Flush();
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Milliseconds from the launch to the mark line; the process is then left to end by itself.</summary>
    private static double Launch(string dll, string[] arguments, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        foreach (var (name, value) in environment) start.Environment[name] = value;

        var marked = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data == Mark) marked.TrySetResult(clock.Elapsed.TotalMilliseconds);
        };
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data != null) lock (errors) errors.AppendLine(line.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(LaunchTimeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(dll)} showed no first frame within {LaunchTimeout.TotalSeconds} s.");
        }
        process.WaitForExit();
        if (!marked.Task.IsCompleted)
            throw new InvalidOperationException($"{Path.GetFileName(dll)} ended with {process.ExitCode} before its first frame: {errors}");
        return marked.Task.Result;
    }

    private static string Row(Side side, double bareMedian) =>
        string.Create(CultureInfo.InvariantCulture, $"| {side.Name} | {side.Times.Min():0} | {Median(side.Times):0} | {side.Times.Max():0} | {Median(side.Times) / bareMedian:0.00}x |");

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
