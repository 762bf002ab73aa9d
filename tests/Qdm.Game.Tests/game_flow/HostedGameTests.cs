using System.Net;
using System.Net.Sockets;
using Qdm.Platform.Hosted;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Server;
using Quorvane.QDM.Modules.Controllers;

namespace Qdm.Game.Tests.GameFlow;

/// <summary>
/// Whole games on the headless host that play on the server, as `--server` wires them: two devices with
/// folders of their own start, spin and find each other's records there; the connectivity watch follows the
/// server going away and coming back, and what was played meanwhile reaches it.
/// </summary>
public sealed class HostedGameTests : IAsyncLifetime
{
    private readonly string data = Directory.CreateTempSubdirectory("qdm-hosted-game-").FullName;
    private readonly int port = FreePort();
    private ServerHost? server;

    /// <summary>Longer than the longest wait between two tries to connect, jitter included.</summary>
    private static readonly TimeSpan ServerConnectionBackoff = TimeSpan.FromSeconds(11);

    private Uri Address => new($"http://127.0.0.1:{port}/");

    public async Task InitializeAsync() => server = await Start();

    public async Task DisposeAsync()
    {
        if (server != null) await server.DisposeAsync();
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public async Task TwoGamesStartOnTheServer_SeeEachOthersRecords_AndTheWatchFollowsTheServerAwayAndBack()
    {
        using var a = new GameTestbed(Address);
        var gameA = a.StartAnonymously();
        Spin(a);
        using var b = new GameTestbed(Address);
        var gameB = b.StartAnonymously();
        Assert.NotEqual(gameA.UserData!.Id, gameB.UserData!.Id);

        a.Host.Advance(TimeSpan.FromSeconds(3));
        await Synced(a);
        var spinsOfA = gameA.UserData.SpinData.SpinCount.Value;
        Assert.Equal(spinsOfA, (await Read(b, $"Users/{gameA.UserData.Id}/SpinData/SpinCount")).GetValue<int>());

        await server!.DisposeAsync();
        server = null;
        a.Host.Advance(TimeSpan.FromSeconds(1.1));
        a.RunUntil(() => !a.Process.Database.IsOnline, "the game offline while the server is away");
        Assert.True(gameA.NetworkBlocker.Value);
        Assert.True(a.NoInternetWindow.SceneObject.ActiveSelf);
        // Played while the server is away: the spin waits in the device's file.
        gameA.UserData.SoftCash.Value += 5;
        var cash = gameA.UserData.SoftCash.Value;
        a.Host.Advance(TimeSpan.FromSeconds(3));

        server = await Start();
        a.Host.Advance(TimeSpan.FromSeconds(1.1));
        a.RunUntil(() => a.Process.Database.IsOnline, "the game online once the server is back");
        Assert.False(gameA.NetworkBlocker.Value);
        Assert.False(a.NoInternetWindow.SceneObject.ActiveSelf);
        a.Host.Advance(TimeSpan.FromSeconds(3));
        await Synced(a);
        // B's connection went down with the server too; its next try comes after its backoff, on its clock.
        b.Host.Advance(ServerConnectionBackoff);
        Assert.Equal(cash, (await Read(b, $"Users/{gameA.UserData.Id}/SoftCash")).GetValue<int>());
    }

    private static void Spin(GameTestbed bed)
    {
        var button = bed.Host.Scene.FindObjectOfType<Quorvane.QDM.Modules.UI.SpinButton.SpinButtonView>()!.SpinButton!;
        bed.Host.Advance(TimeSpan.FromSeconds(1));
        bed.Host.PointerDown(button);
        bed.Host.PointerUp(button);
        bed.Host.Advance(TimeSpan.FromSeconds(8));
    }

    /// <summary>Runs the device's main loop until its writes are acknowledged (its callbacks run there).</summary>
    private static async Task Synced(GameTestbed bed)
    {
        var sync = bed.Hosted!.SyncAsync();
        bed.RunUntil(() => sync.IsCompleted, "the device's writes acknowledged");
        await sync;
    }

    private static async Task<DataSnapshot> Read(GameTestbed bed, string path)
    {
        var read = bed.Process.Database.GetReference(path).GetValueAsync();
        bed.RunUntil(() => read.IsCompleted, "the read of " + path);
        return await read;
    }

    private Task<ServerHost> Start() =>
        ServerHost.StartAsync(new ServerOptions(data), ["--urls", Address.AbsoluteUri.TrimEnd('/')], TimeProvider.System, new SeededRandomSource(1), new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Default"] = "Warning",
        });

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
