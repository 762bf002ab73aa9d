using System.Diagnostics;
using System.Globalization;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;

namespace Qdm.Bench.Engine;

/// <summary>
/// The list part of a probed frame in pieces, as the scene renderer stamps them: layout, reading the change log,
/// the order, and then either the kept frame's update (live pieces marked, each piece drawn anew by its owner's
/// type, the new calls laid in) or the walk over everything. Frames that kept their calls and frames drawn anew
/// whole are summed apart; <see cref="Print"/> gives each piece's mean per frame of its kind, median over blocks.
/// </summary>
internal sealed class DrawProbe : IDrawStamps
{
    private static readonly string[] Phases = ["layout", "log", "order", "live", "lay in", "walk all"];

    private const int MaxSlots = 32;

    private readonly SceneRenderer drawing;
    // One slot per phase name or drawn type, found by reference in a short list so that a stamp costs little
    // more than its clock read; the frame's ticks and counts, and their sums per kind of frame.
    private readonly List<string> names = [];
    private readonly List<Type?> types = [];
    private readonly long[] frameTicks = new long[MaxSlots];
    private readonly long[] frameCalls = new long[MaxSlots];
    private readonly long[][] sumTicks = [new long[MaxSlots], new long[MaxSlots]];
    private readonly long[][] sumCalls = [new long[MaxSlots], new long[MaxSlots]];
    private readonly long[] frames = new long[2];
    private readonly Dictionary<string, List<(double Share, Dictionary<string, double> Row)>[]> byKind = [];
    private long last;

    public DrawProbe(SceneRenderer drawing) => this.drawing = drawing;

    public void Attach() => drawing.stamps = this;

    /// <summary>A probed frame's drawing starts now.</summary>
    public void Begin() => last = Stopwatch.GetTimestamp();

    /// <summary>The frame's drawing ended: its pieces go to the sums of its kind of frame.</summary>
    public void End()
    {
        if (drawing.stamps == null) return;
        var all = drawing.DrewAll ? 1 : 0;
        frames[all]++;
        for (var i = 0; i < names.Count; i++)
        {
            sumTicks[all][i] += frameTicks[i];
            sumCalls[all][i] += frameCalls[i];
        }
        Array.Clear(frameTicks);
        Array.Clear(frameCalls);
    }

    public void Phase(string name)
    {
        var now = Stopwatch.GetTimestamp();
        var slot = 0;
        while (slot < names.Count && !ReferenceEquals(names[slot], name)) slot++;
        Add(slot, now, name, null);
    }

    public void Drew(Component owner)
    {
        var now = Stopwatch.GetTimestamp();
        var type = owner.GetType();
        var slot = 0;
        while (slot < types.Count && types[slot] != type) slot++;
        Add(slot, now, null, type);
    }

    private void Add(int slot, long now, string? name, Type? type)
    {
        if (slot == names.Count && slot < MaxSlots)
        {
            names.Add(name ?? "drawn anew: " + type!.Name);
            types.Add(type);
        }
        if (slot < MaxSlots)
        {
            frameTicks[slot] += now - last;
            frameCalls[slot]++;
        }
        last = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends a block of <paramref name="kind"/> ("idle", "spin").</summary>
    public void Detach(string kind)
    {
        drawing.stamps = null;
        var total = frames[0] + frames[1];
        if (total == 0) return;
        if (!byKind.TryGetValue(kind, out var blocks)) byKind[kind] = blocks = [[], []];
        for (var all = 0; all < 2; all++)
        {
            var row = new Dictionary<string, double>();
            for (var i = 0; i < names.Count; i++)
            {
                if (sumCalls[all][i] == 0) continue;
                row[names[i]] = frames[all] == 0 ? 0 : sumTicks[all][i] * 1e6 / Stopwatch.Frequency / frames[all];
                row["#" + names[i]] = frames[all] == 0 ? 0 : (double)sumCalls[all][i] / frames[all];
            }
            blocks[all].Add(((double)frames[all] / total, row));
            Array.Clear(sumTicks[all]);
            Array.Clear(sumCalls[all]);
            frames[all] = 0;
        }
    }

    public void Print(string kind)
    {
        if (!byKind.TryGetValue(kind, out var blocks)) return;
        string[] names = ["frames that kept their calls", "frames drawn anew whole"];
        for (var all = 0; all < 2; all++)
        {
            var rows = blocks[all];
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{kind} list in pieces, {names[all]} ({Median(rows.Select(r => r.Share * 100)):0.#}% of frames), mean us per such frame, min / median / max over {rows.Count} blocks; #: times per such frame:"));
            var keys = rows.SelectMany(r => r.Row.Keys).Distinct().Where(k => !k.StartsWith('#')).ToList();
            var order = Phases.Where(keys.Contains).Concat(keys.Where(k => !Phases.Contains(k)).OrderByDescending(k => Median(rows.Select(r => r.Row.GetValueOrDefault(k)))));
            foreach (var key in order)
            {
                var values = rows.Select(r => r.Row.GetValueOrDefault(key)).Order().ToList();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {key,-36} {values[0]:0.0} / {Median(values):0.0} / {values[^1]:0.0}  # {Median(rows.Select(r => r.Row.GetValueOrDefault("#" + key))):0.##}"));
            }
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        var n = sorted.Count;
        return n == 0 ? 0 : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
