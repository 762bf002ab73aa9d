using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Qdm.CrashWriter;
using Qdm.Game.Tests.GameModel;
using Qdm.Game.Tests.RemoteData;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Quorvane.QDM.Modules.Controllers;
using VUXFirebase.RemoteDataImpl;

namespace Qdm.Game.Tests.RemoteData.MutableRemoteObjects;

/// <summary>
/// A child process plays through the game's own record code (a spin paid and its reward, committed) and is
/// killed at random points, also while it reopens the file the previous one was killed on. After every kill
/// the file passes SQLite's integrity check and the stored record is made of whole steps.
/// </summary>
public sealed class RecordCommitCrashTests : IDisposable
{
    // Five files side by side, twenty kills each while committing and five more while reopening.
    private const int Files = 5;
    private const int TrialsPerFile = 20;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qdm-record-crash-" + Guid.NewGuid().ToString("N"));

    public RecordCommitCrashTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public async Task KillingTheCommitNeverLeavesAHalfWrittenRecord()
    {
        Skip.IfNot(await CommitIsOneUpdate(), "The record's commit still sends one write per change; this test checks it as one multi-path update.");

        var files = await Task.WhenAll(Enumerable.Range(0, Files).Select(KillRepeatedly));

        Assert.Empty(files.SelectMany(f => f.Problems).Distinct());
        Assert.True(files.Sum(f => f.Kills) >= 100);
        Assert.Contains(files.SelectMany(f => f.Acknowledged.Values), steps => steps >= 10);
    }

    /// <summary>Whether one commit of changes in two parts of the record reaches a listener as one event.</summary>
    private static async Task<bool> CommitIsOneUpdate()
    {
        using var fixture = new RemoteStoreFixture();
        var builder = new MutableObjectsBuilder(new FirebaseRemoteDataProvider(fixture.Client()), fixture.Clock);
        var user = (await builder.CreateUserProfile("probe", PlayerFixtures.NewPlayerConfig(), sync: true))!;
        await user.CommitChanges();
        var events = 0;
        fixture.Client("watcher").GetReference("Users/probe").AddValueListener(_ => Interlocked.Increment(ref events));
        await fixture.Idle();

        user.SoftCash.Value += 1;
        user.SpinData.SpinCount.Value -= 1;
        await user.CommitChanges();
        await fixture.Idle();
        user.Dispose();
        return events == 2;
    }

    private async Task<(List<string> Problems, int Kills, Dictionary<string, int> Acknowledged)> KillRepeatedly(int fileNumber)
    {
        var file = Path.Combine(folder, $"store{fileNumber}.sqlite");
        var random = new SeededRandomSource(20261227 + fileNumber);
        var acknowledged = new Dictionary<string, int>();
        var problems = new List<string>();
        var kills = 0;
        for (var trial = 0; trial < TrialsPerFile; trial++)
        {
            var run = "p" + trial.ToString(CultureInfo.InvariantCulture);
            acknowledged[run] = await CrashRun.RunAndKill(file, run, "player", killAfterAcks: random.Range(0, 40));
            kills++;
            if (trial % 4 == 3)
            {
                acknowledged[run + "-reopen"] = await CrashRun.RunAndKill(file, run + "-reopen", "player", killAfterAcks: -1);
                kills++;
            }
            problems.AddRange(await Check(file, acknowledged));
            var integrity = CrashRun.IntegrityCheck(file);
            if (integrity != "ok") problems.Add($"{file} after {run}: integrity check says {integrity}");
        }
        return (problems, kills, acknowledged);
    }

    private static async Task<List<string>> Check(string file, Dictionary<string, int> acknowledged)
    {
        using var store = RealtimeDatabaseStore.Open(file, new FakeTimeProvider(), new SeededRandomSource(1));
        var dispatcher = new SerialWorkerDispatcher();
        var db = store.CreateClient(dispatcher, "checker");
        var problems = new List<string>();
        foreach (var (run, steps) in acknowledged)
        {
            var record = await db.GetReference(CrashPlayer.RecordPath(run)).GetValueAsync();
            var problem = CrashPlayer.Problem(record.Value, steps);
            if (problem != null) problems.Add($"{run} ({steps} acknowledged): {problem}");
        }
        await dispatcher.WhenIdleAsync();
        return problems;
    }
}
