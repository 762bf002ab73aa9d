using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Logging;
using Raylib_cs;

namespace Qdm.Bench.Engine;

/// <summary>
/// Frame-time run of the game screen after a scripted guest sign-in, in a window with the game's flags (Xvfb
/// will do), uncapped, beside a bare baseline that issues one captured game frame's draw calls straight to
/// Raylib. Game and bare blocks alternate (which goes first flips every block) so the machine's drift falls
/// on both sides; idle blocks leave the machine alone, spin blocks each press the spin button once and run
/// to the end of the turn. Per block: p50 of the whole frame (to after EndDrawing) and of its CPU part (up to
/// EndDrawing), and bytes allocated on all threads; printed as min / median / max over blocks. Probed blocks
/// of each kind, run between the others, split the CPU part into its phases (see <see cref="FrameProbe"/>).
/// Usage: frames [--frames N] [--blocks N] [--spins N] [--warmup N]
/// </summary>
internal static class FrameTimeRun
{
    // A turn that has not ended by then (a raid window, say) ends its block anyway.
    private const int MaxSpinFrames = 1200;

    public static int Run(string[] args)
    {
        var frames = Option(args, "--frames", 300);
        var blocks = Option(args, "--blocks", 7);
        var spins = Option(args, "--spins", 5);
        var warmup = Option(args, "--warmup", 300);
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
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "QDM frame bench");
        Raylib.SetTargetFPS(0);
        try
        {
            using var game = new GameScreen();
            game.SignInAsGuest();
            Raylib.SetTargetFPS(0);

            var capture = new CapturingRenderer();
            var capturing = new SceneRenderer(game.Scene, capture);
            game.Drawing.Detach();
            game.Frame();
            capturing.Detach();
            game.Scene.Loop.Draw += game.Drawing.Render;
            var probe = new FrameProbe(game.Scene, game.Renderer);
            var updates = new UpdateProbe(game.Loop);
            using var bare = new BareRaylibFrame(capture.Calls);
            var bareFrame = () =>
            {
                Raylib.BeginDrawing();
                bare.Draw(Raylib.GetScreenHeight());
            };

            var idleGame = new List<Block>();
            var idleBare = new List<Block>();
            var spinGame = new List<Block>();
            var spinBare = new List<Block>();
            var idleProbed = new List<Block>();
            var spinProbed = new List<Block>();
            Measure(warmup, GameFrame(game), game: game);
            Measure(warmup, bareFrame);
            for (var b = 0; b < blocks; b++)
            {
                if (b % 2 == 0) idleGame.Add(Measure(frames, GameFrame(game), game: game));
                idleBare.Add(Measure(frames, bareFrame));
                if (b % 2 == 1) idleGame.Add(Measure(frames, GameFrame(game), game: game));
                idleProbed.Add(Probed(probe, updates, "idle", game, () => Measure(frames, GameFrame(game), game: game, probe: probe, updates: updates)));
            }
            var turns = 0;
            for (var s = 0; s < spins; s++)
            {
                var spin = game.SpinButton!;
                if (!spin.IsActive.Value) break;
                if (s % 2 == 1) spinBare.Add(Measure(frames, bareFrame));
                game.PressSpin();
                var turn = Measure(MaxSpinFrames, GameFrame(game), until: () => spin.IsActive.Value, game: game);
                spinGame.Add(turn);
                turns++;
                if (s % 2 == 0) spinBare.Add(Measure(turn.Frames, bareFrame));
                // The reels' idle animation between two turns is not part of a spin.
                for (var i = 0; i < 30; i++) game.Frame();
                if (!spin.IsActive.Value) continue;
                game.PressSpin();
                spinProbed.Add(Probed(probe, updates, "spin", game, () => Measure(MaxSpinFrames, GameFrame(game), until: () => spin.IsActive.Value, game: game, probe: probe, updates: updates)));
                for (var i = 0; i < 30; i++) game.Frame();
            }

            var counts = capture.Calls.GroupBy(c => c.Kind).ToDictionary(g => g.Key, g => g.Count());
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"game screen after a guest sign-in, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} MSAA 4x; bare: one captured frame of it replayed " +
                $"({counts.GetValueOrDefault(CapturingRenderer.CallKind.Sprite)} sprites, {counts.GetValueOrDefault(CapturingRenderer.CallKind.Rectangle)} rectangles, " +
                $"{counts.GetValueOrDefault(CapturingRenderer.CallKind.Text)} texts, {counts.GetValueOrDefault(CapturingRenderer.CallKind.BeginTarget)} targets)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{blocks} idle blocks of {frames} frames and {turns} spins (one turn each, {spinGame.Sum(b => b.Frames)} frames) a side, interleaved; min / median / max over blocks"));
            Console.WriteLine();
            Console.WriteLine($"{"",-12} {"frame p50 ms",-24} {"CPU part p50 ms",-24} {"B/frame, mean",-24} {"B, median frame",-24} {"B, worst frame"}");
            Print("idle game", idleGame);
            Print("idle bare", idleBare);
            PrintRatio("idle ratio", idleGame, idleBare);
            // An idle frame allocates only for timed work (the probe, the sleep stamp's write and its record
            // read back): its heaviest frames say which.
            var heavy = idleGame.SelectMany(b => b.Bytes).Where(b => b > 1024).OrderDescending().ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"idle game frames over 1 KB: {heavy.Count} of {idleGame.Sum(b => b.Frames)}, bytes {string.Join(" ", heavy.Take(8).Select(b => b.ToString("N0", CultureInfo.InvariantCulture)))}"));
            if (turns > 0)
            {
                Print("spin game", spinGame);
                Print("spin bare", spinBare);
                PrintRatio("spin ratio", spinGame, spinBare);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"a spin: {Stats(spinGame.Select(b => (double)b.Frames))} frames, {Stats(spinGame.Select(b => (double)b.Bytes.Sum()))} bytes"));
            }
            PrintParts("idle", idleProbed);
            if (spinProbed.Count > 0) PrintParts("spin", spinProbed);
            updates.Print("idle");
            updates.Print("spin");
            var errors = game.Log.Entries.Count(e => e.Level is LogLevel.Error);
            if (errors > 0) Console.WriteLine($"the game logged {errors} errors, the first: {game.Log.Entries.First(e => e.Level is LogLevel.Error).Message}");
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // The game's own frame, with the clock moved before it starts (outside the measure).
    private static Action GameFrame(GameScreen game) => () =>
    {
        Raylib.BeginDrawing();
        game.Loop.Tick();
    };

    private static Block Probed(FrameProbe probe, UpdateProbe updates, string kind, GameScreen game, Func<Block> measure)
    {
        probe.Attach(game.Drawing);
        updates.Attach();
        try
        {
            return measure();
        }
        finally
        {
            updates.Detach(kind);
            probe.Detach(game.Drawing);
        }
    }

    private static Block Measure(int frames, Action frame, Func<bool>? until = null, GameScreen? game = null, FrameProbe? probe = null, UpdateProbe? updates = null)
    {
        var total = new List<double>(frames);
        var cpu = new List<double>(frames);
        var bytes = new List<long>(frames);
        var parts = probe == null ? null : FrameProbe.Parts.Select(_ => new List<double>(frames)).ToArray();
        Span<long> split = stackalloc long[FrameProbe.Parts.Length];
        for (var i = 0; i < frames; i++)
        {
            game?.Clock.Advance(GameScreen.FrameInterval);
            var before = GC.GetTotalAllocatedBytes(precise: true);
            var start = Stopwatch.GetTimestamp();
            updates?.Begin(start);
            frame();
            var drawn = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var end = Stopwatch.GetTimestamp();
            bytes.Add(GC.GetTotalAllocatedBytes(precise: true) - before);
            total.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
            cpu.Add(Stopwatch.GetElapsedTime(start, drawn).TotalMilliseconds);
            if (probe != null)
            {
                probe.Split(start, drawn, split);
                for (var p = 0; p < split.Length; p++) parts![p].Add(split[p] * 1000.0 / Stopwatch.Frequency);
            }
            if (until?.Invoke() == true) break;
        }
        return new Block(total, cpu, bytes) { Parts = parts };
    }

    // Each part's per-block median, so the parts of one line need not add up to the CPU part's median.
    private static void PrintParts(string name, List<Block> blocks)
    {
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name} game frame in parts (probed blocks apart from the above; CPU part p50 {Stats(blocks.Select(b => Median(b.Cpu)), "0.000")} ms), p50 ms per block, min / median / max:"));
        for (var p = 0; p < FrameProbe.Parts.Length; p++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {FrameProbe.Parts[p],-8} {Stats(blocks.Select(b => Median(b.Parts![p])), "0.000")}"));
    }

    private static void Print(string name, List<Block> blocks) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-12} {Stats(blocks.Select(b => Median(b.Total)), "0.00"),-24} {Stats(blocks.Select(b => Median(b.Cpu)), "0.00"),-24} " +
            $"{Stats(blocks.Select(b => (double)b.Bytes.Sum() / b.Frames)),-24} {Stats(blocks.Select(b => Median(b.Bytes.Select(x => (double)x).ToList()))),-24} " +
            $"{Stats(blocks.Select(b => (double)b.Bytes.Max()))}"));

    // Blocks pair up in the order they ran, so each ratio compares two stretches of the same minute.
    private static void PrintRatio(string name, List<Block> game, List<Block> bare)
    {
        var pairs = game.Zip(bare).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-12} {Stats(pairs.Select(p => Median(p.First.Total) / Median(p.Second.Total)), "0.00x"),-24} " +
            $"{Stats(pairs.Select(p => Median(p.First.Cpu) / Median(p.Second.Cpu)), "0.00x"),-24}"));
    }

    private static string Stats(IEnumerable<double> values, string format = "N0")
    {
        var sorted = values.Order().ToList();
        if (sorted.Count == 0) return "-";
        string F(double v) => v.ToString(format, CultureInfo.InvariantCulture);
        return $"{F(sorted[0])} / {F(Median(sorted))} / {F(sorted[^1])}";
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        var n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    private sealed record Block(List<double> Total, List<double> Cpu, List<long> Bytes)
    {
        public List<double>[]? Parts { get; init; }

        public int Frames => Total.Count;
    }
}
