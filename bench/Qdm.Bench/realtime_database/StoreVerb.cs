/*
 * Times the realtime store against a plain SQLite table with the same rows and prints one result
 * line per measure and record count. For each size, Run seeds a temporary folder, measures
 * opening, then measures writes, and deletes the folder whatever happens. MeasureOpen must release
 * both files each round before MeasureWrites opens them again. Write timings are collected per
 * block in Samples and reduced to minimum, median and maximum by Report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Bench.RealtimeDatabase;

/// <summary>
/// The store as the game uses it, beside a bare SQLite table of the same (path, json) rows with the same pragmas,
/// in blocks that alternate between the two sides so that a loaded machine slows both alike. Every player record
/// is the new-player record of assets/config/UserDataConfig.json; the own record has the game's two listeners (a
/// value listener on it, a child-added listener on its inbox of 100 messages).
/// Usage: store [--records 1000,100000] [--blocks 7] [--writes 2000] [--updates 200] [--opens 3]
/// </summary>
internal static class StoreVerb
{
    public const string Name = "store";

    public static int Run(string[] args, TextWriter output)
    {
        // Each size gets its own seeded files and its own set of result lines, in the order given.
        var sizes = Option(args, "--records", "1000,100000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var blocks = int.Parse(Option(args, "--blocks", "7"), CultureInfo.InvariantCulture);
        var writes = int.Parse(Option(args, "--writes", "2000"), CultureInfo.InvariantCulture);
        var updates = int.Parse(Option(args, "--updates", "200"), CultureInfo.InvariantCulture);
        var opens = int.Parse(Option(args, "--opens", "3"), CultureInfo.InvariantCulture);
        output.WriteLine("measure | records | bare min/median/max | store min/median/max | store/bare (median) | alloc per op bare / store");
        foreach (var records in sizes)
        {
            var folder = Path.Combine(Path.GetTempPath(), "qdm-bench-store-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                var (storeFile, bareFile) = StoreSeed.Create(records, folder);
                MeasureOpen(output, records, storeFile, bareFile, opens);
                MeasureWrites(output, records, storeFile, bareFile, blocks, writes, updates);
            }
            finally
            {
                // Pooled connections can keep the database files open, and on Windows an open file
                // would make the delete fail.
                SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
            }
        }
        return 0;
    }

    /// <summary>
    /// Compares reading every row of the bare table with opening the store and reading the own
    /// record and inbox. The heap figure is taken for the store side only.
    /// </summary>
    private static void MeasureOpen(TextWriter output, int records, string storeFile, string bareFile, int rounds)
    {
        var bare = new List<double>();
        var store = new List<double>();
        var heap = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            bare.Add(Time(() =>
            {
                using var connection = StoreSeed.OpenBare(bareFile);
                using var scan = connection.CreateCommand();
                scan.CommandText = "SELECT path, json FROM kv";
                using var reader = scan.ExecuteReader();
                // Summing the lengths makes the scan fetch both strings of every row instead of
                // merely stepping over them.
                long length = 0;
                while (reader.Read()) length += reader.GetString(0).Length + reader.GetString(1).Length;
                GC.KeepAlive(length);
            }));
            // The forced collection clears what the bare scan left behind, so the later difference
            // shows what the opened store keeps in memory.
            var before = GC.GetTotalMemory(forceFullCollection: true);
            RealtimeDatabaseStore? opened = null;
            store.Add(Time(() =>
            {
                opened = RealtimeDatabaseStore.Open(storeFile, TimeProvider.System, new SeededRandomSource(1));
                var db = opened.CreateClient(new SerialWorkerDispatcher());
                // Open means the own record and the inbox are readable.
                db.GetReference("Users/" + StoreSeed.Own).GetValueAsync().GetAwaiter().GetResult();
                db.GetReference("SharedMessages/" + StoreSeed.Own).GetValueAsync().GetAwaiter().GetResult();
            }));
            // Taken while the store is still open; disposing first would leave little to measure.
            // The division by 1e6 gives decimal megabytes.
            heap.Add((GC.GetTotalMemory(forceFullCollection: true) - before) / 1e6);
            opened!.Dispose();
            // Dropping the reference lets the next round's collection reclaim this store before
            // its baseline is taken.
            opened = null;
        }
        Report(output, "open (s)", records, bare, store, null);
        // The bare, ratio and allocation columns stay empty to keep the six columns of the header
        // line.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"open heap MB | {records} | | {heap.Min():F1} / {Median(heap):F1} / {heap.Max():F1} | |"));
    }

    /// <summary>
    /// Runs five workloads in turn within each block: bare and store single writes, store writes
    /// back to back, then the same three forms of inbox update minus none of the store's. One
    /// counter and one flip value serve both sides, and the workloads never overlap, so plain
    /// increments are enough.
    /// </summary>
    private static void MeasureWrites(TextWriter output, int records, string storeFile, string bareFile, int blocks, int writes, int updates)
    {
        using var store = RealtimeDatabaseStore.Open(storeFile, TimeProvider.System, new SeededRandomSource(1));
        var dispatcher = new SerialWorkerDispatcher();
        var db = store.CreateClient(dispatcher);
        var events = 0;
        using var record = db.GetReference("Users/" + StoreSeed.Own).AddValueListener(_ => events++);
        using var inbox = db.GetReference("SharedMessages/" + StoreSeed.Own).AddChildAddedListener(_ => events++);
        // Lets the callbacks queued by registering the listeners finish first, so they do not run
        // inside a timed block.
        dispatcher.WhenIdleAsync().GetAwaiter().GetResult();

        using var bare = StoreSeed.OpenBare(bareFile);
        using var upsert = bare.CreateCommand();
        upsert.CommandText = "INSERT INTO kv (path, json) VALUES ($p, $j) ON CONFLICT (path) DO UPDATE SET json = excluded.json";
        var path = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$p" });
        var json = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$j" });

        // The keys come from the store, but the seed gave both files the same ones; there are 100,
        // which the "100-path" labels rely on.
        var messageKeys = db.GetReference("SharedMessages/" + StoreSeed.Own).GetValueAsync().GetAwaiter().GetResult().Children.Select(c => c.Key!).ToArray();
        var flip = false;
        // The spread builds the array at once, so each call fixes the current flip value. Later
        // flips cannot change an update that is still under way, which the back-to-back workload
        // needs.
        KeyValuePair<string, JsonNode?>[] Update() =>
            [.. messageKeys.Select(k => new KeyValuePair<string, JsonNode?>($"SharedMessages/{StoreSeed.Own}/{k}/Proceeded", flip))];
        // Never reset, so each single write carries a new number and none repeats the value
        // already stored.
        var counter = 0;

        var bareWrite = new Samples();
        var storeWrite = new Samples();
        var bareUpdate = new Samples();
        var storeUpdate = new Samples();
        // The store's writes issued back to back, the last one awaited: throughput without a thread hop per write.
        var storeWriteStream = new Samples();
        var storeUpdateStream = new Samples();
        // One unmeasured block of each warms the JIT and the caches.
        for (var block = -1; block < blocks; block++)
        {
            // With 7 blocks the loop runs 8 times, from -1 to 6, and the results of block -1 are
            // thrown away.
            var measured = block >= 0;
            bareWrite.Add(measured, writes, () =>
            {
                for (var i = 0; i < writes; i++)
                {
                    path.Value = $"Users/{StoreSeed.Own}/softCash";
                    json.Value = (counter++).ToString(CultureInfo.InvariantCulture);
                    // No transaction is open here, so every statement commits by itself, like one
                    // awaited store write.
                    upsert.ExecuteNonQuery();
                }
            });
            storeWrite.Add(measured, writes, () =>
            {
                for (var i = 0; i < writes; i++)
                    db.GetReference($"Users/{StoreSeed.Own}/softCash").SetValueAsync(counter++).GetAwaiter().GetResult();
            });
            storeWriteStream.Add(measured, writes, () =>
            {
                // Waiting for the last task alone marks the end of the block as long as writes
                // complete in the order they were issued.
                Task last = Task.CompletedTask;
                for (var i = 0; i < writes; i++) last = db.GetReference($"Users/{StoreSeed.Own}/softCash").SetValueAsync(counter++);
                last.GetAwaiter().GetResult();
            });
            bareUpdate.Add(measured, updates, () =>
            {
                for (var i = 0; i < updates; i++)
                {
                    // The seed stores false. With the default 200 updates, an even count, each
                    // workload starts by writing true and ends on false, so the next one also
                    // starts with a real change.
                    flip = !flip;
                    var value = flip ? "true" : "false";
                    using var transaction = bare.BeginTransaction();
                    // Microsoft.Data.Sqlite requires a command to carry the connection's active
                    // transaction.
                    upsert.Transaction = transaction;
                    foreach (var key in messageKeys)
                    {
                        path.Value = $"SharedMessages/{StoreSeed.Own}/{key}/Proceeded";
                        json.Value = value;
                        upsert.ExecuteNonQuery();
                    }
                    transaction.Commit();
                    // Cleared because the same command runs without a transaction in the next
                    // block's single writes, where a finished one would be rejected.
                    upsert.Transaction = null;
                }
            });
            storeUpdate.Add(measured, updates, () =>
            {
                for (var i = 0; i < updates; i++)
                {
                    flip = !flip;
                    db.RootReference.UpdateChildrenAsync(Update()).GetAwaiter().GetResult();
                }
            });
            storeUpdateStream.Add(measured, updates, () =>
            {
                Task last = Task.CompletedTask;
                for (var i = 0; i < updates; i++)
                {
                    flip = !flip;
                    last = db.RootReference.UpdateChildrenAsync(Update());
                }
                last.GetAwaiter().GetResult();
            });
        }
        // Lets outstanding listener callbacks finish before the results are printed and the
        // listeners and store are disposed.
        dispatcher.WhenIdleAsync().GetAwaiter().GetResult();
        Report(output, "single write, each awaited (us)", records, bareWrite.Times, storeWrite.Times, (bareWrite.Allocated, storeWrite.Allocated));
        // The bare side has no back-to-back form, so its single-write samples serve as the
        // baseline for both store variants.
        Report(output, "single write, back to back (us)", records, bareWrite.Times, storeWriteStream.Times, (bareWrite.Allocated, storeWriteStream.Allocated));
        Report(output, "100-path update, each awaited (us)", records, bareUpdate.Times, storeUpdate.Times, (bareUpdate.Allocated, storeUpdate.Allocated));
        Report(output, "100-path update, back to back (us)", records, bareUpdate.Times, storeUpdateStream.Times, (bareUpdate.Allocated, storeUpdateStream.Allocated));
        GC.KeepAlive(events);
    }

    private static double Time(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Takes times in seconds and prints one row. The ratio divides the two medians; it is not the
    /// median of per-block ratios.
    /// </summary>
    private static void Report(TextWriter output, string measure, int records, List<double> bare, List<double> store, (List<double>, List<double>)? allocated)
    {
        // The end of the label picks the unit: "(us)" multiplies by a million, anything else stays
        // in seconds. A new microsecond measure must end the same way.
        var scale = measure.EndsWith("(us)", StringComparison.Ordinal) ? 1e6 : 1;
        string Row(List<double> v) => string.Create(CultureInfo.InvariantCulture, $"{v.Min() * scale:F3} / {Median(v) * scale:F3} / {v.Max() * scale:F3}");
        // The pattern does not match null, so a measure without allocation figures gets an empty
        // column.
        var bytes = allocated is var (b, s) ? string.Create(CultureInfo.InvariantCulture, $"{Median(b):F0} B / {Median(s):F0} B") : "";
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{measure} | {records} | {Row(bare)} | {Row(store)} | {Median(store) / Median(bare):F2}x | {bytes}"));
    }

    /// <summary>
    /// Sorts a copy and averages the two middle values for an even count: 4, 1, 3, 2 gives (2 + 3)
    /// / 2 = 2.5. It needs at least one value, so block and round counts must be 1 or more.
    /// </summary>
    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Returns the argument after the first match of the name. A name in last place has no value
    /// and gives the fallback, and unknown options are ignored.
    /// </summary>
    internal static string Option(string[] args, string name, string fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }

    /// <summary>Per-operation time and bytes allocated (all threads) of each measured block.</summary>
    private sealed class Samples
    {
        public List<double> Times { get; } = [];

        public List<double> Allocated { get; } = [];

        /// <summary>
        /// The allocation counter is read outside the stopwatch, so its cost is not timed. Both
        /// figures are divided by the operation count, which must be above zero: 2000 writes in 0.1
        /// s are stored as 0.00005 s and printed as 50.000 us.
        /// </summary>
        public void Add(bool measured, int operations, Action block)
        {
            var bytes = GC.GetTotalAllocatedBytes(precise: true);
            var watch = Stopwatch.StartNew();
            block();
            var elapsed = watch.Elapsed.TotalSeconds;
            bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes;
            if (!measured) return;
            Times.Add(elapsed / operations);
            Allocated.Add((double)bytes / operations);
        }
    }
}
