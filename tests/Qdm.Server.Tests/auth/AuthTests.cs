/*
 * Drives a running server through its HTTP sign-in endpoints and its WebSocket to check how
 * identities, tokens and connections depend on each other. A test starts its own host, makes HTTP
 * calls through ServerApi and opens RawClient connections with the tokens it received. Closures
 * are awaited under RawClient.SafetyNet, so a connection that wrongly stays open fails the test
 * instead of hanging it. Only the expiry test replaces the system clock, because it has to move
 * time past a token's lifetime.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Auth;
using Qdm.Platform.Random;
using Qdm.Server.Tests.Support;

namespace Qdm.Server.Tests.Auth;

public sealed class AuthTests
{
    /// <summary>
    /// Changes nothing on the server, so a successful answer shows just that the connection is
    /// authenticated and still served.
    /// </summary>
    private static readonly JsonObject Ping = new() { ["op"] = "ping" };

    [Fact]
    public async Task ADeviceGetsItsIdBackWithItsSecretOnly()
    {
        await using var host = await ServerHost.StartOnFreePortAsync(TimeProvider.System, new SeededRandomSource(1));
        using var api = new ServerApi(host);
        // Forty characters satisfy the length rule for secrets, which the nine characters of "too
        // short" below do not.
        var secret = new string('s', 40);
        var first = await api.SignInAnonymouslyAsync("device-one", secret);
        var again = await api.SignInAnonymouslyAsync("device-one", secret);
        var other = await api.SignInAnonymouslyAsync("device-two", secret);
        Assert.Equal(first["userId"]!.ToString(), again["userId"]!.ToString());
        Assert.NotEqual(first["userId"]!.ToString(), other["userId"]!.ToString());

        // The wrong secret is itself well formed, so the refusal is 401 for a failed credential
        // and not 400 for a malformed argument. It also shows that a known device id does not get
        // a second account under another secret.
        var (status, body) = await api.PostAsync("v1/auth/anonymous", new JsonObject { ["deviceId"] = "device-one", ["deviceSecret"] = new string('t', 40) });
        Assert.Equal(401, status);
        Assert.Equal("invalid-credential", body["error"]!["code"]!.ToString());

        // These fail on their form before any credential is compared: an id of five characters, an
        // id with path characters, a secret that is too short, and a numeric id with no secret at
        // all.
        foreach (var bad in new[]
        {
            new JsonObject { ["deviceId"] = "short", ["deviceSecret"] = secret },
            new JsonObject { ["deviceId"] = "device/../x", ["deviceSecret"] = secret },
            new JsonObject { ["deviceId"] = "device-one", ["deviceSecret"] = "too short" },
            new JsonObject { ["deviceId"] = 12345678 },
        })
        {
            (status, body) = await api.PostAsync("v1/auth/anonymous", bad);
            // The request serves as the failure message, since the loop would otherwise not tell
            // which case failed.
            Assert.True(status == 400, bad.ToJsonString());
            Assert.Equal("invalid-argument", body["error"]!["code"]!.ToString());
        }
    }

    [Fact]
    public async Task ASocialTokenIsCheckedWithTheHostedNetworkAndGivesTheSameIdEverywhere()
    {
        await using var host = await ServerHost.StartOnFreePortAsync(TimeProvider.System, new SeededRandomSource(1));
        using var api = new ServerApi(host);
        // The server hosts the social network too, so the test logs in there first and then
        // exchanges the access token for a session.
        var (_, login) = await api.PostAsync("social/v1/login", new JsonObject { ["userId"] = "100002", ["permissions"] = new JsonArray("user_friends") });
        var (status, session) = await api.PostAsync("v1/auth/social", new JsonObject { ["accessToken"] = login["accessToken"]!.ToString() });
        Assert.Equal(200, status);
        // LocalAuthClient derives the id from the social id without asking the server. Both must
        // agree, or one person would be two users.
        Assert.Equal(LocalAuthClient.SocialUserId("100002"), session["userId"]!.ToString());

        (status, var refused) = await api.PostAsync("v1/auth/social", new JsonObject { ["accessToken"] = "LSN" + new string('0', 64) });
        Assert.Equal(401, status);
        Assert.Equal("invalid-credential", refused["error"]!["code"]!.ToString());
    }

    [Fact]
    public async Task AConnectionWithoutAValidTokenIsRefusedAndClosed()
    {
        await using var host = await ServerHost.StartOnFreePortAsync(TimeProvider.System, new SeededRandomSource(1));
        using var api = new ServerApi(host);
        var (_, token) = await api.NewPlayerAsync();
        // Overwrites the last four characters. The condition guarantees a real change: a token
        // that already ends in "AAAA" gets "BBBB" instead.
        var forged = token[..^4] + (token[^4..] == "AAAA" ? "BBBB" : "AAAA");

        // The first case sends an ordinary request before any auth; the other three send an auth
        // whose token is altered, unreadable or absent.
        foreach (var presented in new JsonObject[]
        {
            new() { ["op"] = "get", ["path"] = "Users" },
            new() { ["op"] = "auth", ["token"] = forged },
            new() { ["op"] = "auth", ["token"] = "not a token" },
            new() { ["op"] = "auth" },
        })
        {
            // Each case needs a new connection, because the refusal closes the one it was sent on.
            await using var client = await RawClient.ConnectAsync(host);
            Assert.Equal("unauthenticated", await client.ErrorCodeAsync(presented));
            // The cast is needed because the enum has no name for 4401; WebSocket leaves the codes
            // 4000 to 4999 to applications.
            Assert.Equal((WebSocketCloseStatus)4401, await client.Closed.WaitAsync(RawClient.SafetyNet));
        }

        // The server is still there for a good token.
        await using var good = await RawClient.ConnectAsync(host, token);
        await good.OkAsync(Ping);
    }

    [Fact]
    public async Task ATokenExpiresOnTheOpenConnectionUnlessAFreshOneIsPresented()
    {
        // With a lifetime of 10 minutes the first token, issued at 12:00, ends at 12:10. The
        // refresh at 12:08 gives one that lasts until 12:18, so at 12:11 only the connection that
        // received the new token may still be open.
        var time = new FakeTimeProvider(DateTimeOffset.Parse("2026-12-27T12:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
        await using var host = await ServerHost.StartOnFreePortAsync(time, new SeededRandomSource(1), new Dictionary<string, string?> { ["Qdm:TokenLifetimeMinutes"] = "10" });
        using var api = new ServerApi(host);
        var (_, token) = await api.NewPlayerAsync();
        await using var extended = await RawClient.ConnectAsync(host, token);
        await using var left = await RawClient.ConnectAsync(host, token);

        time.Advance(TimeSpan.FromMinutes(8));
        var (status, refreshed) = await api.PostAsync("v1/auth/refresh", null, token);
        Assert.Equal(200, status);
        // Presenting a token of the same user on an open connection replaces the one it lives by,
        // without reconnecting.
        await extended.OkAsync(new JsonObject { ["op"] = "auth", ["token"] = refreshed["token"]!.ToString() });

        time.Advance(TimeSpan.FromMinutes(3));
        Assert.Equal((WebSocketCloseStatus)4401, await left.Closed.WaitAsync(RawClient.SafetyNet));
        // The notice is read after the close has been awaited, so this relies on RawClient keeping
        // received events beyond the end of the connection.
        var notice = await left.NextEventAsync();
        Assert.Equal("unauthenticated", notice["code"]!.ToString());
        Assert.Equal("The token expired.", notice["message"]!.ToString());
        await extended.OkAsync(Ping);

        // The old token opens nothing and refreshes nothing any more.
        await using var late = await RawClient.ConnectAsync(host);
        Assert.Equal("unauthenticated", await late.ErrorCodeAsync(new JsonObject { ["op"] = "auth", ["token"] = token }));
        (status, _) = await api.PostAsync("v1/auth/refresh", null, token);
        Assert.Equal(401, status);
    }

    [Fact]
    public async Task AConnectionStaysWithTheUserWhoOpenedIt()
    {
        await using var host = await ServerHost.StartOnFreePortAsync(TimeProvider.System, new SeededRandomSource(1));
        using var api = new ServerApi(host);
        var (me, myToken) = await api.NewPlayerAsync();
        var (other, otherToken) = await api.NewPlayerAsync();
        await using var client = await RawClient.ConnectAsync(host, myToken);

        // The token is valid but belongs to someone else. The connection is refused the change yet
        // stays open, which the successful write that follows depends on.
        Assert.Equal("permission-denied", await client.ErrorCodeAsync(new JsonObject { ["op"] = "auth", ["token"] = otherToken }));
        await client.OkAsync(new JsonObject { ["op"] = "set", ["path"] = $"Users/{me}/SoftCash", ["value"] = 1 });
        // Had the failed auth switched the user after all, this write to the other record would be
        // the permitted one.
        Assert.Equal("permission-denied", await client.ErrorCodeAsync(new JsonObject { ["op"] = "set", ["path"] = $"Users/{other}/SoftCash", ["value"] = 1 }));
    }

    [Fact]
    public async Task AUserHasABoundedNumberOfConnectionsOpen()
    {
        await using var host = await ServerHost.StartOnFreePortAsync(TimeProvider.System, new SeededRandomSource(1), new Dictionary<string, string?> { ["Qdm:Limits:MaxConnectionsPerUser"] = "2" });
        using var api = new ServerApi(host);
        var (_, token) = await api.NewPlayerAsync();
        await using var first = await RawClient.ConnectAsync(host, token);
        // The inner scope closes the second connection at its end, which makes room under the
        // limit of two for the one opened after it.
        await using (var second = await RawClient.ConnectAsync(host, token))
        {
            // Connects without a token, because the limit is per user and the server knows the
            // user only once the auth frame arrives. The refusal can then be read as the answer to
            // that frame.
            await using var third = await RawClient.ConnectAsync(host);
            Assert.Equal("rate-limited", await third.ErrorCodeAsync(new JsonObject { ["op"] = "auth", ["token"] = token }));
            Assert.Equal(WebSocketCloseStatus.PolicyViolation, await third.Closed.WaitAsync(RawClient.SafetyNet));
        }
        // A closed one frees its place.
        await using var again = await RawClient.ConnectAsync(host, token);
        await again.OkAsync(Ping);
    }

    [Fact]
    public async Task SigningOutRevokesTheTokenAndClosesItsConnections()
    {
        await using var host = await ServerHost.StartOnFreePortAsync(TimeProvider.System, new SeededRandomSource(1));
        using var api = new ServerApi(host);
        var (_, token) = await api.NewPlayerAsync();
        await using var client = await RawClient.ConnectAsync(host, token);

        var (status, _) = await api.PostAsync("v1/auth/signout", null, token);
        Assert.Equal(204, status);
        // The client sent nothing after the sign-out; the server closes the connection on its own.
        Assert.Equal((WebSocketCloseStatus)4401, await client.Closed.WaitAsync(RawClient.SafetyNet));
        (status, _) = await api.PostAsync("v1/auth/refresh", null, token);
        Assert.Equal(401, status);
    }

    [Fact]
    public async Task TheSigningKeyIsMadeOnceInTheDataFolderAndASetKeyTakesItsPlace()
    {
        // Declared before the servers and therefore disposed after them, so the folder is still
        // there while a host uses it.
        using var folder = new TempFolder();
        string token;
        await using (var first = await folder.StartServerAsync())
        {
            using var api = new ServerApi(first);
            (_, token) = await api.NewPlayerAsync();
        }
        var keyFile = Path.Combine(folder.Path, "signing-key");
        Assert.True(File.Exists(keyFile));
        // The key may be readable and writable by its owner alone. The check is skipped on
        // Windows, where Unix file modes are not supported.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        await using (var restarted = await folder.StartServerAsync())
        {
            // The token was signed by the first host, so it is accepted only if the restarted one
            // took its key from the folder instead of making a new one.
            await using var client = await RawClient.ConnectAsync(restarted, token);
            await client.OkAsync(Ping);
        }

        // A configured key wins over the key file in the same folder, so tokens signed with the
        // file's key stop working.
        var setKey = new Dictionary<string, string?> { ["Qdm:SigningKey"] = Convert.ToBase64String(new byte[32]) };
        await using var rekeyed = await folder.StartServerAsync(setKey);
        await using var refused = await RawClient.ConnectAsync(rekeyed);
        Assert.Equal("unauthenticated", await refused.ErrorCodeAsync(new JsonObject { ["op"] = "auth", ["token"] = token }));
    }
}
