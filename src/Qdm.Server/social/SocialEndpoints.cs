/*
 * Maps HTTP requests onto the LocalSocialNetwork held by HostedSocialNetwork and turns its answers
 * into JSON or pages. Routes under /social/v1 serve the client's dialogs, while the graph and web
 * prefixes pass the rest of the path to the network's own graph and pages. Routes that act for a
 * user find him through TokenOf, so his id comes from the token and not from the body. Handlers
 * that issue or revoke a token, send app requests, share or delete call hosted.Save after the
 * change, because the network itself lives in memory and Save is what writes its state to the
 * store.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Qdm.Platform.SocialNetwork;

namespace Qdm.Server.Social;

/// <summary>The hosted social network's HTTP endpoints: its own graph and pages, and what its client's dialogs ask.</summary>
internal static class SocialEndpoints
{
    /// <summary>
    /// Leaves null fields out of a person's JSON instead of sending them as null.
    /// </summary>
    private static readonly JsonSerializerOptions RecordOptions = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    public static void Map(WebApplication app, HostedSocialNetwork hosted, ServerLimits limits)
    {
        var api = app.MapGroup("/social/v1");
        // The handlers read hosted.Network on each request, not while mapping, so Map may run
        // before Start; a request that comes too early is refused by the getter.
        api.MapGet("/app", () => HttpJson.Handle(() =>
        {
            var network = hosted.Network;
            return HttpJson.Json(new JsonObject { ["appId"] = network.AppId, ["appName"] = network.AppName });
        }));
        api.MapGet("/people", () => HttpJson.Handle(() => People(hosted.Network.People)));
        api.MapGet("/people/{id}", (string id) => HttpJson.Handle(() =>
            hosted.Network.FindUser(id) is { } user ? HttpJson.Json(JsonSerializer.SerializeToNode(user, RecordOptions)!)
                : throw new ServerException(ErrorCodes.NotFound, $"The social network knows nobody with the id '{id}'.")));
        api.MapPost("/login", (HttpRequest request) => HttpJson.HandleAsync(async () =>
        {
            var body = await HttpJson.ReadObjectAsync(request, limits.MaxHttpBodyBytes).ConfigureAwait(false);
            var network = hosted.Network;
            var userId = HttpJson.Text(body, "userId") ?? throw ServerException.Invalid("The login needs a \"userId\".");
            if (network.FindUser(userId) == null) throw new ServerException(ErrorCodes.NotFound, $"The social network knows nobody with the id '{userId}'.");
            // A missing or non-list "permissions" asks for none, but one entry that is not text
            // refuses the login. ToList runs that test before a token is issued.
            var permissions = body["permissions"] is JsonArray list
                ? list.Select(p => p is JsonValue v && v.TryGetValue<string>(out var text) ? text : throw ServerException.Invalid("Permissions are texts.")).ToList()
                : [];
            var token = network.IssueTokenFor(userId, permissions);
            // Saved before the answer goes out, so a token the client holds outlasts a restart.
            hosted.Save();
            return HttpJson.Json(new JsonObject
            {
                ["accessToken"] = token.TokenString,
                ["userId"] = token.UserId,
                ["permissions"] = new JsonArray([.. token.Permissions.Select(p => JsonValue.Create(p))]),
                ["declinedPermissions"] = new JsonArray([.. token.DeclinedPermissions.Select(p => JsonValue.Create(p))]),
            });
        }));
        api.MapPost("/logout", (HttpRequest request) => HttpJson.Handle(() =>
        {
            // TokenOf comes first, so an unknown token is refused and nothing is revoked or saved.
            hosted.Network.RevokeToken(TokenOf(hosted, request).TokenString);
            hosted.Save();
            return Results.NoContent();
        }));
        api.MapPost("/activations", () => HttpJson.Handle(() =>
        {
            hosted.Network.ReportActivation();
            return Results.NoContent();
        }));
        api.MapGet("/me/friends", (HttpRequest request) => HttpJson.Handle(() => People(hosted.Network.FriendsOf(TokenOf(hosted, request).UserId))));
        api.MapGet("/apprequest-candidates", (HttpRequest request, string? filters, string? exclude) => HttpJson.Handle(() =>
            People(hosted.Network.RequestCandidates(TokenOf(hosted, request).UserId, List(filters), List(exclude)))));
        api.MapPost("/apprequests", (HttpRequest request) => HttpJson.HandleAsync(async () =>
        {
            // The token is checked before the body is read, so a caller without one is refused
            // early.
            var token = TokenOf(hosted, request);
            var body = await HttpJson.ReadObjectAsync(request, limits.MaxHttpBodyBytes).ConfigureAwait(false);
            var network = hosted.Network;
            if (body["to"] is not JsonArray { Count: > 0 } toList) throw ServerException.Invalid("An app request needs \"to\": a list of friends' ids.");
            var friends = network.FriendsOf(token.UserId).Select(f => f.Id).ToHashSet(StringComparer.Ordinal);
            // One bad entry refuses the whole request, since ToList finishes before anything is
            // sent. With friends 7 and 9, the list 7, 9, 7 becomes 7, 9, while 7, 8 is refused
            // because of 8.
            var to = toList.Select(t => t is JsonValue v && v.TryGetValue<string>(out var id) && friends.Contains(id) ? id
                : throw ServerException.Invalid($"App requests go to the sender's friends; {t?.ToJsonString()} is not one.")).Distinct().ToList();
            var sent = network.SendAppRequest(token, to, HttpJson.Text(body, "title"), HttpJson.Text(body, "message") ?? "", HttpJson.Text(body, "data"));
            hosted.Save();
            return HttpJson.Json(new JsonObject
            {
                ["id"] = sent.Id,
                ["from"] = sent.From,
                ["to"] = new JsonArray([.. sent.To.Select(t => JsonValue.Create(t))]),
                ["title"] = sent.Title,
                ["message"] = sent.Message,
                ["data"] = sent.Data,
                ["createdTime"] = LocalSocialNetwork.FormatTime(sent.CreatedTime),
            });
        }));
        api.MapPost("/shares", (HttpRequest request) => HttpJson.HandleAsync(async () =>
        {
            var token = TokenOf(hosted, request);
            var body = await HttpJson.ReadObjectAsync(request, limits.MaxHttpBodyBytes).ConfigureAwait(false);
            // A link or photo that is no absolute address reaches Share as null, the same as one
            // left out.
            var post = hosted.Network.Share(token, Address(body, "link"), HttpJson.Text(body, "title"), HttpJson.Text(body, "description"), Address(body, "photo"));
            hosted.Save();
            return HttpJson.Json(new JsonObject
            {
                ["id"] = post.Id,
                ["userId"] = post.UserId,
                ["link"] = post.Link?.AbsoluteUri,
                ["title"] = post.Title,
                ["description"] = post.Description,
                ["photo"] = post.Photo?.AbsoluteUri,
            });
        }));

        app.MapMethods("/" + HostedSocialNetwork.GraphPrefix + "{**path}", ["GET", "DELETE"], (HttpRequest request, string path) => HttpJson.Handle(() =>
        {
            var network = hosted.Network;
            // Pictures are answered before any token is looked at, so they load without one. A
            // DELETE on such a path goes on to the graph.
            if (request.Method == "GET" && path.EndsWith("/picture", StringComparison.Ordinal))
                return Page(SocialNetworkPages.Answer(network, new Uri(network.GraphRoot, path)));
            // The Authorization header wins over the access_token query parameter.
            var token = HttpJson.Bearer(request) ?? request.Query["access_token"].ToString();
            // Rebuilds the query without the token, which Graph takes as its own argument. For
            // example, fields=id,name&access_token=T becomes fields=id%2Cname, and a repeated
            // a=1&a=2 is joined into a=1%2C2.
            var query = string.Join('&', request.Query.Where(q => q.Key != "access_token")
                .Select(q => Uri.EscapeDataString(q.Key) + "=" + Uri.EscapeDataString(q.Value.ToString())));
            var answer = network.Graph(token, "/" + path + (query.Length > 0 ? "?" + query : ""),
                request.Method == "DELETE" ? GraphMethod.Delete : GraphMethod.Get);
            // A GET or a failed DELETE skips the write to the store.
            if (request.Method == "DELETE" && !answer.IsError) hosted.Save();
            // Graph errors keep the network's own body and status instead of becoming a
            // ServerException.
            return Results.Text(answer.Body, "application/json; charset=utf-8", statusCode: answer.StatusCode);
        }));
        app.MapGet("/" + HostedSocialNetwork.WebPrefix + "{**path}", (string path) => HttpJson.Handle(() =>
            Page(SocialNetworkPages.Answer(hosted.Network, new Uri(hosted.Network.WebRoot, path)))));
    }

    /// <summary>
    /// Finds the token the network knows for the request's bearer text; no match ends the request
    /// as unauthenticated, so callers never handle null.
    /// </summary>
    private static SocialAccessToken TokenOf(HostedSocialNetwork hosted, HttpRequest request) =>
        hosted.Network.FindToken(HttpJson.Bearer(request))
        ?? throw new ServerException(ErrorCodes.Unauthenticated, "The request needs a social network token (Authorization: Bearer).");

    private static IResult People(IEnumerable<SocialUserRecord> people) =>
        HttpJson.Json(new JsonArray([.. people.Select(p => JsonSerializer.SerializeToNode(p, RecordOptions))]));

    /// <summary>
    /// Null, meaning the network has no such page, becomes 404. A page with a status other than OK
    /// is sent with that status, which Results.Bytes has no parameter for.
    /// </summary>
    private static IResult Page(SocialNetworkPages.Page? page) =>
        page == null ? Results.NotFound()
        : page.Status == System.Net.HttpStatusCode.OK ? Results.Bytes(page.Body, page.MediaType)
        : Results.Text(page.Body, page.MediaType, statusCode: (int)page.Status);

    /// <summary>
    /// Splits a comma-separated query value: "a, ,b" gives a and b, and an absent parameter gives
    /// an empty array, not null.
    /// </summary>
    private static string[] List(string? text) => (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Returns null both for an absent member and for text that is not absolute, such as
    /// "photo.png", so the caller cannot tell them apart.
    /// </summary>
    private static Uri? Address(JsonObject body, string name) =>
        HttpJson.Text(body, name) is { } text && Uri.TryCreate(text, UriKind.Absolute, out var uri) ? uri : null;
}
