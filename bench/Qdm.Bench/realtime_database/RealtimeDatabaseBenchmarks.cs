/*
 * Times three operations on the store and on the bare table, paired by category so that each ratio
 * is taken against the bare side of the same operation. Setup opens both files, attaches the
 * listeners and writes the same Big subtree to each side, which the read pair depends on. The
 * write pairs use fixed paths, so repeated calls overwrite instead of adding rows. The bare side
 * shares one upsert command, whose Transaction has to be set inside an explicit transaction and
 * null outside one.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Microsoft.Data.Sqlite;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Bench.RealtimeDatabase;

/// <summary>
/// The embedded store against a bare SQLite table of (path, json) rows on the same workload, each in a file
/// with the same pragmas (WAL, synchronous NORMAL), both seeded with <see cref="Records"/> player records. The
/// store's client has the game's two listeners (the own record's value, the own inbox's children). The Ratio column
/// is the store's cost over the bare table's. The store verb runs the same sides interleaved.
/// Run: dotnet run -c Release --project bench/Qdm.Bench -- --filter *RealtimeDatabase*
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class RealtimeDatabaseBenchmarks
{
    /// <summary>
    /// The category names "10,000-node read" and "100-path update" repeat these two numbers as
    /// text, so they have to change together.
    /// </summary>
    private const int ReadNodes = 10_000;
    private const int UpdatePaths = 100;

    private string folder = "";
    private RealtimeDatabaseStore store = null!;
    private IRealtimeDatabase db = null!;
    private IDisposable recordListener = null!;
    private IDisposable inboxListener = null!;
    private SqliteConnection bare = null!;
    private SqliteCommand bareUpsert = null!;
    private SqliteCommand bareRead = null!;
    private KeyValuePair<string, JsonNode?>[] update = [];
    /// <summary>
    /// Goes up with each single write, so a write stores a different value from the one before it.
    /// </summary>
    private int counter;

    [Params(1_000, 100_000)]
    public int Records { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "qdm-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var (storeFile, bareFile) = StoreSeed.Create(Records, folder);
        store = RealtimeDatabaseStore.Open(storeFile, TimeProvider.System, new SeededRandomSource(1));
        var dispatcher = new SerialWorkerDispatcher();
        db = store.CreateClient(dispatcher);
        recordListener = db.GetReference("Users/" + StoreSeed.Own).AddValueListener(_ => { });
        inboxListener = db.GetReference("SharedMessages/" + StoreSeed.Own).AddChildAddedListener(_ => { });
        // Waits until the callbacks queued by attaching the listeners have run, so that this work
        // stays out of the measurements.
        dispatcher.WhenIdleAsync().GetAwaiter().GetResult();

        bare = StoreSeed.OpenBare(bareFile);
        bareUpsert = bare.CreateCommand();
        bareUpsert.CommandText = "INSERT INTO kv (path, json) VALUES ($p, $j) ON CONFLICT (path) DO UPDATE SET json = excluded.json";
        bareUpsert.Parameters.Add(new SqliteParameter { ParameterName = "$p" });
        bareUpsert.Parameters.Add(new SqliteParameter { ParameterName = "$j" });
        bareRead = bare.CreateCommand();
        // The character after '/' is '0', so this half-open range holds exactly the paths that
        // start with "Big/", such as Big/n0 and Big/n9999, and can be answered from the unique
        // index on path.
        bareRead.CommandText = "SELECT path, json FROM kv WHERE path >= 'Big/' AND path < 'Big0'";

        // Builds the paths m0000 to m0099 under the own inbox once, for both sides, so that
        // neither benchmark pays for formatting them.
        update = [.. Enumerable.Range(0, UpdatePaths).Select(i => new KeyValuePair<string, JsonNode?>($"SharedMessages/{StoreSeed.Own}/m{i:D4}/Proceeded", true))];

        var big = new JsonObject();
        for (var i = 0; i < ReadNodes; i++) big["n" + i.ToString(CultureInfo.InvariantCulture)] = i;
        db.GetReference("Big").SetValueAsync(big).GetAwaiter().GetResult();
        // One transaction for all the rows saves a commit per row. SQLite's provider refuses a
        // command whose Transaction is not the connection's current one, hence the assignment here
        // and the reset to null afterwards, without which the next plain Upsert would carry a
        // finished transaction.
        using (var transaction = bare.BeginTransaction())
        {
            bareUpsert.Transaction = transaction;
            for (var i = 0; i < ReadNodes; i++) Upsert("Big/n" + i.ToString(CultureInfo.InvariantCulture), i.ToString(CultureInfo.InvariantCulture));
            transaction.Commit();
        }
        bareUpsert.Transaction = null;
    }

    /// <summary>
    /// Listeners go before the store and commands before their connection; the folder goes last,
    /// since Windows cannot delete files that are still open.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        recordListener.Dispose();
        inboxListener.Dispose();
        store.Dispose();
        bareUpsert.Dispose();
        bareRead.Dispose();
        bare.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("single write")]
    public void BareSingleWrite()
    {
        // No transaction is open here, so the upsert commits by itself and the time includes that
        // commit.
        var i = counter++;
        Upsert($"Users/{StoreSeed.Own}/softCash", i.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// BenchmarkDotNet awaits the returned task, so the time runs until the write has completed,
    /// not just until it is queued.
    /// </summary>
    [Benchmark, BenchmarkCategory("single write")]
    public Task StoreSingleWrite()
    {
        var i = counter++;
        return db.GetReference($"Users/{StoreSeed.Own}/softCash").SetValueAsync(i);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("100-path update")]
    public void BareMultiPathUpdate()
    {
        using var transaction = bare.BeginTransaction();
        bareUpsert.Transaction = transaction;
        foreach (var (path, _) in update) Upsert(path, "true");
        transaction.Commit();
        bareUpsert.Transaction = null;
    }

    /// <summary>
    /// The paths in the update start at the root, so one call on the root reference carries them
    /// all, against the single transaction of the baseline.
    /// </summary>
    [Benchmark, BenchmarkCategory("100-path update")]
    public Task StoreMultiPathUpdate() => db.RootReference.UpdateChildrenAsync(update);

    /// <summary>
    /// Joins the rows into one JSON object, so that this side also ends with a string as StoreRead
    /// does. The stored json is appended as it is, and the keys need no escaping because they are
    /// only n and digits.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("10,000-node read")]
    public string BareRead()
    {
        var json = new StringBuilder("{");
        using var reader = bareRead.ExecuteReader();
        var first = true;
        while (reader.Read())
        {
            if (!first) json.Append(',');
            first = false;
            // Skips the four characters of "Big/": the row Big/n12 with json 12 becomes "n12":12.
            json.Append('"').Append(reader.GetString(0).AsSpan(4)).Append("\":").Append(reader.GetString(1));
        }
        return json.Append('}').ToString();
    }

    [Benchmark, BenchmarkCategory("10,000-node read")]
    public async Task<string?> StoreRead() => (await db.GetReference("Big").GetValueAsync()).GetRawJsonValue();

    /// <summary>
    /// Relies on the parameter order from Setup, path first and json second. The caller decides the
    /// transaction: inside one the row waits for its commit, otherwise each call commits alone.
    /// </summary>
    private void Upsert(string path, string json)
    {
        bareUpsert.Parameters[0].Value = path;
        bareUpsert.Parameters[1].Value = json;
        bareUpsert.ExecuteNonQuery();
    }
}
