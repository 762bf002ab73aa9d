/*
 * Drives ConnectivityWatch with a scripted internet and a hand-moved clock, and checks that each
 * probe's answer reaches the watch's status, the database client, the blocker and the blocking
 * window together. Start posts the watch to the host's loop, and Second then plays one period: it
 * advances the clock and runs frames until that period's probe has been answered. Answers are
 * queued on the internet before the Second that consumes them; once the queue is empty, a probe
 * counts as online. The database tests also read the store through a second client, to see what
 * has really been sent.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Qdm.Game.Tests.UI.Windows;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.UI.Windows;

namespace Qdm.Game.Tests.GameFlow;

public sealed class ConnectivityWatchTests : IDisposable
{
    private readonly WindowFixture windows = new(initialize: false);
    private readonly ScriptedInternet internet = new();
    private readonly WebRequests web;
    private readonly RealtimeDatabaseStore store;
    private readonly IRealtimeDatabase device;
    private readonly NetworkBlocker blocker = new();
    private readonly ConnectivityWatch watch;

    public ConnectivityWatchTests()
    {
        web = new WebRequests(windows.Host.Clock, internet);
        store = RealtimeDatabaseStore.OpenInMemory(windows.Host.Clock, new SeededRandomSource(1));
        // The client reports back through the host loop's context, so its completions run in the
        // frames a test steps, on the same thread as the watch.
        device = store.CreateClient(new SynchronizationContextDispatcher(windows.Host.Loop.Context), "device");
        watch = new ConnectivityWatch(web, GameTestbed.ProbeAddress, device, windows.Controller, blocker, windows.Host.Loop.Time);
        windows.Controller.ShowLoaderScreen(false);
    }

    private bool WindowShown => windows.Window<BlockingWindow>().SceneObject.ActiveSelf;

    public void Dispose()
    {
        web.Dispose();
        store.Dispose();
    }

    /// <summary>Starts the watch on the main thread, as the binding does.</summary>
    private void Start(ConnectivityWatch? other = null)
    {
        var started = other ?? watch;
        // The task is discarded because the watch goes on probing; the Step below runs the posted
        // call up to its first wait, so that wait is on the clock before a test advances it.
        windows.Host.Loop.Context.Post(_ => _ = started.CheckInternetConnection(), null);
        windows.Host.Step();
    }

    /// <summary>Moves the clock by a second and lets the probe it started finish.</summary>
    private void Second()
    {
        // Counted before the clock moves, since the probe may already be sent during the advance;
        // a higher count then proves that this period's probe ran.
        var before = internet.Requests;
        windows.Host.Advance(ConnectivityWatch.Period);
        // The probe's answer comes back to the main thread through its queue.
        windows.Host.RunUntil(() => internet.Requests > before && !windows.Host.HasPendingWork, "the probe and its answer");
    }

    /// <summary>The watch's status, the database client, the blocker and the window all show one state.</summary>
    private void AssertShown(bool offline, ConnectivityWatch shownBy, IRealtimeDatabase client)
    {
        Assert.Equal(offline, shownBy.IsOffline);
        Assert.Equal(!offline, client.IsOnline);
        Assert.Equal(offline, blocker.Value);
        Assert.Equal(offline, WindowShown);
    }

    [Fact]
    public void TheFirstProbeRunsASecondAfterTheStartAndAnOnlineDeviceSeesNothing()
    {
        Start();
        // 990 ms stops just short of the first period. The two calls of Second then reach 1.99 s
        // and 2.99 s, which makes two probes.
        windows.Host.Advance(TimeSpan.FromMilliseconds(990));
        Assert.Equal(0, internet.Requests);

        Second();
        Second();

        Assert.Equal(2, internet.Requests);
        Assert.True(device.IsOnline);
        Assert.False(blocker.Value);
        Assert.False(WindowShown);
        Assert.False(watch.IsOffline);
    }

    /// <summary>
    /// What decides is whether bytes arrive, not the status code: the 503 answer carries the two
    /// bytes of "no" and counts as online, while a successful empty page counts as offline.
    /// </summary>
    [Theory]
    [InlineData("a page", false)]
    [InlineData("an error page", false)]
    [InlineData("an empty page", true)]
    [InlineData("no answer", true)]
    public void AProbeCountsAsOfflineOnlyWithoutBytes(string answer, bool offline)
    {
        using var _ = EngineLog.Capture(out var log);
        switch (answer)
        {
            case "a page": internet.Answer("<html>"u8.ToArray()); break;
            case "an error page": internet.Answer("no"u8.ToArray(), HttpStatusCode.ServiceUnavailable); break;
            case "an empty page": internet.Answer([]); break;
            default: internet.Fail("network unreachable"); break;
        }
        Start();

        Second();

        Assert.Equal(offline, watch.IsOffline);
        Assert.Equal(!offline, device.IsOnline);
        Assert.Equal(offline, blocker.Value);
        Assert.Equal(offline, WindowShown);
        // An empty page takes the game offline without an exception in the log; only the request
        // that fails leaves one.
        Assert.Equal(answer == "no answer", log.Entries.Any(e => e.Level == LogLevel.Exception && e.Message.Contains("network unreachable", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task LosingAndRegainingTheConnectionTakesTheDatabaseOfflineAndBackAndTheWritesOfMeanwhileGoOut()
    {
        // Three answers without bytes cover the first three periods. The fourth probe finds the
        // queue empty and gets the internet's default answer, which has bytes and brings the game
        // back.
        internet.Fail("network unreachable");
        internet.Fail("network unreachable");
        internet.Answer([]);
        Start();

        Second();
        AssertShown(offline: true, watch, device);

        var write = device.GetReference("Users/u1/SoftCash").SetValueAsync(5);
        Second();
        Second();
        Assert.False(device.IsOnline);
        Assert.True(WindowShown);
        // This client works on its own worker, so awaiting its reads needs no frames of the host.
        // It sees what is in the store, not what the offline device has queued.
        var elsewhere = store.CreateClient(new SerialWorkerDispatcher(), "elsewhere");
        Assert.False((await elsewhere.GetReference("Users/u1/SoftCash").GetValueAsync()).Exists);

        Second();
        AssertShown(offline: false, watch, device);
        Assert.True(write.IsCompletedSuccessfully);
        Assert.Equal("5", (await elsewhere.GetReference("Users/u1/SoftCash").GetValueAsync()).GetRawJsonValue());
    }

    [Fact]
    public async Task AQueueTheDatabaseCannotSendKeepsTheGameOfflineAndTheNextProbesTryAgain()
    {
        using var _ = EngineLog.Capture(out var log);
        var folder = Directory.CreateTempSubdirectory("qdm-watch-");
        try
        {
            var file = Path.Combine(folder.FullName, "store.sqlite");
            // Opened and closed once so that the nodes table exists before the trigger is put on
            // it; the store is then opened again with the trigger in place.
            RealtimeDatabaseStore.Open(file, windows.Host.Clock, new SeededRandomSource(1)).Dispose();
            RefuseRowsUntilMended(file, "Users/u1/SoftCash");
            using var fileStore = RealtimeDatabaseStore.Open(file, windows.Host.Clock, new SeededRandomSource(1));
            var player = fileStore.CreateClient(new SynchronizationContextDispatcher(windows.Host.Loop.Context), "device");
            var elsewhere = fileStore.CreateClient(new SerialWorkerDispatcher(), "elsewhere");
            var playerWatch = new ConnectivityWatch(web, GameTestbed.ProbeAddress, player, windows.Controller, blocker, windows.Host.Loop.Time);
            internet.Answer([]);
            Start(playerWatch);
            Second();
            var write = player.GetReference("Users/u1/SoftCash").SetValueAsync(5);

            // Both of these probes bring bytes, and both times the queued write is refused. The
            // state stays offline, and the message is expected once, not once per attempt.
            Second();
            Second();

            AssertShown(offline: true, playerWatch, player);
            Assert.True(write.IsCompletedSuccessfully);
            Assert.Single(log.Entries, e => e.Message.Contains("could not send its queued writes", StringComparison.Ordinal));

            // The row "Mended" turns off the trigger's condition, so the next probe's attempt can
            // insert the queued 5. The trigger does not stop this row itself, because its path is
            // another one.
            await elsewhere.GetReference("Mended").SetValueAsync(true);
            Second();

            AssertShown(offline: false, playerWatch, player);
            Assert.Equal("5", (await elsewhere.GetReference("Users/u1/SoftCash").GetValueAsync()).GetRawJsonValue());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>Rows under the path fail to write inside SQLite, as on a full disk, until a row "Mended" exists.</summary>
    private static void RefuseRowsUntilMended(string file, string path)
    {
        // Without pooling, disposing the connection closes the file, so no handle of it is left
        // when the store opens it next.
        using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"""
            CREATE TRIGGER refuse_insert BEFORE INSERT ON nodes
            WHEN NEW.path = '{path}' AND NOT EXISTS (SELECT 1 FROM nodes WHERE path = 'Mended')
            BEGIN SELECT RAISE(ABORT, 'disk is full'); END;
            """;
        command.ExecuteNonQuery();
    }

    [Fact]
    public void TheWatchWritesTheOfflineStateWhileAnOpponentSearchHoldsTheBlocker()
    {
        Start();
        var search = blocker.Hold();
        // The watch goes offline and back online while the search holds the blocker. After the
        // release the value must be the watch's latest state, false, and not the offline state
        // written in between.
        internet.Answer([]);
        Second();
        internet.Answer([1]);
        Second();

        Assert.True(blocker.Value);
        search.Dispose();
        Assert.False(blocker.Value);
    }
}
