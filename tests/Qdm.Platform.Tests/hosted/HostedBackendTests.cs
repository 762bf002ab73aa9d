/*
 * Drives HostedBackend devices against a real server on a loopback port, through refused writes,
 * sign-in, functions, restarts, token renewal, retry waits and frames the client cannot use. Each
 * test starts its own server, and SignedIn then builds a device whose data folder carries the
 * given name, so the same name again is the same device. Backends are kept in one list and
 * disposed after the test, before their folder is deleted. Tests await SyncAsync before they
 * compare what listeners have seen, since events arrive on their own time.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Auth;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.Hosted;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Server;

namespace Qdm.Platform.Tests.Hosted;

/// <summary>The networked clients as the game uses them, against the real server with its rules in force.</summary>
public sealed class HostedBackendTests : IDisposable
{
    /// <summary>
    /// Lacks the Qdm:OpenRulesForTests entry of NetworkFixture.TestSettings, so the server applies
    /// its rules. The raised rates are missing too, so a test that uses these settings should send
    /// only a few requests.
    /// </summary>
    private static readonly Dictionary<string, string?> RulesInForce = new()
    {
        ["Logging:LogLevel:Default"] = "Warning",
    };

    /// <summary>
    /// xUnit builds a new instance for each test case, so folder, log and random source are not
    /// shared between cases.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("qdm-backend-").FullName;
    /// <summary>
    /// Backends to dispose after the test. A test that disposes one itself must also take it out of
    /// this list.
    /// </summary>
    private readonly List<IDisposable> owned = [];
    /// <summary>
    /// Shared by the devices SignedIn makes, so an assertion on it covers the entries of all of
    /// them in that test.
    /// </summary>
    private readonly RecordingLog log = new();
    private readonly SeededRandomSource random = new(3);

    public void Dispose()
    {
        // Backends go first, newest to oldest, because they keep their data in the folder deleted
        // next. A file still held then raises an IOException, which is swallowed so that leftovers
        // in the temp directory do not fail a test.
        foreach (var item in Enumerable.Reverse(owned)) item.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task AWriteTheRulesRefuse_FaultsItsTask_IsLogged_AndItsLocalEffectDisappears()
    {
        await using var server = await ServerHost.StartOnFreePortAsync(TimeProvider.System, new SeededRandomSource(1), RulesInForce);
        var (me, _) = await SignedIn(server, "me");
        var (other, otherId) = await SignedIn(server, "other");
        // The owner sets 100 first, which gives the refused write a known value to fall back to.
        await other.Database.GetReference($"Users/{otherId}/SoftCash").SetValueAsync(100);
        var seen = new List<string?>();
        var cash = me.Database.GetReference($"Users/{otherId}/SoftCash");
        cash.AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        // Without this wait the listener might not have reported 100 before the write, and the
        // list compared below could start with 999999.
        await me.SyncAsync();

        var error = await Assert.ThrowsAsync<DatabaseException>(() => cash.SetValueAsync(999999));
        await me.SyncAsync();

        Assert.Contains("permission-denied", error.Message, StringComparison.Ordinal);
        // Shown at once, then taken back when the server said no.
        Assert.Equal(["100", "999999", "100"], seen);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith($"The server refused the write to 'Users/{otherId}/SoftCash'", StringComparison.Ordinal));
        // A refused write leaves the queue; it is not kept for another try.
        Assert.Equal(0, me.PendingWrites);
    }

    [Fact]
    public async Task AWriteTooBigForOneFrame_IsRefusedBeforeItIsQueued_AndTheConnectionStays()
    {
        await using var server = await ServerHost.StartOnFreePortAsync(TimeProvider.System, new SeededRandomSource(1), NetworkFixture.TestSettings);
        var (device, _) = await SignedIn(server, "device");

        // 300,000 characters exceed the limit of 262,144 (256 x 1024) that the error message must
        // name.
        var error = await Assert.ThrowsAsync<DatabaseException>(() => device.Database.GetReference("t/big").SetValueAsync(new string('x', 300_000)));
        await device.Database.GetReference("t/small").SetValueAsync(1);

        Assert.Contains("at most 262144", error.Message, StringComparison.Ordinal);
        // Connections counts the connections made so far, not just open ones: 1 means that the
        // small write went over the same connection the device had before the refusal.
        Assert.Equal((0, 1), (device.PendingWrites, device.Connections));
        Assert.False((await device.Database.GetReference("t/big").GetValueAsync()).Exists);
    }

    [Fact]
    public async Task AnonymousSignIn_IsTheSamePlayerOnEveryStartOfTheDevice_AndAnotherOnAnotherDevice()
    {
        await using var server = await ServerHost.StartOnFreePortAsync(TimeProvider.System, new SeededRandomSource(1), RulesInForce);
        var (first, id) = await SignedIn(server, "device");
        // The first backend must let go of the device's folder before a second one opens it.
        first.Dispose();
        owned.Remove(first);

        // The account is found again through the reused folder; the other name starts with an
        // empty folder and so gets a new account.
        var (again, sameId) = await SignedIn(server, "device");
        var (_, otherId) = await SignedIn(server, "another-device");

        Assert.Equal(id, sameId);
        Assert.NotEqual(id, otherId);
        Assert.Equal(id, again.Auth.CurrentUserId);
        again.Auth.SignOut();
        Assert.Null(again.Auth.CurrentUserId);
        // A token the server does not accept must surface as an AuthException with a code, not as
        // a bare network error.
        var refused = await Assert.ThrowsAsync<AuthException>(() => again.Auth.SignInWithSocialTokenAsync("LSN-not-a-token"));
        Assert.Equal("invalid-credential", refused.Code);
    }

    [Fact]
    public async Task TheFunctions_RegisterTheCallerOnly_AndARefusalCarriesTheServersCode()
    {
        await using var server = await ServerHost.StartOnFreePortAsync(TimeProvider.System, new SeededRandomSource(1), RulesInForce);
        var (me, myId) = await SignedIn(server, "me");
        await me.Database.GetReference("Users/" + myId).SetRawJsonValueAsync("""{"SoftCash":10,"SlotStates":[1,1,1,0,0,0,0,0,0]}""");

        var room = await me.Functions.CallAsync("registerUserForPvp", new Dictionary<string, object?> { ["UserId"] = myId });
        // The UserId argument differs from the signed-in account, so the server must compare the
        // two and not act on the argument alone.
        var someoneElse = await Assert.ThrowsAsync<CloudFunctionException>(() =>
            me.Functions.CallAsync("registerUserForPvp", new Dictionary<string, object?> { ["UserId"] = "someone-else" }));
        var unknown = await Assert.ThrowsAsync<CloudFunctionException>(() => me.Functions.CallAsync("deleteEverything", null));

        // On a fresh server the first registration lands in room 0, the same number that stands in
        // the path read below.
        Assert.Equal(0, room!["Room"]!.GetValue<int>());
        Assert.Equal("true", (await me.Database.GetReference($"PvpPool/Rooms/0/{myId}").GetValueAsync()).GetRawJsonValue());
        Assert.Equal("permission-denied", someoneElse.Code);
        Assert.Equal("not-found", unknown.Code);
    }

    [Fact]
    public async Task AServerRestart_BringsBothDevicesBack_KeepsEveryAcknowledgedWrite_AndTheOfflineDeviceSendsItsQueueOnReturn()
    {
        // Both starts use this data folder, so the second server finds what the first one stored.
        var data = Path.Combine(folder, "server");
        // Chosen once and used for both starts, because the devices keep the address they were
        // built with.
        var port = FreePort();
        // Not an await using variable, since it is assigned again after the restart; both servers
        // are disposed by hand.
        var server = await StartAt(data, port);
        var (writer, _) = await SignedIn(server, "writer", TimeProvider.System);
        var (traveller, _) = await SignedIn(server, "traveller", TimeProvider.System);
        // Each write is awaited, so all twenty are acknowledged before the server goes down.
        for (var i = 1; i <= 20; i++) await writer.Database.GetReference("t/acked/" + i).SetValueAsync(i);
        var seenByTraveller = new List<string?>();
        traveller.Database.GetReference("t/acked/20").AddValueListener(s => seenByTraveller.Add(s.GetRawJsonValue()));
        await traveller.SyncAsync();
        traveller.Database.GoOffline();
        // After GoOffline this await returns without the server, while the writer, which merely
        // lost its connection, has to wait for the acknowledgement of its late write.
        await traveller.Database.GetReference("t/from-the-road").SetValueAsync("queued");

        await server.DisposeAsync();
        // Made while the server is away: it waits in the device's file, its task not yet complete.
        var late = writer.Database.GetReference("t/late").SetValueAsync("sent on return");
        server = await StartAt(data, port);
        // Completes only once the writer has reconnected by itself and the restarted server has
        // accepted the write.
        await late.WaitAsync(TimeSpan.FromSeconds(30));
        traveller.Database.GoOnline();
        await traveller.SyncAsync().WaitAsync(TimeSpan.FromSeconds(30));
        await writer.SyncAsync().WaitAsync(TimeSpan.FromSeconds(30));

        var (reader, _) = await SignedIn(server, "reader");
        var tree = (await reader.Database.GetReference("t").GetValueAsync()).Value!;
        // The comparison is ordered: the keys must come back as 1, 2, ... 10, 11 and not in text
        // order as 1, 10, 11, ... 2.
        Assert.Equal(Enumerable.Range(1, 20), tree["acked"]!.AsObject().Select(p => p.Value!.GetValue<int>()));
        Assert.Equal("sent on return", tree["late"]!.GetValue<string>());
        Assert.Equal("queued", tree["from-the-road"]!.GetValue<string>());
        // A lower bound, since the test only needs to know that the writer connected again after
        // the restart.
        Assert.True(writer.Connections >= 2);
        // The value is unchanged after the reconnect, so the listener must not be called a second
        // time.
        Assert.Equal(["20"], seenByTraveller);
        await server.DisposeAsync();
    }

    [Fact]
    public async Task ARenewedToken_IsPresentedOnTheOpenConnection_WhichOutlivesTheFirstTokensExpiry()
    {
        // Two clocks, so that the test decides separately when the device renews and when the
        // server regards a token as expired.
        var serverClock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var deviceClock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var settings = new Dictionary<string, string?>(NetworkFixture.TestSettings) { ["Qdm:TokenLifetimeMinutes"] = "1" };
        await using var server = await ServerHost.StartOnFreePortAsync(serverClock, new SeededRandomSource(1), settings);
        var (device, _) = await SignedIn(server, "device", deviceClock);
        await device.Database.GetReference("t/before").SetValueAsync(1);

        // Four fifths of the minute later the device renews, and the connection presents the new token.
        serverClock.Advance(TimeSpan.FromSeconds(50));
        // Completed from inside the SessionChanged event; asynchronous continuations keep the rest
        // of the test from running within that handler.
        var renewed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ((HostedAuthClient)device.Auth).SessionChanged += () => renewed.TrySetResult();
        // The server's clock was moved first, so the renewed token is issued at 50 s and lasts
        // until 110 s. Issued at 0 s, it would expire at 60 s together with the first one.
        deviceClock.Advance(TimeSpan.FromSeconds(50));
        await renewed.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // Gives the connection time to present the new token while the first is still valid, at 50
        // of its 60 seconds.
        await device.SyncAsync();
        // Now at 70 s: past the first token's end at 60 s, within the second's at 110 s.
        serverClock.Advance(TimeSpan.FromSeconds(20));
        await device.Database.GetReference("t/after").SetValueAsync(2);

        // Still the first connection, so the renewal did not work by reconnecting.
        Assert.Equal(1, device.Connections);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("dropped", StringComparison.Ordinal));
    }

    /// <summary>
    /// The base wait doubles from 0.25 s to a cap of 8 s. A draw of 0.5 gives the base itself, a
    /// draw of 0 three quarters of it: 0.25 x 0.75 = 0.1875, logged as 0.19, and 8 x 0.75 = 6 at
    /// the cap.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { "0.19", "0.38", "0.75", "1.5", "3", "6", "6" })]
    [InlineData(0.5f, new[] { "0.25", "0.5", "1", "2", "4", "8", "8" })]
    public async Task WhileTheServerIsAway_EachTryWaitsTwiceTheLast_UpToTheCap_SpreadAsTheRandomSourceDraws(float draw, string[] waits)
    {
        var data = Path.Combine(folder, "server");
        var server = await StartAt(data, FreePort());
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var warnings = new WarningQueue();
        // Built here and not through SignedIn, because it needs its own random source and log.
        var device = new HostedBackend(server.BaseAddress, new SerialWorkerDispatcher(), Path.Combine(folder, "device"), clock, new FixedDraw(draw), warnings);
        owned.Add(device);
        await device.Auth.SignInAnonymouslyAsync();
        await device.SyncAsync();

        await server.DisposeAsync();
        var logged = new List<string>();
        while (logged.Count < waits.Length)
        {
            // The timeout runs on the real clock, so a client that stops retrying fails the test
            // instead of hanging it.
            var warning = await warnings.Next().WaitAsync(TimeSpan.FromSeconds(30));
            var wait = System.Text.RegularExpressions.Regex.Match(warning, @"failed .*; next try in ([0-9.]+) s\.$");
            // Other messages, such as one about the lost connection, come through the same queue
            // and are passed over.
            if (!wait.Success) continue;
            // Kept as the logged text, to be compared with the theory's strings. Rounding can cut
            // up to 5 ms off the true wait, so the advance below adds that much; otherwise the
            // timer might not fire and no further warning would come.
            logged.Add(wait.Groups[1].Value);
            // The next try comes only when the device's clock has moved on by the wait (logged rounded to 10 ms).
            clock.Advance(TimeSpan.FromSeconds(double.Parse(wait.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 0.005));
        }

        Assert.Equal(waits, logged);
    }

    /// <summary>
    /// Each row holds a frame, the number of connections the device must have made by the end, and
    /// a piece of the expected log message, or null where nothing may be logged. {value} and
    /// {children} stand for listener ids that are known only after the listeners have been added.
    /// Of these frames only the one with a sequence gap costs a reconnect; those with unusable
    /// keys, unknown types or no matching request leave the connection as it is.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"event","seq":1,"listener":999,"kind":"value","path":"t","value":1}""", 2, "followed event")]
    [InlineData("""{"type":"event","listener":{value},"kind":"value","path":"t","value":{"a#b":1}}""", 1, "could not be used")]
    [InlineData("""{"type":"event","listener":{children},"kind":"child-added","path":"t/x","key":"a.b","value":1}""", 1, "could not be used")]
    [InlineData("""{"type":"event","listener":999,"kind":"value","path":"t","value":1}""", 1, null)]
    [InlineData("""{"type":"ok","id":123456,"result":{"value":1}}""", 1, null)]
    [InlineData("""{"type":"error","id":null,"code":"internal","message":"something broke"}""", 1, "something broke")]
    [InlineData("""{"type":"surprise"}""", 1, "no known type")]
    [InlineData("""{"id":"not a number"}""", 1, "no known type")]
    public async Task AFrameTheClientCannotUse_IsLoggedAndIgnored_AndTheClientGoesOn(string frame, int connections, string? logged)
    {
        await using var server = await ServerHost.StartOnFreePortAsync(TimeProvider.System, new SeededRandomSource(1), NetworkFixture.TestSettings);
        var (device, _) = await SignedIn(server, "device");
        var seen = new List<string?>();
        device.Database.GetReference("t").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        device.Database.GetReference("t/x").AddChildAddedListener(_ => { });
        // Lets the listener report the empty path (null) before the frame is injected, so the
        // order in the list is fixed.
        await device.SyncAsync();
        // The public interface offers neither the listener ids nor a way to hand in a frame, hence
        // the casts.
        var client = (RemoteDatabaseClient)device.Database;
        frame = frame.Replace("{value}", client.ListenerIdOf("value", "t").ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{children}", client.ListenerIdOf("child-added", "t/x").ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

        ((ServerConnection.IHandler)client).OnFrame((System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(frame)!);
        // An ordinary write afterwards shows that the client still sends, receives and notifies.
        await device.Database.GetReference("t").SetValueAsync(2);
        await device.SyncAsync();

        // Nothing from the injected frames may show up here, such as the value 1 that several of
        // them carry.
        Assert.Equal([null, "2"], seen);
        Assert.Equal("2", (await device.Database.GetReference("t").GetValueAsync()).GetRawJsonValue());
        // A gap in the events can only be mended by a new connection, whose first states are true again.
        Assert.Equal(connections, device.Connections);
        // An event of a listen that has ended, or an answer nobody waits for any more, is no fault.
        if (logged == null) Assert.Empty(log.Entries);
        else Assert.Contains(log.Entries, e => e.Message.Contains(logged, StringComparison.Ordinal));
    }

    // The device's clock when the test steps it; else the wall clock of the real server it talks to.
    private async Task<(HostedBackend Backend, string UserId)> SignedIn(ServerHost server, string device, TimeProvider? time = null)
    {
        var backend = new HostedBackend(server.BaseAddress, new SerialWorkerDispatcher(), Path.Combine(folder, device), time ?? TimeProvider.System, random, log);
        // Registered before the sign-in, so the backend is disposed even if signing in throws.
        owned.Add(backend);
        var id = await backend.Auth.SignInAnonymouslyAsync();
        return (backend, id);
    }

    /// <summary>
    /// Called twice with the same arguments, it brings back the same tree at the same address.
    /// </summary>
    private static Task<ServerHost> StartAt(string data, int port) =>
        ServerHost.StartAsync(new ServerOptions(data), ["--urls", $"http://127.0.0.1:{port}"], TimeProvider.System, new SeededRandomSource(1), NetworkFixture.TestSettings);

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The listener is closed on return,
    /// which frees the port for the server.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Draws the same value every time.</summary>
    private sealed class FixedDraw(float value) : IRandomSource
    {
        public float Value => value;

        /// <summary>
        /// Both ends can be drawn: a value of 0.5 over 1 to 4 gives 1 + Round(1.5) = 3.
        /// </summary>
        public int RangeInclusive(int minInclusive, int maxInclusive) => minInclusive + (int)MathF.Round(value * (maxInclusive - minInclusive));

        /// <summary>
        /// The upper end is excluded: 0.5 over 0 to 10 gives 5, and a value of 1 would give 10 but
        /// is held at 9.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive) => Math.Min(maxExclusive - 1, minInclusive + (int)(value * (maxExclusive - minInclusive)));

        /// <summary>
        /// Linear between the ends: 0.5 over 2 to 4 gives 3.
        /// </summary>
        public float Range(float min, float max) => min + (max - min) * value;
    }

    /// <summary>The log's warnings, in order, for a test that waits for each as the client writes it.</summary>
    private sealed class WarningQueue : ILog
    {
        /// <summary>
        /// Unbounded, so logging never blocks the client, and messages written before the test asks
        /// for them are kept.
        /// </summary>
        private readonly System.Threading.Channels.Channel<string> warnings = System.Threading.Channels.Channel.CreateUnbounded<string>();

        /// <summary>
        /// Takes the oldest unread message, or completes when the next one is written.
        /// </summary>
        public Task<string> Next() => warnings.Reader.ReadAsync().AsTask();

        public void Info(string message)
        {
        }

        public void Warning(string message) => warnings.Writer.TryWrite(message);

        /// <summary>
        /// Errors and exceptions join the same queue, so a reader has to pick out the messages it
        /// wants.
        /// </summary>
        public void Error(string message) => warnings.Writer.TryWrite(message);

        /// <summary>
        /// Without a message of its own, the entry falls back to the exception's text.
        /// </summary>
        public void Exception(Exception exception, string? message = null) => warnings.Writer.TryWrite(message ?? exception.Message);
    }
}
