/*
 * Checks the database operations a client performs over its WebSocket, the events that listeners
 * receive, and what a restart or a stop of the server does to data and connections. Commands go
 * through OkAsync, ErrorCodeAsync or RequestAsync, which wait for the matching answer, while
 * listener events queue in RawClient until NextEventAsync or DrainEvents takes them. The event
 * tests use two users, so that one observes what the other commits. The restart and stop tests run
 * hosts of their own, because they end them midway.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Qdm.Platform.Random;
using Qdm.Server.Tests.Support;

namespace Qdm.Server.Tests.Connection;

public sealed class DatabaseProtocolTests : ServerTest
{
    [Fact]
    public async Task WritesReadBackAsTheEmbeddedStoreKeepsThem()
    {
        var (me, token) = await Api.NewPlayerAsync();
        await using var client = await RawClient.ConnectAsync(Host, token);
        var record = $"Users/{me}";

        // The null member is not stored: FacebookId is missing when the record is read back.
        await client.OkAsync(new JsonObject { ["op"] = "setRaw", ["path"] = record, ["json"] = """{"SoftCash":1500,"UserName":"Ann","FacebookId":null}""" });
        await client.OkAsync(new JsonObject { ["op"] = "set", ["path"] = record + "/SlotStates", ["value"] = new JsonArray(1, 1, 0) });
        // Paths are relative to the record and may reach into an array: "SlotStates/2" turns
        // [1,1,0] into [1,1,1]. The null removes UserName.
        await client.OkAsync(new JsonObject
        {
            ["op"] = "update",
            ["path"] = record,
            ["values"] = new JsonArray(new JsonArray("SoftCash", 1400), new JsonArray("SlotStates/2", 1), new JsonArray("UserName", null)),
        });
        // Slashes at either end of a path are ignored.
        var read = await client.OkAsync(new JsonObject { ["op"] = "get", ["path"] = "/" + record + "/" });
        // Compared as text, so the order of members counts: SlotStates comes first although
        // SoftCash was written before it.
        Assert.Equal("""{"SlotStates":[1,1,1],"SoftCash":1400}""", read!["value"]!.ToJsonString());
        // A path with nothing stored is a successful read of null, not an error.
        var missing = await client.OkAsync(new JsonObject { ["op"] = "get", ["path"] = record + "/HardCash" });
        Assert.Null(missing!["value"]);

        // A path twice or one inside another: refused before anything is written.
        foreach (var values in new[]
        {
            new JsonArray(new JsonArray("SoftCash", 1), new JsonArray("SoftCash", 2)),
            new JsonArray(new JsonArray("SlotStates", new JsonArray(0)), new JsonArray("SlotStates/0", 1)),
        })
        {
            Assert.Equal("invalid-argument", await client.ErrorCodeAsync(new JsonObject { ["op"] = "update", ["path"] = record, ["values"] = values }));
        }
        Assert.Equal("invalid-argument", await client.ErrorCodeAsync(new JsonObject { ["op"] = "get", ["path"] = record + "/a.b" }));
        Assert.Equal("invalid-argument", await client.ErrorCodeAsync(new JsonObject { ["op"] = "setRaw", ["path"] = record, ["json"] = "{not json" }));
        // The record must be unchanged after the refusals above, even where one part of a refused
        // update was valid by itself.
        read = await client.OkAsync(new JsonObject { ["op"] = "get", ["path"] = record });
        Assert.Equal("""{"SlotStates":[1,1,1],"SoftCash":1400}""", read!["value"]!.ToJsonString());
    }

    [Fact]
    public async Task ListenersGetEventsInCommitOrderNumberedWithoutGapsAndBeforeTheWritesAck()
    {
        var (_, myToken) = await Api.NewPlayerAsync();
        var (other, otherToken) = await Api.NewPlayerAsync();
        await using var watcher = await RawClient.ConnectAsync(Host, myToken);
        await using var writer = await RawClient.ConnectAsync(Host, otherToken);

        // The watcher listens to one member of the other user's record and the writer to the whole
        // record, so one commit reaches them with different values.
        await watcher.OkAsync(new JsonObject { ["op"] = "listen", ["path"] = $"Users/{other}/SoftCash", ["kind"] = "value" });
        await writer.OkAsync(new JsonObject { ["op"] = "listen", ["path"] = $"Users/{other}", ["kind"] = "value" });
        // Listening first delivers the current value, null here as nothing is stored yet. Both
        // events must be taken now, or they would be counted among those of the writes below.
        Assert.Null((await watcher.NextEventAsync())["value"]);
        Assert.Null((await writer.NextEventAsync())["value"]);

        for (var cash = 1; cash <= 5; cash++)
        {
            await writer.OkAsync(new JsonObject { ["op"] = "set", ["path"] = $"Users/{other}/SoftCash", ["value"] = cash });
            // The writer's own event came before its ack: it is there already.
            var own = writer.DrainEvents();
            // Exactly one event may be waiting: the previous round was drained, and each set is
            // one commit.
            Assert.Equal(cash, Assert.Single(own)["value"]!["SoftCash"]!.GetValue<int>());
        }
        // A multi-path update is one commit: one event with all of it.
        await writer.OkAsync(new JsonObject
        {
            ["op"] = "update",
            ["path"] = $"Users/{other}",
            ["values"] = new JsonArray(new JsonArray("SoftCash", 6), new JsonArray("HardCash", 6)),
        });
        Assert.Equal("""{"HardCash":6,"SoftCash":6}""", Assert.Single(writer.DrainEvents())["value"]!.ToJsonString());

        var seen = new List<JsonObject>();
        // Six commits changed SoftCash: five sets and the update. HardCash lies outside the
        // watched path, so it adds no event.
        for (var i = 0; i < 6; i++) seen.Add(await watcher.NextEventAsync());
        Assert.Equal([1, 2, 3, 4, 5, 6], seen.Select(e => e["value"]!.GetValue<int>()));
        // Numbering starts at 2 because the initial null was event 1 of this connection.
        Assert.Equal([2L, 3, 4, 5, 6, 7], seen.Select(e => e["seq"]!.GetValue<long>()));
        Assert.All(seen, e => Assert.Equal($"Users/{other}/SoftCash", e["path"]!.ToString()));
    }

    [Fact]
    public async Task AChildAddedListenerReportsEachChildOnceAndNothingAfterUnlisten()
    {
        var (me, myToken) = await Api.NewPlayerAsync();
        var (other, otherToken) = await Api.NewPlayerAsync();
        var first = Players.NewPushKey();
        // Written straight to the store before anyone listens, so that this message must be
        // reported as an existing child.
        Host.Storage.Transact(t =>
        {
            t.Write($"SharedMessages/{me}/{first}", Players.Attack(other, me));
            return 0;
        });
        await using var inbox = await RawClient.ConnectAsync(Host, myToken);
        await using var sender = await RawClient.ConnectAsync(Host, otherToken);

        // Uses RequestAsync because the id of the answer is needed: it names the listener in its
        // events and in the later unlisten.
        var listen = await inbox.RequestAsync(new JsonObject { ["op"] = "listen", ["path"] = $"SharedMessages/{me}", ["kind"] = "child-added" });
        var listener = listen["id"]!.GetValue<long>();
        var existing = await inbox.NextEventAsync();
        Assert.Equal(first, existing["key"]!.ToString());
        Assert.Equal("child-added", existing["kind"]!.ToString());
        Assert.Equal(listener, existing["listener"]!.GetValue<long>());

        var second = Players.NewPushKey();
        await sender.OkAsync(new JsonObject { ["op"] = "setRaw", ["path"] = $"SharedMessages/{me}/{second}", ["json"] = Players.Attack(other, me).ToJsonString() });
        var added = await inbox.NextEventAsync();
        Assert.Equal(second, added["key"]!.ToString());
        Assert.Equal($"SharedMessages/{me}/{second}", added["path"]!.ToString());
        Assert.Equal(other, added["value"]!["ActorId"]!.ToString());

        // A change inside a child is no new child.
        await inbox.OkAsync(new JsonObject { ["op"] = "set", ["path"] = $"SharedMessages/{me}/{second}/Proceeded", ["value"] = true });
        await inbox.OkAsync(new JsonObject { ["op"] = "unlisten", ["listener"] = listener });
        // This is a new child and would have raised an event before the unlisten. Its ack is
        // awaited, so the commit is complete before the ping is sent.
        await sender.OkAsync(new JsonObject { ["op"] = "setRaw", ["path"] = $"SharedMessages/{me}/{Players.NewPushKey()}", ["json"] = Players.Attack(other, me).ToJsonString() });
        // Events of a commit precede later answers on the connection: had any come, it would be here now.
        await inbox.OkAsync(new JsonObject { ["op"] = "ping" });
        Assert.Empty(inbox.DrainEvents());
    }

    [Fact]
    public async Task AnAcknowledgedWriteSurvivesARestartOfTheServer()
    {
        // The folder holds the signing key as well as the data, which is why the token from the
        // first host opens a connection to the second.
        using var folder = new TempFolder();
        string me;
        string token;
        await using (var first = await folder.StartServerAsync())
        {
            using var firstApi = new ServerApi(first);
            (me, token) = await firstApi.NewPlayerAsync();
            await using var client = await RawClient.ConnectAsync(first, token);
            await client.OkAsync(new JsonObject { ["op"] = "setRaw", ["path"] = $"Users/{me}", ["json"] = Players.Record("Kept").ToJsonString() });
            // The call enters the player in room 0 of the pool, so the test covers writes made by
            // a server function as well as those sent by the client.
            await client.OkAsync(new JsonObject { ["op"] = "call", ["name"] = "registerUserForPvp", ["data"] = new JsonObject { ["UserId"] = me } });
        }
        await using var second = await folder.StartServerAsync();
        await using var again = await RawClient.ConnectAsync(second, token);
        var record = await again.OkAsync(new JsonObject { ["op"] = "get", ["path"] = $"Users/{me}/UserName" });
        Assert.Equal("Kept", record!["value"]!.ToString());
        var room = await again.OkAsync(new JsonObject { ["op"] = "get", ["path"] = $"PvpPool/Rooms/0/{me}" });
        Assert.True(room!["value"]!.GetValue<bool>());
    }

    [Fact]
    public async Task StoppingTheServerClosesEachOpenConnectionAsGoingAway()
    {
        // Not declared with "await using", as stopping the host is the step under test.
        var server = await ServerHost.StartOnFreePortAsync(TimeProvider.System, new SeededRandomSource(1));
        using var serverApi = new ServerApi(server);
        var (_, token) = await serverApi.NewPlayerAsync();
        await using var client = await RawClient.ConnectAsync(server, token);

        // The client has not closed its side, so the time limit also checks that stopping does not
        // wait for clients to leave.
        await server.DisposeAsync().AsTask().WaitAsync(RawClient.SafetyNet);
        // EndpointUnavailable is the enum's name for close code 1001, "going away".
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, await client.Closed.WaitAsync(RawClient.SafetyNet));
    }
}
