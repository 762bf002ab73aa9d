using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Qdm.Platform.Engine.Drawing;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Qdm.Bench.Startup;

/// <summary>
/// <c>startup [--runs N]</c>: launches the real game (Release) and a bare Raylib window with the game's window
/// flags and font, in turn, and times each from the launch to its first presented frame: the login window's for
/// the game, which prints a line then; the first drawn frame for the bare window. Both start through the
/// <c>dotnet</c> host. The game runs on a data home of its own, made by one uncounted launch of each first,
/// which also leaves the runtime's list of what the start compiled in the game's cache folder, as any start
/// of a player's after the first finds it; a third row starts the game with no such list, as the very first
/// start after an install does.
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
        output.WriteLine("Building the game (Release)...");
        if (BenchProcesses.RunToEnd("dotnet", ["build", "-c", "Release", "-v", "quiet", "-nologo", Path.Combine(root, "src", "Qdm.Desktop")]) != 0) return 1;
        var game = Path.Combine(root, "src", "Qdm.Desktop", "bin", "Release", "net10.0", "Qdm.Desktop.dll");
        var bench = typeof(StartUpRun).Assembly.Location;

        var home = Directory.CreateTempSubdirectory("qdm-startup-").FullName;
        try
        {
            var environment = new Dictionary<string, string>
            {
                ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
                ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
                [MarkVariable] = "1",
                ["XDG_CACHE_HOME"] = Path.Combine(home, "cache"),
            };
            var firstStart = new Dictionary<string, string>(environment) { ["XDG_CACHE_HOME"] = Path.Combine(home, "first-start-cache") };
            var firstStartProfile = Path.Combine(home, "first-start-cache", "qdm", "startup.jitprofile");
            // Uncounted: the files of both in the page cache, and the game's data home made as a player's is.
            Launch(game, [], environment);
            Launch(bench, [BareName], environment);

            var gameTimes = new List<double>();
            var bareTimes = new List<double>();
            var firstTimes = new List<double>();
            var order = new Action[]
            {
                () => bareTimes.Add(Launch(bench, [BareName], environment)),
                () => gameTimes.Add(Launch(game, [], environment)),
                () =>
                {
                    if (File.Exists(firstStartProfile)) File.Delete(firstStartProfile);
                    firstTimes.Add(Launch(game, [], firstStart));
                },
            };
            for (var i = 0; i < runs; i++)
            {
                // Turn about, so the drift of a loaded machine falls on every side alike.
                for (var k = 0; k < order.Length; k++) order[(i + k) % order.Length]();
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"launch to first frame, {runs} runs each, interleaved"));
            output.WriteLine("| process | min ms | median ms | max ms |");
            output.WriteLine("| --- | --- | --- | --- |");
            output.WriteLine(Row("bare window", bareTimes));
            output.WriteLine(Row("game, login window", gameTimes));
            output.WriteLine(Row("game, login window, first start", firstTimes));
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"ratio game / bare: median {Median(gameTimes) / Median(bareTimes):0.00}x, min {gameTimes.Min() / bareTimes.Min():0.00}x; first start: median {Median(firstTimes) / Median(bareTimes):0.00}x"));
            return 0;
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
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

    private static string Row(string name, List<double> times) =>
        string.Create(CultureInfo.InvariantCulture, $"| {name} | {times.Min():0} | {Median(times):0} | {times.Max():0} |");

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
