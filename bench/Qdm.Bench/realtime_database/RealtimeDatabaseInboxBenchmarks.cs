/*
 * Compares sending messages through the store, up to their arrival at a listener, with inserting
 * as many rows into a bare table. Each iteration gets a new folder, store and table from Setup,
 * and Cleanup removes them. The listener counts arrivals in seen and completes allSeen at the
 * expected number, which is what the store benchmark finally waits for.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Microsoft.Data.Sqlite;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Bench.RealtimeDatabase;

/// <summary>
/// Pushes into one inbox that a child-added listener follows, until the listener has seen every message,
/// against the same number of single-row transactions on a bare SQLite table. A constant Ratio over the sizes
/// means delivery stays linear in the number of messages.
/// Run: dotnet run -c Release --project bench/Qdm.Bench -- --filter *RealtimeDatabaseInbox*
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet opens it in each iteration setup and disposes it in the iteration cleanup.")]
public class RealtimeDatabaseInboxBenchmarks
{
    private string folder = "";
    private RealtimeDatabaseStore store = null!;
    private IRealtimeDatabase sender = null!;
    private TaskCompletionSource allSeen = null!;
    private IDisposable listener = null!;
    private SqliteConnection bare = null!;
    private int seen;

    [Params(1_000, 5_000, 20_000)]
    public int Messages { get; set; }

    /// <summary>
    /// Both sides need a fresh start for each run: BareInserts would repeat its primary keys on a
    /// second pass, and allSeen can complete only once.
    /// </summary>
    [IterationSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "qdm-bench-inbox-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        store = RealtimeDatabaseStore.Open(Path.Combine(folder, "store.sqlite"), TimeProvider.System, new SeededRandomSource(1));
        sender = store.CreateClient(new SerialWorkerDispatcher(), "sender");
        var receiver = store.CreateClient(new SerialWorkerDispatcher(), "receiver");
        seen = 0;
        // Without this option the benchmark's continuation could run inside SetResult, on the
        // thread that is delivering the listener's callback.
        allSeen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Attached while the inbox is still empty, so seen counts only the pushed messages.
        listener = receiver.GetReference("SharedMessages/victim").AddChildAddedListener(_ =>
        {
            // The increment takes no lock and so depends on callbacks running one at a time.
            // Testing for equality calls SetResult once, at the last expected message; a second
            // call would throw.
            if (++seen == Messages) allSeen.SetResult();
        });

        // With pooling off, Dispose really closes the file, which Cleanup needs before it deletes
        // the folder.
        bare = new SqliteConnection($"Data Source={Path.Combine(folder, "bare.sqlite")};Pooling=False");
        bare.Open();
        using var command = bare.CreateCommand();
        // In WAL mode, NORMAL leaves the disk sync to checkpoints instead of each commit, and
        // EXCLUSIVE keeps the file lock between transactions. WITHOUT ROWID stores the rows in the
        // primary key's own tree, so an insert updates one tree, not two.
        command.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA locking_mode = EXCLUSIVE;" +
                              "CREATE TABLE kv (path TEXT NOT NULL PRIMARY KEY, json TEXT NOT NULL) WITHOUT ROWID;";
        command.ExecuteNonQuery();
    }

    [IterationCleanup]
    public void Cleanup()
    {
        listener.Dispose();
        store.Dispose();
        bare.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void BareInserts()
    {
        using var insert = bare.CreateCommand();
        insert.CommandText = "INSERT INTO kv (path, json) VALUES ($p, $j)";
        var path = insert.Parameters.Add(new SqliteParameter { ParameterName = "$p" });
        insert.Parameters.Add(new SqliteParameter { ParameterName = "$j", Value = """{"MessageType":"CombatEvent","Proceeded":false}""" });
        for (var i = 0; i < Messages; i++)
        {
            // A transaction for each row matches the separate write of each push. The command is
            // reused, so it must be given the new transaction every time.
            using var transaction = bare.BeginTransaction();
            insert.Transaction = transaction;
            // Eight digits keep text order equal to number order: message 42 becomes m00000042,
            // and each insert lands at the end of the key range.
            path.Value = "SharedMessages/victim/m" + i.ToString("D8", CultureInfo.InvariantCulture) + "/Event";
            insert.ExecuteNonQuery();
            transaction.Commit();
        }
    }

    [Benchmark]
    public async Task StorePushesDelivered()
    {
        var inbox = sender.GetReference("SharedMessages/victim");
        Task last = Task.CompletedTask;
        // Pushes are started without waiting for the one before, so writes and deliveries can
        // overlap.
        for (var i = 0; i < Messages; i++)
            last = inbox.Push().SetRawJsonValueAsync("""{"MessageType":"CombatEvent","Proceeded":false}""");
        await last;
        // A finished write does not mean that the listener has run, so the measured time ends only
        // when the last message has been counted.
        await allSeen.Task;
    }
}
