using System.Diagnostics;
using System.Globalization;
using Qdm.Platform.Engine;

namespace Qdm.Bench.Engine;

/// <summary>
/// The update part of a probed frame in pieces: the loop's and the scene's phases as they end, and each
/// component's Update by its type. Sums ticks per block; <see cref="Print"/> gives each piece's mean per frame,
/// median over blocks.
/// </summary>
internal sealed class UpdateProbe : IUpdateStamps
{
    private static readonly string[] Before = ["before the tick", "input", "posted", "fixed", "streams", "starts", "dispatch"];
    private static readonly string[] After = ["routines", "tweens", "other frame handlers"];

    private readonly GameLoop loop;
    private readonly Dictionary<string, long> phases = [];
    private readonly Dictionary<Type, (long Ticks, long Calls)> types = [];
    private readonly Dictionary<string, List<Dictionary<string, double>>> byKind = [];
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
        if (frames == 0) return;
        var row = new Dictionary<string, double>();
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
        frames = 0;
        streamItems = 0;
    }

    /// <summary>The frame starts at <paramref name="start"/>.</summary>
    public void Begin(long start)
    {
        if (loop.stamps == null) return;
        last = start;
        frames++;
        streamItems += loop.UpdateFrames.Count;
    }

    public void Phase(string name)
    {
        if (loop.stamps == null) return;
        var now = Stopwatch.GetTimestamp();
        phases[name] = phases.GetValueOrDefault(name) + (now - last);
        last = now;
    }

    public void Updated(Component component)
    {
        var now = Stopwatch.GetTimestamp();
        var type = component.GetType();
        var (ticks, calls) = types.GetValueOrDefault(type);
        types[type] = (ticks + (now - last), calls + 1);
        last = now;
    }

    public void Print(string name)
    {
        if (!byKind.TryGetValue(name, out var blocks)) return;
        Console.WriteLine();
        Console.WriteLine($"{name} update in pieces (probed blocks), mean us per frame, min / median / max over {blocks.Count} blocks; #: calls per frame:");
        var keys = blocks.SelectMany(b => b.Keys).Distinct().Where(k => !k.StartsWith('#')).ToList();
        var medians = keys.ToDictionary(k => k, k => Median(blocks.Select(b => b.GetValueOrDefault(k))));
        var updates = keys.Where(k => k.StartsWith("Update ", StringComparison.Ordinal)).OrderByDescending(k => medians[k]).ToList();
        var order = Before.Where(keys.Contains)
            .Append("Update (all)")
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
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {(key.StartsWith("Update ", StringComparison.Ordinal) && key != "Update (all)" ? "  " + key[7..] : key),-36} {Stats(values)}{calls}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame stream items: {Median(blocks.Select(b => b.GetValueOrDefault("#frame stream items"))):0.#}"));
    }

    private double Micro(long ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;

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
