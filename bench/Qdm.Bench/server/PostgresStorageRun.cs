/*
 * Benchmarks the PostgreSQL storage inside a throwaway schema that is dropped at the end.
 * CompareWrites sends the same commits to a bare table, the PostgreSQL storage and the SQLite
 * storage in alternating blocks. Scale then grows the stored records step by step and times
 * writes, reads and events at each size. All SQL uses unqualified table names, which the
 * connection string's search path leads into the schema.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Npgsql;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Server.Storage;
using Qdm.Server.Storage.Postgres;

namespace Qdm.Bench.Server;

/// <summary>
/// The server's PostgreSQL storage measured against bare Npgsql writing the same rows, and the SQLite storage,
/// in one run with interleaved blocks; then how its costs grow with the number of stored player records.
/// Verb: postgres --connection "Host=...;Username=...;Database=..." [--records 1000,10000,100000,1000000] [--writes N]
/// </summary>
public static class PostgresStorageRun
{
    public const string Name = "postgres";

    // A player's commit: the fields one spin changes, as one multi-path update of his record.
    private static readonly string[] CommitFields = ["SoftCash", "SpinCount", "LastRegenTime", "ProgressAbilities/0/CurrentProgress", "ProgressAbilities/3/CurrentProgress"];

    /// <summary>
    /// Returns 0 after a full run and 2 for bad arguments. An option in last place without its
    /// value fails its guard and is reported as unknown.
    /// </summary>
    public static int Run(string[] args, TextWriter output)
    {
        string? connection = null;
        long[] records = [1_000, 10_000, 100_000, 1_000_000];
        var writes = 2_000;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--connection" when i + 1 < args.Length: connection = args[++i]; break;
                case "--records" when i + 1 < args.Length: records = [.. args[++i].Split(',').Select(r => long.Parse(r, CultureInfo.InvariantCulture))]; break;
                case "--writes" when i + 1 < args.Length: writes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: output.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (connection == null)
        {
            output.WriteLine("usage: postgres --connection \"Host=127.0.0.1;Port=5432;Username=postgres;Database=postgres\" [--records 1000,10000] [--writes 2000]");
            return 2;
        }
        // A random suffix keeps runs on the same database apart.
        var schema = "bench_" + Guid.NewGuid().ToString("N")[..8];
        Execute(connection, $"CREATE SCHEMA {schema}");
        var scoped = new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema }.ConnectionString;
        try
        {
            // Must come first: opening the storage here sets up qdm_nodes in the schema, and Scale
            // inserts into that table before it opens a storage of its own.
            CompareWrites(scoped, writes, output).GetAwaiter().GetResult();
            Scale(scoped, records, output).GetAwaiter().GetResult();
        }
        finally
        {
            // Closes idle pooled connections that still point at the schema before it is dropped.
            NpgsqlConnection.ClearAllPools();
            Execute(connection, $"DROP SCHEMA {schema} CASCADE");
        }
        return 0;
    }

    private static async Task CompareWrites(string connection, int writes, TextWriter output)
    {
        // The primary key is what the upsert's ON CONFLICT needs, and the "C" collation compares
        // paths by bytes instead of by language rules.
        Execute(connection, "CREATE TABLE bare (path text COLLATE \"C\" PRIMARY KEY, value text NOT NULL)");
        using var postgres = PostgresServerStorage.Open(connection, TimeProvider.System, new SeededRandomSource(1));
        var folder = Path.Combine(Path.GetTempPath(), "qdm-bench-sqlite-" + Guid.NewGuid().ToString("N"));
        using var sqlite = SqliteServerStorage.Open(folder, TimeProvider.System, new SeededRandomSource(1));
        await using var source = NpgsqlDataSource.Create(connection);
        try
        {
            output.WriteLine($"write-acknowledge: {writes} commits of {CommitFields.Length} fields into 100 records, in blocks of 200, interleaved");
            // Bare must stay first: the ratios and the throughput comparison below use index 0 as
            // the baseline.
            var sides = new (string Name, Func<int, Task> Write)[]
            {
                ("bare Npgsql", i => BareCommit(source, i)),
                ("PostgreSQL storage", i => StorageCommit(postgres.Database, i)),
                ("SQLite storage", i => StorageCommit(sqlite.Database, i)),
            };
            foreach (var inFlight in new[] { 1, 32 })
            {
                var latencies = sides.Select(_ => new List<double>()).ToArray();
                var seconds = new double[sides.Length];
                // Each block's time over the bare block just before it: the machine's load shifts between blocks.
                var ratios = sides.Select(_ => new List<double>()).ToArray();
                // Integer division drops a remainder, so 2000 and 2100 writes both give 10 blocks.
                // At least 200 writes are needed, since the report reads the first ratio.
                for (var block = 0; block < writes / 200; block++)
                {
                    var blockSeconds = new double[sides.Length];
                    for (var s = 0; s < sides.Length; s++)
                    {
                        var clock = Stopwatch.StartNew();
                        // Every side gets the same range of numbers, hence the same records and
                        // values.
                        await RunBlock(sides[s].Write, block * 200, 200, inFlight, latencies[s]);
                        blockSeconds[s] = clock.Elapsed.TotalSeconds;
                        seconds[s] += blockSeconds[s];
                    }
                    // Done after all sides have run: 0.4 s against 0.1 s for bare is recorded as
                    // 4, and bare itself is always 1.
                    for (var s = 0; s < sides.Length; s++) ratios[s].Add(blockSeconds[s] / blockSeconds[0]);
                }
                output.WriteLine($"  {inFlight} in flight:");
                for (var s = 0; s < sides.Length; s++)
                {
                    var sorted = latencies[s].Order().ToArray();
                    // Commits over the summed wall time of the blocks. With 32 in flight this is
                    // not the inverse of the latency, because commits overlap.
                    var throughput = sorted.Length / seconds[s];
                    var bareThroughput = latencies[0].Count / seconds[0];
                    var blocks = ratios[s].Order().ToArray();
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"    {sides[s].Name,-20} p50 {Percentile(sorted, 0.5),7:F2} ms  p99 {Percentile(sorted, 0.99),7:F2} ms  {throughput,8:F0} commits/s  ({bareThroughput / throughput:F2}x bare's time; blocks min {blocks[0]:F2} median {Percentile(blocks, 0.5):F2} max {blocks[^1]:F2})"));
                }
            }
        }
        finally
        {
            // The using declaration would dispose only after this finally block, too late for
            // deleting the folder. It still runs on exit, so Dispose has to tolerate a second
            // call.
            sqlite.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Counts must ascend, because each step only adds the records missing since the previous one
    /// and never removes any.
    /// </summary>
    private static async Task Scale(string connection, long[] counts, TextWriter output)
    {
        output.WriteLine("scaling with stored player records (each of the game's shape, 55 leaves):");
        output.WriteLine("  records    write p50   event p50   read p50   heap MB   database MB");
        long stored = 0;
        foreach (var count in counts)
        {
            // With 1000 stored and 10000 wanted, this adds u1000 to u9999. The records p0 to p99
            // from CompareWrites have another prefix and do not collide.
            Populate(connection, stored, count);
            stored = count;
            // Drops pooled connections and garbage from the previous step, so that the baseline
            // below does not include them.
            NpgsqlConnection.ClearAllPools();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
            // Two storages on one database: node does the writes and reads, while other only
            // listens, so the event time covers the way from one to the other.
            using var node = PostgresServerStorage.Open(connection, TimeProvider.System, new SeededRandomSource(1));
            using var other = PostgresServerStorage.Open(connection, TimeProvider.System, new SeededRandomSource(2));
            // The fixed seed makes the choice of players repeatable between runs.
            var random = new System.Random(5);
            // A hundred players online: their own record and inbox followed, as the game does.
            var registrations = new List<IDisposable>();
            for (var p = 0; p < 100; p++)
            {
                // The upper bound is exclusive, so ids run from u0 to count - 1, all of which
                // Populate has stored.
                var id = "u" + random.NextInt64(count).ToString(CultureInfo.InvariantCulture);
                registrations.Add(node.Database.GetReference("Users/" + id).AddValueListener(_ => { }));
                registrations.Add(node.Database.GetReference("SharedMessages/" + id).AddChildAddedListener(_ => { }));
            }
            // Settles the registrations first so that their setup does not weigh on the timings.
            await node.SettleAsync();

            var writeTimes = new List<double>();
            var readTimes = new List<double>();
            for (var i = 0; i < 200; i++)
            {
                var id = "u" + random.NextInt64(count).ToString(CultureInfo.InvariantCulture);
                var clock = Stopwatch.StartNew();
                await node.Database.GetReference("Users/" + id).UpdateChildrenAsync([new("SoftCash", i), new("SpinCount", i % 50)]);
                writeTimes.Add(clock.Elapsed.TotalMilliseconds);
                clock.Restart();
                // Reads the record just written through the same storage, so this is the time for
                // a freshly updated record, not an untouched one.
                var snapshot = await node.Database.GetReference("Users/" + id).GetValueAsync();
                readTimes.Add(clock.Elapsed.TotalMilliseconds);
                // An empty result would make the read time meaningless, so the run stops instead
                // of reporting it.
                if (snapshot.ChildrenCount == 0) throw new InvalidOperationException("a stored record read empty");
            }

            var eventTimes = new List<double>();
            for (var i = 0; i < 50; i++)
            {
                var id = "u" + random.NextInt64(count).ToString(CultureInfo.InvariantCulture);
                var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var first = true;
                using var listener = other.Database.GetReference($"Users/{id}/Name").AddValueListener(_ =>
                {
                    // The first callback delivers the value already stored; only a later one can
                    // come from the write being timed.
                    if (first) first = false;
                    else arrived.TrySetResult();
                });
                // The initial callback has to be over before the clock starts, or the write's
                // event might be taken for it.
                await other.SettleAsync();
                var clock = Stopwatch.StartNew();
                await node.Database.GetReference($"Users/{id}/Name").SetValueAsync("bench" + i.ToString(CultureInfo.InvariantCulture));
                // The clock has been running since before the write, so the event time includes
                // the write itself. An event that never comes fails the run after 10 seconds.
                await arrived.Task.WaitAsync(TimeSpan.FromSeconds(10));
                eventTimes.Add(clock.Elapsed.TotalMilliseconds);
            }
            // Measured while both storages and all registrations are alive, so it is their
            // combined cost.
            var heap = (GC.GetTotalMemory(forceFullCollection: true) - heapBefore) / 1e6;
            // pg_total_relation_size counts indexes and out-of-line data as well as the table
            // itself.
            var size = Convert.ToInt64(Scalar(connection, "SELECT pg_total_relation_size('qdm_nodes') + pg_total_relation_size('qdm_log')"), CultureInfo.InvariantCulture) / 1e6;
            foreach (var registration in registrations) registration.Dispose();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {count,9}  {Median(writeTimes),7:F2} ms  {Median(eventTimes),7:F2} ms  {Median(readTimes),6:F2} ms  {heap,8:F1}  {size,12:F0}"));
        }
    }

    /// <summary>
    /// Runs the numbers first to first + count - 1 through a fixed set of workers, each starting
    /// its next write when the last one is acknowledged. That keeps up to inFlight writes open at
    /// once.
    /// </summary>
    private static async Task RunBlock(Func<int, Task> write, int first, int count, int inFlight, List<double> latencies)
    {
        var next = first;
        async Task Worker()
        {
            while (true)
            {
                // The atomic increment hands each number to one worker. Every worker takes one
                // number too many before it stops: from 200 with 200 writes and 32 workers, next
                // ends at 432.
                var i = Interlocked.Increment(ref next) - 1;
                if (i >= first + count) return;
                var clock = Stopwatch.StartNew();
                await write(i);
                // List is not thread-safe, and workers finish on different threads.
                lock (latencies) latencies.Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        await Task.WhenAll(Enumerable.Range(0, inFlight).Select(_ => Task.Run(Worker)));
    }

    /// <summary>
    /// Writes i into every commit field of one of 100 records: i = 205 updates Users/p5.
    /// Consecutive rounds therefore overwrite the same fields with new values.
    /// </summary>
    private static Task StorageCommit(IRealtimeDatabase database, int i) =>
        database.GetReference("Users/p" + (i % 100).ToString(CultureInfo.InvariantCulture))
            .UpdateChildrenAsync(CommitFields.Select(f => new KeyValuePair<string, JsonNode?>(f, i)));

    // The rows the storage writes for one commit, as one transaction of upserts.
    private static async Task BareCommit(NpgsqlDataSource source, int i)
    {
        var record = "Users/p" + (i % 100).ToString(CultureInfo.InvariantCulture);
        await using var connection = await source.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await using var command = new NpgsqlCommand(
            "INSERT INTO bare (path, value) SELECT * FROM unnest(@paths, @values) ON CONFLICT (path) DO UPDATE SET value = excluded.value",
            connection, transaction);
        // unnest pairs the two arrays by position, so both are built from CommitFields to equal
        // length. The paths must differ, as PostgreSQL refuses to update one row twice in a single
        // upsert.
        command.Parameters.AddWithValue("paths", CommitFields.Select(f => record + "/" + f).ToArray());
        command.Parameters.AddWithValue("values", CommitFields.Select(_ => i.ToString(CultureInfo.InvariantCulture)).ToArray());
        await command.ExecuteNonQueryAsync();
        await transaction.CommitAsync();
    }

    /// <summary>
    /// Adds records from (inclusive) to to (exclusive) straight into the storage's table, and does
    /// nothing if the range is empty.
    /// </summary>
    private static void Populate(string connection, long from, long to)
    {
        if (to <= from) return;
        // Values are JSON text, so strings keep their inner quotes. The 11 fields here, 9 slot
        // states and 7 abilities of 5 fields make the 55 leaves that Scale prints; a change here
        // must be carried over to that heading.
        var fields = new List<(string Path, string Value)>
        {
            ("SoftCash", "1500"), ("HardCash", "10"), ("SlotMachineLevel", "1"), ("MaxSlotCount", "9"), ("SpinCount", "50"),
            ("SpinCountMax", "50"), ("LastRegenTime", "\"2026-12-27T12:00:00+00:00\""), ("LastSessionTime", "\"2026-12-27T12:00:00+00:00\""),
            ("Name", "\"Player\""), ("SocialId", "\"\""), ("IsNewPlayer", "false"),
        };
        for (var s = 0; s < 9; s++) fields.Add(($"SlotStates/{s}", s < 3 ? "1" : "0"));
        for (var a = 0; a < 7; a++)
        {
            fields.Add(($"ProgressAbilities/{a}/Id", (a + 1).ToString(CultureInfo.InvariantCulture)));
            fields.Add(($"ProgressAbilities/{a}/CurrentProgress", "0"));
            fields.Add(($"ProgressAbilities/{a}/TargetProgress", "8"));
            fields.Add(($"ProgressAbilities/{a}/CurrentLevel", "1"));
            fields.Add(($"ProgressAbilities/{a}/ProgressFinished", "false"));
        }
        // The fields are placed into the SQL as literals without escaping, so none may contain an
        // apostrophe.
        var values = string.Join(",", fields.Select(f => $"('{f.Path}', '{f.Value}')"));
        const long chunk = 100_000;
        for (var start = from; start < to; start += chunk)
        {
            // generate_series includes its end, hence end - 1 below. Growing from 100,000 to
            // 1,000,000 takes nine statements, each adding 100,000 records or 5.5 million rows.
            var end = Math.Min(to, start + chunk);
            Execute(connection, $"""
                INSERT INTO qdm_nodes (path, value)
                SELECT 'Users/u' || i || '/' || f.path, f.value FROM generate_series({start}, {end - 1}) i CROSS JOIN (VALUES {values}) f(path, value)
                """);
        }
        // Refreshes the planner's statistics after the bulk insert. VACUUM cannot run inside a
        // transaction, which is why it goes out as a statement of its own.
        Execute(connection, "VACUUM ANALYZE qdm_nodes");
    }

    /// <summary>
    /// Picks an existing value from an ascending array without interpolating: for 10 values, 0.5
    /// gives index 5 and 0.99 gives index 9. The Min keeps p = 1 inside the array, and an empty
    /// array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// For an even count this is the upper of the two middle values, not their average.
    /// </summary>
    private static double Median(List<double> values) => Percentile([.. values.Order()], 0.5);

    private static void Execute(string connection, string sql)
    {
        using var open = new NpgsqlConnection(connection);
        open.Open();
        // A timeout of 0 means no limit; the large inserts and the vacuum can outlast the default.
        using var command = new NpgsqlCommand(sql, open) { CommandTimeout = 0 };
        command.ExecuteNonQuery();
    }

    private static object? Scalar(string connection, string sql)
    {
        using var open = new NpgsqlConnection(connection);
        open.Open();
        using var command = new NpgsqlCommand(sql, open);
        return command.ExecuteScalar();
    }
}
