using System.Globalization;
using Qdm.CrashWriter;
using Qdm.Platform.Hosted;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Server;

namespace Qdm.Platform.Tests.Hosted;

/// <summary>
/// A device process writes acknowledged records through the networked client (online and in offline
/// stretches) and is killed at random points; its next start sends what its file kept. Afterwards the server
/// holds every acknowledged write whole, at most the one in flight beyond them, and no part of any other.
/// </summary>
public sealed class ClientCrashTests : IAsyncLifetime
{
    private const int Trials = 6;
    private readonly string folder = Directory.CreateTempSubdirectory("qdm-client-crash-").FullName;
    private ServerHost? server;

    public async Task InitializeAsync() => server = await ServerHost.StartOnFreePortAsync(TimeProvider.System, new SeededRandomSource(1), NetworkFixture.TestSettings);

    public async Task DisposeAsync()
    {
        if (server != null) await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task AKilledDevice_LosesAtMostItsUnacknowledgedWrite_AndItsNextStartSendsWhatItsFileKept()
    {
        var device = Path.Combine(folder, "device");
        var random = new SeededRandomSource(20240502);
        var acknowledged = new Dictionary<string, int>();
        for (var trial = 0; trial < Trials; trial++)
        {
            var run = "r" + trial.ToString(CultureInfo.InvariantCulture);
            acknowledged[run] = await RunAndKill(device, run, killAfterAcks: random.Range(3, 30));
            await Verify(device, acknowledged);
        }

        Assert.Contains(acknowledged.Values, last => last >= 10);
    }

    /// <summary>The highest acknowledged index of the run (-1 for none).</summary>
    private Task<int> RunAndKill(string device, string run, int killAfterAcks) =>
        CrashRun.RunAndKill(["--server", server!.BaseAddress.AbsoluteUri, device, run], run, killAfterAcks);

    private async Task Verify(string device, Dictionary<string, int> acknowledged)
    {
        // The device's next start: what its file still held goes to the server first.
        using (var restarted = new HostedBackend(server!.BaseAddress, new SerialWorkerDispatcher(), device, TimeProvider.System, new SeededRandomSource(1)))
        {
            await restarted.Auth.SignInAnonymouslyAsync();
            await restarted.SyncAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(0, restarted.PendingWrites);
        }

        using var reader = new HostedBackend(server.BaseAddress, new SerialWorkerDispatcher(), Path.Combine(folder, "reader"), TimeProvider.System, new SeededRandomSource(2));
        await reader.Auth.SignInAnonymouslyAsync();
        var runs = await reader.Database.GetReference("Runs").GetValueAsync();
        var index = await reader.Database.GetReference("Index").GetValueAsync();
        foreach (var (run, last) in acknowledged)
        {
            var records = runs.Child(run);
            var indices = records.Children.Select(c => int.Parse(c.Key!, CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(Enumerable.Range(0, indices.Count), indices);
            Assert.InRange(indices.Count, last + 1, last + 2);
            foreach (var record in records.Children)
            {
                var i = int.Parse(record.Key!, CultureInfo.InvariantCulture);
                Assert.True(CrashRecord.IsWhole(record.Value, i, large: false), $"record {run}/{i} is not whole: {record.GetRawJsonValue()}");
                Assert.Equal(CrashRecord.HasIndexEntry(i), index.HasChild($"{run}/{i}"));
            }
        }
    }
}
