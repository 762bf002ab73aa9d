using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Logging;
using Raylib_cs;
using CallKind = Qdm.Platform.Engine.Drawing.DrawRecording.Kind;

namespace Qdm.Bench.Engine;

/// <summary>
/// Frame-time run of the game screen after a scripted guest sign-in, in a window with the game's flags (Xvfb
/// will do), uncapped, beside a bare baseline that issues captured game frames' draw calls straight to Raylib:
/// for idle blocks one idle frame, for spin blocks the frames of a spin captured before the measured ones, in
/// order (and the idle frame too, for the comparison that was made before). Game and bare blocks alternate
/// (which goes first flips every block) so the machine's drift falls on both sides; idle blocks leave the
/// machine alone, spin blocks each press the spin button once and run to the end of the turn. Per block: p50
/// of the whole frame (to after EndDrawing) and of its CPU part (up to EndDrawing), and bytes allocated on all
/// threads; printed as min / median / max over blocks. Probed blocks of each kind, run between the others,
/// split the CPU part into its phases (see <see cref="FrameProbe"/>). With --shots, pictures of a captured
/// idle frame and spin frame as the game drew them and as the bare side replays them go to that folder.
/// Usage: frames [--frames N] [--blocks N] [--spins N] [--warmup N] [--shots FOLDER]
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

            var shots = OptionText(args, "--shots");
            var idleFrame = Capture(game, 1, null, shots == null ? null : Path.Combine(shots, "idle"), out _)[0];
            var probe = new FrameProbe(game.Scene, game.Renderer);
            var updates = new UpdateProbe(game.Loop);
            using var bare = new BareRaylibFrame([idleFrame]);
            var bareFrame = () =>
            {
                Raylib.BeginDrawing();
                bare.Draw(idleFrame, Raylib.GetScreenHeight());
            };
            if (shots != null) ShootBare(bare, idleFrame, Path.Combine(shots, "idle"));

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
            // The spin blocks' bare side replays a spin of its own, captured before the measured ones.
            var spinFrames = new List<List<CapturingRenderer.Call>>();
            var shown = 0;
            if (game.SpinButton is { IsActive.Value: true } captured)
            {
                game.PressSpin();
                spinFrames = Capture(game, MaxSpinFrames, () => captured.IsActive.Value, shots == null ? null : Path.Combine(shots, "spin"), out shown);
                for (var i = 0; i < 30; i++) game.Frame();
            }
            using var bareSpin = new BareRaylibFrame(spinFrames);
            // Each block starts at the spin's first frame, as each game block starts a turn, and goes round again when longer.
            Action BareSpinFrame()
            {
                var next = 0;
                return () =>
                {
                    Raylib.BeginDrawing();
                    bareSpin.Draw(spinFrames[next++ % spinFrames.Count], Raylib.GetScreenHeight());
                };
            }
            if (shots != null && spinFrames.Count > 0) ShootBare(bareSpin, spinFrames[shown], Path.Combine(shots, "spin"));
            // Its textures are new to the driver: each frame once before the measured blocks, as the idle frame had its warm-up.
            if (spinFrames.Count > 0) Measure(spinFrames.Count, BareSpinFrame());

            var spinIdleBare = new List<Block>();
            var turns = 0;
            for (var s = 0; s < spins && spinFrames.Count > 0; s++)
            {
                var spin = game.SpinButton!;
                if (!spin.IsActive.Value) break;
                // The bare blocks sit on either side of their turn in mirrored order, the spin's own replay next to it.
                if (s % 2 == 1)
                {
                    spinIdleBare.Add(Measure(frames, bareFrame));
                    spinBare.Add(Measure(frames, BareSpinFrame()));
                }
                game.PressSpin();
                var turn = Measure(MaxSpinFrames, GameFrame(game), until: () => spin.IsActive.Value, game: game);
                spinGame.Add(turn);
                turns++;
                if (s % 2 == 0)
                {
                    spinBare.Add(Measure(turn.Frames, BareSpinFrame()));
                    spinIdleBare.Add(Measure(turn.Frames, bareFrame));
                }
                // The reels' idle animation between two turns is not part of a spin.
                for (var i = 0; i < 30; i++) game.Frame();
                if (!spin.IsActive.Value) continue;
                game.PressSpin();
                spinProbed.Add(Probed(probe, updates, "spin", game, () => Measure(MaxSpinFrames, GameFrame(game), until: () => spin.IsActive.Value, game: game, probe: probe, updates: updates)));
                for (var i = 0; i < 30; i++) game.Frame();
            }

            var counts = Counts(idleFrame);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"game screen after a guest sign-in, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} MSAA 4x; bare: captured frames of it replayed, one captured frame per frame"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bare idle: one captured idle frame ({counts[0]} sprites, {counts[1]} rectangles, {counts[2]} texts, {counts[3]} targets)"));
            var perFrame = spinFrames.Select(Counts).ToList();
            Console.WriteLine(spinFrames.Count == 0
                ? "bare spin: no spin could be captured"
                : string.Create(CultureInfo.InvariantCulture,
                    $"bare spin: the {spinFrames.Count} frames of a captured spin in order, from the first again when a block is longer " +
                    $"(per frame, min / median / max: {Stats(perFrame.Select(c => (double)c[0]))} sprites, {Stats(perFrame.Select(c => (double)c[1]))} rectangles, " +
                    $"{Stats(perFrame.Select(c => (double)c[2]))} texts, {Stats(perFrame.Select(c => (double)c[3]))} targets)"));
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
            var allocating = idleGame.SelectMany(b => b.Bytes).Where(b => b > 0).GroupBy(b => b).OrderByDescending(g => g.Key).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"idle game frames that allocate: {allocating.Sum(g => g.Count())}, bytes x frames: {string.Join(", ", allocating.Select(g => $"{g.Key:N0} x{g.Count()}"))}"));
            if (turns > 0)
            {
                Print("spin game", spinGame);
                Print("spin bare", spinBare);
                PrintRatio("spin ratio", spinGame, spinBare);
                // The comparison before the spin had a replay of its own: the same turns against the idle frame's replay.
                var idlePairs = spinGame.Zip(spinIdleBare).ToList();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"spin game against the idle frame's bare replay (bare CPU part p50 {Stats(spinIdleBare.Select(b => Median(b.Cpu)), "0.00")} ms): " +
                    $"frame p50 {Stats(idlePairs.Select(p => Median(p.First.Total) / Median(p.Second.Total)), "0.00x")}, " +
                    $"CPU part {Stats(idlePairs.Select(p => Median(p.First.Cpu) / Median(p.Second.Cpu)), "0.00x")}"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"a spin: {Stats(spinGame.Select(b => (double)b.Frames))} frames, {Stats(spinGame.Select(b => (double)b.Bytes.Sum()))} bytes"));
            }
            PrintParts("idle", idleProbed);
            if (spinProbed.Count > 0) PrintParts("spin", spinProbed);
            updates.Print("idle");
            updates.Print("spin");
            probe.Pieces.Print("idle");
            probe.Pieces.Print("spin");
            var errors = game.Log.Entries.Count(e => e.Level is LogLevel.Error);
            if (errors > 0) Console.WriteLine($"the game logged {errors} errors, the first: {game.Log.Entries.First(e => e.Level is LogLevel.Error).Message}");
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // Sprites, rectangles, texts and target switches (the screen's among them) of one frame.
    private static int[] Counts(List<CapturingRenderer.Call> frame) =>
    [
        frame.Count(c => c.Kind == CallKind.Sprite),
        frame.Count(c => c.Kind == CallKind.Rectangle),
        frame.Count(c => c.Kind == CallKind.Text),
        frame.Count(c => c.Kind == CallKind.BeginTarget),
    ];

    /// <summary>
    /// Runs game frames until <paramref name="until"/> holds (or <paramref name="max"/> of them) and keeps each one's
    /// draw calls. They are drawn by a scene renderer of their own that hands every call on to the game's renderer,
    /// so the window shows each captured frame as the game draws it; the game's scene renderer, detached meanwhile,
    /// draws everything anew at its next frame. With <paramref name="shot"/> the window's picture of the frame with
    /// the most sprites is saved as shot + "-game.png".
    /// </summary>
    private static List<List<CapturingRenderer.Call>> Capture(GameScreen game, int max, Func<bool>? until, string? shot, out int shown)
    {
        shown = 0;
        var capture = new CapturingRenderer(game.Renderer);
        var capturing = new SceneRenderer(game.Scene, capture);
        game.Drawing.Detach();
        Image? picture = null;
        var most = -1;
        try
        {
            for (var i = 0; i < max; i++)
            {
                game.Clock.Advance(GameScreen.FrameInterval);
                Raylib.BeginDrawing();
                game.Loop.Tick();
                if (shot != null && capture.Frames.Count > 0 && Counts(capture.Frames[^1])[0] > most)
                {
                    most = Counts(capture.Frames[^1])[0];
                    if (picture is { } old) Raylib.UnloadImage(old);
                    picture = ScreenPicture();
                    shown = capture.Frames.Count - 1;
                }
                Raylib.EndDrawing();
                if (until?.Invoke() == true) break;
            }
        }
        finally
        {
            capturing.Detach();
            game.Scene.Loop.Draw += game.Drawing.Render;
        }
        if (picture is { } p)
        {
            Save(p, shot + "-game.png");
            Console.Error.WriteLine($"{shot}: frame {shown} of {capture.Frames.Count} captured");
        }
        return capture.Frames;
    }

    /// <summary>Saves the window's picture of a captured frame replayed bare as shot + "-bare.png".</summary>
    private static void ShootBare(BareRaylibFrame bare, List<CapturingRenderer.Call> frame, string shot)
    {
        Raylib.BeginDrawing();
        bare.Draw(frame, Raylib.GetScreenHeight());
        var picture = ScreenPicture();
        Raylib.EndDrawing();
        Save(picture, shot + "-bare.png");
    }

    // Raylib keeps draws in a batch until EndDrawing: what is read before must be sent to GL first.
    private static Image ScreenPicture()
    {
        Rlgl.DrawRenderBatchActive();
        return Raylib.LoadImageFromScreen();
    }

    private static void Save(Image picture, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (!Raylib.ExportImage(picture, path)) Console.Error.WriteLine("Could not save " + path);
        Raylib.UnloadImage(picture);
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
        probe.Pieces.Attach();
        updates.Attach();
        try
        {
            return measure();
        }
        finally
        {
            updates.Detach(kind);
            probe.Pieces.Detach(kind);
            probe.Detach(game.Drawing);
            // The loop takes its changed draw handlers in at its next tick (a new array of them): that tick is
            // the probe's, not one of the blocks' that follow.
            game.Frame();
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
            updates?.Begin();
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

    private static string? OptionText(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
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
