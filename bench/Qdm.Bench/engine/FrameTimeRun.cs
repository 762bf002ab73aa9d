using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Demo;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Logging;
using Raylib_cs;

namespace Qdm.Bench.Engine;

/// <summary>
/// Frame-time run of the engine demo scene in a real window (Xvfb will do), uncapped: frames per second,
/// p50 and p99 frame time and bytes allocated per frame, next to a baseline that issues the same frame's
/// draw calls straight to Raylib, measured in the same run.
/// Usage: frames [--frames N] [--warmup N]
/// </summary>
internal static class FrameTimeRun
{
    public static int Run(string[] args)
    {
        var frames = Option(args, "--frames", 600);
        var warmup = Option(args, "--warmup", 60);
        if (WindowSupport.DisplayProblem() is { } noDisplay)
        {
            Console.Error.WriteLine("No display found (" + noDisplay + "): run the frame bench under xvfb-run.");
            return 3;
        }
        if (!WindowSupport.HasNativeLibrary())
        {
            Console.Error.WriteLine($"No raylib native library for {RuntimeInformation.RuntimeIdentifier}: the frame bench can't run here.");
            return 4;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "QDM frame bench");
        Raylib.SetTargetFPS(0);
        try
        {
            var log = new RecordingLog();
            var loop = new GameLoop(TimeProvider.System, log);
            var scene = new Scene(loop) { ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) };
            using var renderer = new RaylibRenderer();
            _ = new SceneRenderer(scene, renderer);
            EngineDemo.Register(scene);
            scene.LoadScene(EngineDemo.SceneName);

            var engine = Measure("engine demo", warmup, frames, () => loop.Tick());

            var capture = new CapturingRenderer();
            new SceneRenderer(scene, capture).Render();
            using var bare = new BareRaylibFrame(capture.Calls);
            var baseline = Measure("bare raylib", warmup, frames, () => bare.Draw(Raylib.GetScreenHeight()));

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draw calls per frame: {capture.Calls.Count}"));
            Console.WriteLine(engine);
            Console.WriteLine(baseline);
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static string Measure(string name, int warmup, int frames, Action frame)
    {
        var times = new double[frames];
        long allocated = 0;
        for (var i = 0; i < warmup + frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            frame();
            Raylib.EndDrawing();
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i < warmup) continue;
            times[i - warmup] = elapsed;
            allocated += bytes;
        }
        var sorted = times.Order().ToArray();
        var total = times.Sum();
        return string.Create(CultureInfo.InvariantCulture,
            $"{name,-12} {frames / (total / 1000):0.0} fps, p50 {Percentile(sorted, 0.5):0.00} ms, p99 {Percentile(sorted, 0.99):0.00} ms, {allocated / frames:N0} bytes allocated per frame");
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
