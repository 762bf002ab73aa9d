/*
 * Exceeds one limit after another and checks both the error code and whether the connection
 * survives. Too many malformed frames or one oversized frame end it, while oversized values,
 * writes over the rate and surplus listeners are merely refused. The last test does the same for
 * HTTP bodies and sign-ins. All tests share one set of limits, and their numbers are tuned to each
 * other: a test value has to break the limit it is about without reaching another one first.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Qdm.Server.Tests.Support;

namespace Qdm.Server.Tests.Connection;

/// <summary>A server with small limits on a clock that stands still unless a test moves it.</summary>
public sealed class LimitsTests : ServerTest
{
    private static readonly JsonObject Ping = new() { ["op"] = "ping" };

    private static readonly Dictionary<string, string?> Limits = new()
    {
        ["Qdm:Limits:MaxFrameBytes"] = "4096",
        ["Qdm:Limits:MaxRecordBytes"] = "1024",
        ["Qdm:Limits:MaxMessageBytes"] = "350",
        ["Qdm:Limits:MaxListenersPerConnection"] = "3",
        ["Qdm:Limits:WritesPerSecond"] = "1",
        ["Qdm:Limits:WriteBurst"] = "5",
        ["Qdm:Limits:MaxMalformedFrames"] = "3",
        ["Qdm:Limits:MaxHttpBodyBytes"] = "512",
        ["Qdm:Limits:SignInsPerMinute"] = "4",
    };

    private readonly FakeTimeProvider time;

    /// <summary>
    /// Chains to the private constructor because the same clock must reach both the base class,
    /// which starts the host with it, and the field through which tests move it.
    /// </summary>
    public LimitsTests()
        : this(new FakeTimeProvider(DateTimeOffset.Parse("2026-12-27T12:00:00Z", System.Globalization.CultureInfo.InvariantCulture)))
    {
    }

    private LimitsTests(FakeTimeProvider time)
        : base(Limits, time)
    {
        this.time = time;
    }

    [Fact]
    public async Task MalformedFramesAreAnsweredAndTooManyCloseTheConnection()
    {
        var (_, token) = await Api.NewPlayerAsync();
        await using var client = await RawClient.ConnectAsync(Host, token);

        await client.SendTextAsync("{not json");
        await client.SendAsync([1, 2, 3], WebSocketMessageType.Binary);
        await client.SendTextAsync("""{"op":"get","path":"Users"}""");
        // The answers come in the order of the frames, and each message must name its own fault.
        // The third frame is valid JSON but lacks an id.
        foreach (var text in new[] { "not JSON", "binary", "\"id\"" })
        {
            var error = await client.NextEventAsync();
            Assert.Equal("invalid-argument", error["code"]!.ToString());
            Assert.Null(error["id"]);
            Assert.Contains(text, error["message"]!.ToString(), StringComparison.Ordinal);
        }
        // Three malformed frames are still within the limit of three, so the connection answers.
        await client.OkAsync(Ping);

        // An unknown operation counts as malformed too. As the fourth it is still answered, and
        // then the connection is closed.
        Assert.Equal("invalid-argument", await client.ErrorCodeAsync(new JsonObject { ["op"] = "format-disk" }));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await client.Closed.WaitAsync(RawClient.SafetyNet));
    }

    [Fact]
    public async Task AnOversizedFrameClosesItsConnectionAndTheServerServesOn()
    {
        var (me, token) = await Api.NewPlayerAsync();
        await using var client = await RawClient.ConnectAsync(Host, token);
        // The value of 5000 characters alone exceeds the 4096 bytes of a frame. The id is written
        // by hand, since SendTextAsync sends the text as it is.
        var huge = new JsonObject { ["op"] = "set", ["id"] = 1, ["path"] = $"Users/{me}/UserName", ["value"] = new string('x', 5000) };
        await client.SendTextAsync(huge.ToJsonString());

        var error = await client.NextEventAsync();
        Assert.Equal("too-large", error["code"]!.ToString());
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, await client.Closed.WaitAsync(RawClient.SafetyNet));
        Assert.False(Host.Storage.Transact(t => t.Read($"Users/{me}").Exists));

        await using var next = await RawClient.ConnectAsync(Host, token);
        await next.OkAsync(Ping);
    }

    [Fact]
    public async Task ValuesOverTheirSizeLimitAreRefusedAndTheConnectionStays()
    {
        var (me, token) = await Api.NewPlayerAsync();
        var (other, _) = await Api.NewPlayerAsync();
        await using var client = await RawClient.ConnectAsync(Host, token);
        // Forty strings of 30 characters make 1200 bytes before quotes and commas: over the 1024
        // of a record, but well under the frame limit, which would close the connection.
        var bombs = new JsonArray([.. Enumerable.Range(0, 40).Select(_ => JsonValue.Create(new string('b', 30)))]);
        Assert.Equal("too-large", await client.ErrorCodeAsync(new JsonObject { ["op"] = "set", ["path"] = $"Users/{me}/PlantedBombs", ["value"] = bombs }));
        // The long owner takes the message over the 350 bytes allowed for messages, a lower limit
        // than the one for records.
        var message = Players.Attack(me, other).With("MessageOwner", new string('o', 120));
        Assert.Equal("too-large", await client.ErrorCodeAsync(new JsonObject
        {
            ["op"] = "setRaw",
            ["path"] = $"SharedMessages/{other}/{Players.NewPushKey()}",
            ["json"] = message.ToJsonString(),
        }));
        await client.OkAsync(Ping);
    }

    [Fact]
    public async Task WritesOverTheRateAreRefusedUntilTimeRefillsTheBucket()
    {
        var (me, token) = await Api.NewPlayerAsync();
        await using var client = await RawClient.ConnectAsync(Host, token);
        JsonObject Write(int cash) => new() { ["op"] = "set", ["path"] = $"Users/{me}/SoftCash", ["value"] = cash };

        // The five writes use up the burst. The clock stands still, so nothing refills in between,
        // however long the test takes.
        for (var i = 1; i <= 5; i++) await client.OkAsync(Write(i));
        Assert.Equal("rate-limited", await client.ErrorCodeAsync(Write(6)));
        // Reads are not writes.
        await client.OkAsync(new JsonObject { ["op"] = "get", ["path"] = $"Users/{me}" });
        // The refused sixth write left the stored value at 5.
        Assert.Equal(5, Host.Storage.Transact(t => t.Read($"Users/{me}/SoftCash").Value!.GetValue<int>()));

        // Two seconds at one write per second give back two writes: 7 and 8 pass, 9 is refused.
        time.Advance(TimeSpan.FromSeconds(2));
        await client.OkAsync(Write(7));
        await client.OkAsync(Write(8));
        Assert.Equal("rate-limited", await client.ErrorCodeAsync(Write(9)));
    }

    [Fact]
    public async Task AConnectionHoldsABoundedNumberOfListeners()
    {
        var (me, token) = await Api.NewPlayerAsync();
        await using var client = await RawClient.ConnectAsync(Host, token);
        JsonObject Listen(string member) => new() { ["op"] = "listen", ["path"] = $"Users/{me}/{member}", ["kind"] = "value" };

        // The id of each listen request is kept, because unlisten needs it to name the listener.
        var ids = new List<long>();
        foreach (var member in new[] { "SoftCash", "HardCash", "UserName" })
            ids.Add((await client.RequestAsync(Listen(member)))["id"]!.GetValue<long>());
        Assert.Equal("rate-limited", await client.ErrorCodeAsync(Listen("SpinData")));
        // Giving up one of the three listeners makes room for the one just refused.
        await client.OkAsync(new JsonObject { ["op"] = "unlisten", ["listener"] = ids[0] });
        await client.OkAsync(Listen("SpinData"));
    }

    [Fact]
    public async Task SignInsAndBodiesOverTheirLimitsAreRefused()
    {
        // A secret of 600 characters exceeds the 512 bytes of a body, so the answer is 413 before
        // the secret itself is judged.
        var (status, body) = await Api.PostAsync("v1/auth/anonymous", new JsonObject { ["deviceId"] = "device-big", ["deviceSecret"] = new string('s', 600) });
        Assert.Equal(413, status);
        Assert.Equal("too-large", body["error"]!["code"]!.ToString());

        using var notJson = new HttpRequestMessage(HttpMethod.Post, "v1/auth/anonymous") { Content = new StringContent("{oops", Encoding.UTF8, "application/json") };
        (status, _) = await Api.SendAsync(notJson);
        Assert.Equal(400, status);

        // The two refused posts above count as sign-ins too: with these two players the four of
        // the minute are used up, so the next one gets 429 although it is well formed.
        for (var i = 0; i < 2; i++) await Api.NewPlayerAsync();
        (status, body) = await Api.PostAsync("v1/auth/anonymous", new JsonObject { ["deviceId"] = "device-late", ["deviceSecret"] = new string('s', 40) });
        Assert.Equal(429, status);
        Assert.Equal("rate-limited", body["error"]!["code"]!.ToString());
    }
}
