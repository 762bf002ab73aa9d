using System.Diagnostics;
using System.Globalization;
using Qdm.Platform.Engine;

namespace Qdm.Bench.Engine;

/// <summary>
/// The update part of a probed frame in pieces: the loop's and the scene's phases as they end, and each
/// component's Update by its type. Sums ticks per block; <see cref="Print"/> gives each piece's mean per frame,
/// median over blocks, and beside it the piece's median frame (median over blocks): a piece that costs much on a
/// few frames (a spin's end) shows in its mean, one that costs on every frame in its median too.
/// </summary>
internal sealed class UpdateProbe : IUpdateStamps
{
    private static readonly string[] Before = ["before the tick", "input", "posted", "fixed streams", "fixed", "streams", "starts", "dispatch"];
    private static readonly string[] After = ["routines", "tweens", "other frame handlers"];

    private readonly GameLoop loop;
    private readonly Dictionary<string, long> phases = [];
    private readonly Dictionary<Type, (long Ticks, long Calls)> types = [];
    private readonly Dictionary<string, List<Dictionary<string, double>>> byKind = [];
    // The current frame's ticks by piece, and each piece's ticks of every frame of the block so far.
    private readonly Dictionary<string, long> frame = [];
    private readonly Dictionary<string, List<long>> perFrame = [];
    private readonly Dictionary<Type, string> typeKeys = [];
    private long last;
    private long frames;
    private long streamItems;

    public UpdateProbe(GameLoop loop)
    {
        this.loop = loop;
        // Last in the frame phase: what ran after the tweens.
        loop.Frame += _ => Phase("other frame handlers");
    }

    public void Attach() => loop.stamps = this;

    /// <summary>Ends a block of <paramref name="kind"/> ("idle", "spin"): its sums become one row of means.</summary>
    public void Detach(string kind)
    {
        loop.stamps = null;
        EndFrame();
        if (frames == 0) return;
        var row = new Dictionary<string, double>();
        foreach (var (name, ticks) in perFrame) row["~" + name] = MedianMicro(ticks);
        // The frames whose whole update is in the middle fifth of the block's: what a median frame spends on.
        var totals = Enumerable.Range(0, frames == 0 ? 0 : (int)frames)
            .Select(f => perFrame.Where(p => p.Key != "Update (all)").Sum(p => p.Value[f])).ToList();
        var ordered = Enumerable.Range(0, totals.Count).OrderBy(f => totals[f]).ToList();
        var middle = ordered.Skip(totals.Count * 2 / 5).Take(Math.Max(1, totals.Count / 5)).ToList();
        foreach (var (name, ticks) in perFrame) row["=" + name] = middle.Average(f => (double)ticks[f]) * 1e6 / Stopwatch.Frequency;
        row["=all"] = middle.Average(f => (double)totals[f]) * 1e6 / Stopwatch.Frequency;
        foreach (var (name, ticks) in phases) row[name] = Micro(ticks);
        foreach (var (type, (ticks, calls)) in types)
        {
            row["Update " + type.Name] = Micro(ticks);
            row["#Update " + type.Name] = (double)calls / frames;
        }
        row["#frame stream items"] = (double)streamItems / frames;
        if (!byKind.TryGetValue(kind, out var blocks)) byKind[kind] = blocks = [];
        blocks.Add(row);
        phases.Clear();
        types.Clear();
        perFrame.Clear();
        frames = 0;
        streamItems = 0;
    }

    /// <summary>A frame starts.</summary>
    public void Begin()
    {
        if (loop.stamps == null) return;
        EndFrame();
        frames++;
        streamItems += loop.UpdateFrames.Count;
        last = Stopwatch.GetTimestamp();
    }

    public void Phase(string name)
    {
        if (loop.stamps == null) return;
        var now = Stopwatch.GetTimestamp();
        phases[name] = phases.GetValueOrDefault(name) + (now - last);
        frame[name] = frame.GetValueOrDefault(name) + (now - last);
        // The probe's own bookkeeping is left out of the next piece.
        last = Stopwatch.GetTimestamp();
    }

    public void Updated(Component component)
    {
        var now = Stopwatch.GetTimestamp();
        var type = component.GetType();
        var (ticks, calls) = types.GetValueOrDefault(type);
        types[type] = (ticks + (now - last), calls + 1);
        if (!typeKeys.TryGetValue(type, out var key)) typeKeys[type] = key = "Update " + type.Name;
        frame[key] = frame.GetValueOrDefault(key) + (now - last);
        frame["Update (all)"] = frame.GetValueOrDefault("Update (all)") + (now - last);
        last = Stopwatch.GetTimestamp();
    }

    // Files the frame that ended: each piece it had, and a zero for each piece known from other frames.
    private void EndFrame()
    {
        if (frames == 0) return;
        foreach (var (name, ticks) in frame)
        {
            if (!perFrame.TryGetValue(name, out var list))
            {
                perFrame[name] = list = [];
                for (var i = 1; i < frames; i++) list.Add(0);
            }
            list.Add(ticks);
        }
        foreach (var (name, list) in perFrame)
            if (list.Count < frames) list.Add(0);
        frame.Clear();
    }

    public void Print(string name)
    {
        if (!byKind.TryGetValue(name, out var blocks)) return;
        Console.WriteLine();
        Console.WriteLine($"{name} update in pieces (probed blocks), mean us per frame, min / median / max over {blocks.Count} blocks; ~: the median frame's, median over blocks; =: mean over the frames whose whole update is the middle fifth of the block's, median over blocks; #: calls per frame:");
        var keys = blocks.SelectMany(b => b.Keys).Distinct().Where(k => !k.StartsWith('#') && !k.StartsWith('~') && !k.StartsWith('=')).ToList();
        var medians = keys.ToDictionary(k => k, k => Median(blocks.Select(b => b.GetValueOrDefault(k))));
        var updates = keys.Where(k => k.StartsWith("Update ", StringComparison.Ordinal)).OrderByDescending(k => medians[k]).ToList();
        var order = Before.Where(keys.Contains)
            .Append("Update (all)")
            .Concat(keys.Where(k => k == "the pass itself"))
            .Concat(updates)
            .Concat(After.Where(keys.Contains));
        foreach (var key in order)
        {
            var values = key == "Update (all)"
                ? blocks.Select(b => updates.Sum(u => b.GetValueOrDefault(u))).ToList()
                : blocks.Select(b => b.GetValueOrDefault(key)).ToList();
            var calls = key.StartsWith("Update ", StringComparison.Ordinal) && key != "Update (all)"
                ? string.Create(CultureInfo.InvariantCulture, $"  # {Median(blocks.Select(b => b.GetValueOrDefault("#" + key))):0.#}")
                : "";
            var median = Median(blocks.Select(b => b.GetValueOrDefault("~" + key)));
            var middle = Median(blocks.Select(b => b.GetValueOrDefault("=" + key)));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {(key.StartsWith("Update ", StringComparison.Ordinal) && key != "Update (all)" ? "  " + key[7..] : key),-36} {Stats(values),-20} ~{median,-6:0.0} ={middle,-6:0.0}{calls}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the middle frames' whole update: {Median(blocks.Select(b => b.GetValueOrDefault("=all"))):0.0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame stream items: {Median(blocks.Select(b => b.GetValueOrDefault("#frame stream items"))):0.#}"));
    }

    private double Micro(long ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;

    private static double MedianMicro(List<long> ticks) => Median(ticks.Select(t => (double)t)) * 1e6 / Stopwatch.Frequency;

    private static string Stats(List<double> values)
    {
        var sorted = values.Order().ToList();
        return string.Create(CultureInfo.InvariantCulture, $"{sorted[0]:0.0} / {Median(sorted):0.0} / {sorted[^1]:0.0}");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        var n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
