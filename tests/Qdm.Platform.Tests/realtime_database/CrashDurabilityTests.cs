using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Qdm.CrashWriter;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Platform.Tests.RealtimeDatabase;

/// <summary>
/// A child process writes acknowledged records (sets, raw sets, multi-path updates, large values, many-row
/// writes, offline stretches) into one store file and is killed at random points, also while it reopens a file
/// whose last writer was killed; after each kill SQLite's integrity check passes and the store opens with every
/// acknowledged write whole and no part of an unfinished one.
/// </summary>
public sealed class CrashDurabilityTests : IDisposable
{
    // Five files, each killed twelve times in a row and four more times while reopening; the files run side by
    // side to keep the test short.
    private const int Files = 5;
    private const int TrialsPerFile = 12;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qdm-crash-" + Guid.NewGuid().ToString("N"));

    public CrashDurabilityTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task KilledWriter_LeavesEveryAcknowledgedWrite_AndNoHalfDoneWrite()
    {
        var runs = await Task.WhenAll(Enumerable.Range(0, Files).Select(KillRepeatedly));

        Assert.Equal(Files * (TrialsPerFile + TrialsPerFile / 3), runs.Sum(r => r.Count));
        Assert.Contains(runs.SelectMany(r => r.Values), last => last >= 10);
    }

    private async Task<Dictionary<string, int>> KillRepeatedly(int fileNumber)
    {
        var file = Path.Combine(folder, $"store{fileNumber}.sqlite");
        var random = new SeededRandomSource(20240501 + fileNumber);
        var acknowledged = new Dictionary<string, int>();
        for (var trial = 0; trial < TrialsPerFile; trial++)
        {
            var run = "r" + trial.ToString(CultureInfo.InvariantCulture);
            acknowledged[run] = await CrashRun.RunAndKill(file, run, "store", killAfterAcks: random.Range(0, 40));
            // Every third kill is followed at once by one that lands while the next writer opens the file and
            // recovers what the killed one left in its write-ahead log.
            if (trial % 3 == 2) acknowledged[run + "-reopen"] = await CrashRun.RunAndKill(file, run + "-reopen", "store", killAfterAcks: -1);
            await Verify(file, acknowledged);
            Assert.Equal("ok", CrashRun.IntegrityCheck(file));
        }
        return acknowledged;
    }

    private static async Task Verify(string file, Dictionary<string, int> acknowledged)
    {
        using var store = RealtimeDatabaseStore.Open(file, new FakeTimeProvider(), new SeededRandomSource(1));
        var dispatcher = new SerialWorkerDispatcher();
        // The writer's name: what its offline queue still held is sent first, as its next start would.
        var db = store.CreateClient(dispatcher, CrashRecord.ClientName);
        var root = await db.RootReference.GetValueAsync();
        foreach (var (run, last) in acknowledged)
        {
            var records = root.Child("Runs/" + run);
            var indices = records.Children.Select(c => int.Parse(c.Key!, CultureInfo.InvariantCulture)).ToList();
            // Writes are sequential: at most the one in flight at the kill may have landed unacknowledged.
            Assert.Equal(Enumerable.Range(0, indices.Count), indices);
            Assert.InRange(indices.Count, last + 1, last + 2);
            foreach (var record in records.Children)
            {
                var index = int.Parse(record.Key!, CultureInfo.InvariantCulture);
                Assert.True(CrashRecord.IsWhole(record.Value, index), $"record {run}/{index} is not whole");
                Assert.Equal(CrashRecord.HasIndexEntry(index), root.HasChild($"Index/{run}/{index}"));
            }
            Assert.All(root.Child("Index/" + run).Children, entry => Assert.True(records.HasChild(entry.Key!)));
        }
        await dispatcher.WhenIdleAsync();
    }
}
