using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Qdm.Server.Tests.Support;

namespace Qdm.Server.Tests.Connection;

public sealed class SlowReaderTests() : ServerTest(new Dictionary<string, string?> { ["Qdm:Limits:MaxOutboundBytes"] = "2000000" })
{
    [Fact]
    public async Task AClientThatDoesNotReadIsCutOffAndTheServerServesOn()
    {
        // About a megabyte of records, so a few answers fill the socket's buffers; seeded in parts, as one
        // write may store at most a mebibyte.
        for (var part = 0; part < 10; part++)
        {
            Host.Storage.Transact(t =>
            {
                for (var i = part * 200; i < (part + 1) * 200; i++) t.Write("Users/u" + i, Players.Record("Player number " + i));
                return 0;
            });
        }
        var (_, token) = await Api.NewPlayerAsync();
        using var silent = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(RawClient.SafetyNet);
        await silent.ConnectAsync(Host.ConnectAddress, timeout.Token);
        await Send(silent, new JsonObject { ["op"] = "auth", ["id"] = 1, ["token"] = token }, timeout.Token);
        for (var id = 2; id <= 40; id++) await Send(silent, new JsonObject { ["op"] = "get", ["id"] = id, ["path"] = "Users" }, timeout.Token);

        // The client reads nothing and goes on asking; once the server cuts it, its sending fails.
        var cut = false;
        for (var id = 41; id < 1_000_000 && !cut; id++)
        {
            try
            {
                await Send(silent, new JsonObject { ["op"] = "ping", ["id"] = id }, timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or IOException)
            {
                cut = true;
            }
        }
        Assert.True(cut);

        await using var next = await RawClient.ConnectAsync(Host, token);
        await next.OkAsync(new JsonObject { ["op"] = "ping" });
    }

    private static Task Send(ClientWebSocket socket, JsonObject frame, CancellationToken cancel) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(frame.ToJsonString()), WebSocketMessageType.Text, endOfMessage: true, cancel);
}
