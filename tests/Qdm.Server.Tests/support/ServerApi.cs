/*
 * Gives tests JSON calls to a running server over one HTTP client, which lives until Dispose. The
 * sign-in helpers build a body and go through PostAsync, which makes the request and passes it to
 * SendAsync, where the reply becomes a status and a JSON object. Sign-ins assert status 200, while
 * PostAsync and SendAsync hand back whatever status came, so a test can check refusals too.
 */
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Qdm.Server.Tests.Support;

/// <summary>HTTP calls of a test to a running server: sign-ins and the social network.</summary>
public sealed class ServerApi(ServerHost host) : IDisposable
{
    private readonly HttpClient http = new() { BaseAddress = host.BaseAddress, Timeout = RawClient.SafetyNet };

    public HttpClient Http => http;

    /// <summary>A device's first anonymous sign-in, with a fresh device id and secret: (user id, token).</summary>
    public async Task<(string UserId, string Token)> NewPlayerAsync()
    {
        // Random ids (8 bytes, 16 hex digits) keep players apart when one test signs in several.
        var session = await SignInAnonymouslyAsync("dev-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)), Convert.ToHexString(RandomNumberGenerator.GetBytes(24)));
        return (session["userId"]!.GetValue<string>(), session["token"]!.GetValue<string>());
    }

    /// <summary>A sign-in with the hosted social network as one of its people: (user id, token).</summary>
    public async Task<(string UserId, string Token)> SocialPlayerAsync(string socialId)
    {
        // The access token from this login is what the server's own sign-in exchanges for a
        // session.
        var (_, login) = await PostAsync("social/v1/login", new JsonObject { ["userId"] = socialId, ["permissions"] = new JsonArray("user_friends") });
        var (status, session) = await PostAsync("v1/auth/social", new JsonObject { ["accessToken"] = login["accessToken"]!.ToString() });
        Assert.True(status == 200, session.ToJsonString());
        return (session["userId"]!.GetValue<string>(), session["token"]!.GetValue<string>());
    }

    public async Task<JsonObject> SignInAnonymouslyAsync(string deviceId, string secret)
    {
        var (status, body) = await PostAsync("v1/auth/anonymous", new JsonObject { ["deviceId"] = deviceId, ["deviceSecret"] = secret });
        Assert.True(status == 200, body.ToJsonString());
        return body;
    }

    /// <summary>
    /// A null body sends no content, and a null bearer sends no Authorization header.
    /// </summary>
    public async Task<(int Status, JsonObject Body)> PostAsync(string path, JsonNode? body, string? bearer = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path);
        if (body != null) request.Content = JsonContent.Create(body);
        if (bearer != null) request.Headers.Authorization = new("Bearer", bearer);
        return await SendAsync(request);
    }

    public async Task<(int Status, JsonObject Body)> SendAsync(HttpRequestMessage request)
    {
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Callers get an object whatever JSON came: an empty reply gives {}, and a non-object such
        // as [1,2] gives {"list":[1,2]}. Text that isn't JSON throws.
        return ((int)response.StatusCode, text.Length == 0 ? [] : JsonNode.Parse(text) as JsonObject ?? new JsonObject { ["list"] = JsonNode.Parse(text) });
    }

    public void Dispose() => http.Dispose();
}
