/*
 * Talks to the server's social endpoints with blocking HTTP calls and remembers what rarely
 * changes. Public members build a request, mostly through Get or Send; Exchange performs it and
 * turns a transport failure into null, and Parse does the same for refusals and bodies that are
 * not JSON. The callers decide what null means: a fallback value, an HttpRequestException or
 * nothing. The current token comes from IssueToken, so calls that present the current one go out
 * without a token until it has run.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Qdm.Platform.Logging;
using Qdm.Platform.SocialNetwork;

namespace Qdm.Platform.Hosted;

/// <summary>
/// The social network the server hosts, so that friends on different machines see each other and their
/// requests. This device logs in as one person of the network (<see cref="Player"/>). The client's calls are
/// synchronous by their shape, so each request is bounded by <see cref="RequestTimeout"/>; a failed one
/// answers as the unreachable network does, and never throws into the game.
/// </summary>
public sealed class HostedSocialNetwork : ISocialNetworkService
{
    /// <summary>
    /// Bounds each exchange here and is also the timeout of the HttpClient that HostedBackend
    /// creates, so a change affects both.
    /// </summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Lets JSON names such as "name" fill record properties such as Name.
    /// </summary>
    private static readonly JsonSerializerOptions RecordOptions = new() { PropertyNameCaseInsensitive = true };

    private readonly HttpClient http;
    private string? personId;
    private readonly TimeProvider time;
    private readonly ILog? log;
    /// <summary>
    /// Guards the remembered person, app name, token and friends. It is released before a request
    /// starts, so a slow server does not block readers of remembered values; two threads may
    /// therefore fetch the same value at once.
    /// </summary>
    private readonly object gate = new();
    private SocialUserRecord? player;
    private string? appName;
    private SocialAccessToken? token;
    private IReadOnlyList<SocialUserRecord>? friends;

    /// <param name="personId">Who this device logs in as; null: the network's first person.</param>
    /// <param name="time">Stamps a sent request the server's answer gives no time for.</param>
    internal HostedSocialNetwork(HttpClient http, string? personId, TimeProvider time, ILog? log)
    {
        this.http = http;
        this.personId = personId;
        this.time = time;
        this.log = log;
    }

    public string AppName
    {
        get
        {
            lock (gate)
            {
                if (appName != null) return appName;
            }
            var app = Get("social/v1/app", bearer: false);
            var name = app == null ? null : FrameReader.Text(app.AsObject(), "appName");
            lock (gate) return appName = name ?? "QDM";
        }
    }

    /// <summary>The person this device logs in as.</summary>
    public SocialUserRecord Player
    {
        get
        {
            lock (gate)
            {
                if (player != null) return player;
            }
            var id = PersonId;
            var found = Read<SocialUserRecord>(Get("social/v1/people/" + Uri.EscapeDataString(id), bearer: false));
            // This substitute is not remembered, so the next read asks the server again.
            if (found == null) return new SocialUserRecord { Id = id, Name = id };
            // The first stored record wins, so threads that fetched at the same time get the same
            // instance.
            lock (gate) return player ??= found;
        }
    }

    public IReadOnlyList<SocialUserRecord> Friends
    {
        get
        {
            lock (gate)
            {
                if (friends != null) return friends;
            }
            var list = Read<List<SocialUserRecord>>(Get("social/v1/me/friends", bearer: true));
            // A failed request is not remembered and will be tried again, while an empty list from
            // the server is kept like any other.
            if (list == null) return [];
            lock (gate) return friends = list;
        }
    }

    /// <summary>Each request finds out for itself; a failed one answers as an unreachable network does.</summary>
    public bool IsReachable => true;

    private ILog Log => log ?? EngineLog.Current;

    /// <summary>
    /// The configured id, or else the id of the first person the server lists, looked up on first
    /// use and then kept. If the list is empty or cannot be fetched this throws and stores nothing,
    /// so a later call tries again.
    /// </summary>
    private string PersonId
    {
        get
        {
            lock (gate)
            {
                if (personId != null) return personId;
            }
            var first = Read<List<SocialUserRecord>>(Get("social/v1/people", bearer: false))?.FirstOrDefault()?.Id;
            if (first == null) throw new HttpRequestException(SocialNetworkClient.UnreachableError);
            lock (gate) return personId ??= first;
        }
    }

    /// <summary>
    /// The answer is dropped: a refusal or an unreachable server leaves only a warning in the log.
    /// </summary>
    public void ReportActivation() => Send(HttpMethod.Post, "social/v1/activations", null, bearer: false);

    /// <summary>
    /// Logs in without a bearer token and makes the issued token the current one, which Friends and
    /// RequestCandidates then present. Throws when the login fails or its answer holds no token,
    /// leaving the previous token in place.
    /// </summary>
    public SocialAccessToken IssueToken(IEnumerable<string> permissions)
    {
        var asked = new JsonArray([.. permissions.Select(p => (JsonNode)p)]);
        var id = PersonId;
        var answer = Send(HttpMethod.Post, "social/v1/login", new JsonObject { ["userId"] = id, ["permissions"] = asked }, bearer: false)
            ?? throw new HttpRequestException(SocialNetworkClient.UnreachableError);
        var text = FrameReader.Text(answer.AsObject(), "accessToken") ?? throw new HttpRequestException("The social network gave no token.");
        var issued = new SocialAccessToken(text, FrameReader.Text(answer.AsObject(), "userId") ?? id,
            Texts(answer["permissions"]), Texts(answer["declinedPermissions"]));
        // The friends were read with the previous token, so both change under one lock.
        lock (gate)
        {
            token = issued;
            friends = null;
        }
        return issued;
    }

    public void RevokeToken(string tokenString)
    {
        lock (gate)
        {
            // Revoking an older token must not log out the current one.
            if (token?.TokenString == tokenString)
            {
                token = null;
                friends = null;
            }
        }
        using var request = new HttpRequestMessage(HttpMethod.Post, "social/v1/logout");
        // Presents the token being revoked, as the current one may differ or be cleared already.
        // The result is ignored, so the local logout stands even when the server is not reached.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokenString);
        Exchange(request);
    }

    public GraphAnswer Graph(string? tokenString, string query, GraphMethod method)
    {
        // The address below already ends in a slash: "/me/friends" becomes
        // "social/graph/me/friends", without a double slash.
        var relative = query.TrimStart('/');
        using var request = new HttpRequestMessage(method switch
        {
            GraphMethod.Delete => HttpMethod.Delete,
            GraphMethod.Post => HttpMethod.Post,
            _ => HttpMethod.Get,
        }, "social/graph/" + relative);
        if (!string.IsNullOrEmpty(tokenString)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokenString);
        var answer = Exchange(request);
        // Status 0 marks that no HTTP answer came. Refusals do not end here: they keep the
        // server's status and body, which is why this method bypasses Parse.
        if (answer == null) return new GraphAnswer(0, "", SocialNetworkClient.UnreachableError);
        var (status, body) = answer.Value;
        // Set only when the body carries an "error" object; a failing status without one is
        // visible in the status alone.
        var error = FrameReader.Parse(body)?["error"] is JsonObject e ? FrameReader.Text(e, "message") ?? "error" : null;
        return new GraphAnswer((int)status, body, error);
    }

    public IReadOnlyList<SocialUserRecord> RequestCandidates(IReadOnlyList<string> filters, IReadOnlyList<string> excludeIds)
    {
        // Each list travels as one parameter, joined before escaping: ids 1 and 2 give
        // "exclude=1%2C2".
        var address = "social/v1/apprequest-candidates?filters=" + Uri.EscapeDataString(string.Join(',', filters))
            + "&exclude=" + Uri.EscapeDataString(string.Join(',', excludeIds));
        // Throws where Friends returns an empty list, so a failure is not mistaken for having no
        // candidates.
        return Read<List<SocialUserRecord>>(Get(address, bearer: true)) ?? throw new HttpRequestException(SocialNetworkClient.UnreachableError);
    }

    /// <summary>
    /// Presents the token passed in, not the current one. The result is built from the server's
    /// answer; sender, message and time fall back to local values when it lacks them, and an
    /// unparsable time counts as lacking.
    /// </summary>
    public SentAppRequest SendAppRequest(SocialAccessToken token, IReadOnlyList<string> to, string? title, string message, string? data)
    {
        var body = new JsonObject
        {
            ["to"] = new JsonArray([.. to.Select(t => (JsonNode)t)]),
            ["title"] = title,
            ["message"] = message,
            ["data"] = data,
        };
        var answer = Send(HttpMethod.Post, "social/v1/apprequests", body, token.TokenString)?.AsObject()
            ?? throw new HttpRequestException(SocialNetworkClient.UnreachableError);
        return new SentAppRequest(
            FrameReader.Text(answer, "id") ?? "",
            FrameReader.Text(answer, "from") ?? token.UserId,
            Texts(answer["to"]),
            FrameReader.Text(answer, "title"),
            FrameReader.Text(answer, "message") ?? message,
            FrameReader.Text(answer, "data"),
            DateTimeOffset.TryParse(FrameReader.Text(answer, "createdTime"), System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var created) ? created : time.GetUtcNow());
    }

    public SocialPost Share(SocialAccessToken token, Uri? link, string? title, string? description, Uri? photo)
    {
        var body = new JsonObject { ["link"] = link?.AbsoluteUri, ["title"] = title, ["description"] = description, ["photo"] = photo?.AbsoluteUri };
        var answer = Send(HttpMethod.Post, "social/v1/shares", body, token.TokenString)?.AsObject()
            ?? throw new HttpRequestException(SocialNetworkClient.UnreachableError);
        // Only the id comes from the server; the rest repeats what was sent.
        return new SocialPost(FrameReader.Text(answer, "id") ?? "", token.UserId, link, title, description, photo);
    }

    /// <summary>
    /// Anything but an array gives an empty list, and a null item becomes "" so that the count
    /// stays the same.
    /// </summary>
    private static IReadOnlyList<string> Texts(JsonNode? node) =>
        node is JsonArray list ? [.. list.Select(item => item?.GetValue<string>() ?? "")] : [];

    /// <summary>
    /// Null stands both for no answer and for JSON that does not fit T, so callers have one failure
    /// case to handle.
    /// </summary>
    private static T? Read<T>(JsonNode? node)
        where T : class
    {
        if (node == null) return null;
        try
        {
            return node.Deserialize<T>(RecordOptions);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private JsonNode? Get(string address, bool bearer)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        if (bearer) Authorize(request, null);
        return Parse(Exchange(request), address);
    }

    /// <summary>
    /// Maps the flag to the overload's convention: true becomes null, the current token, and false
    /// becomes "", no token.
    /// </summary>
    private JsonNode? Send(HttpMethod method, string address, JsonNode? body, bool bearer) => Send(method, address, body, bearer ? null : "");

    /// <param name="bearer">The token to present; null: the current one; "": none.</param>
    private JsonNode? Send(HttpMethod method, string address, JsonNode? body, string? bearer)
    {
        using var request = new HttpRequestMessage(method, address);
        if (body != null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        if (bearer != "") Authorize(request, bearer);
        return Parse(Exchange(request), address);
    }

    /// <summary>
    /// An explicit token wins over the current one; with neither, the request goes out without the
    /// header.
    /// </summary>
    private void Authorize(HttpRequestMessage request, string? bearer)
    {
        var text = bearer;
        if (text == null)
        {
            lock (gate) text = token?.TokenString;
        }
        if (text != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", text);
    }

    private JsonNode? Parse((HttpStatusCode Status, string Body)? answer, string address)
    {
        if (answer == null) return null;
        var (status, body) = answer.Value;
        // Any status outside 200 to 299 is a refusal: 204 passes, 304 and 404 do not.
        if ((int)status is < 200 or > 299)
        {
            var error = FrameReader.Parse(body)?["error"] as JsonObject;
            // The query is cut from the logged address, which keeps filters and person ids out of
            // the log.
            Log.Warning($"The social network refused {address.Split('?')[0]}: {(int)status} {(error == null ? "" : FrameReader.Text(error, "message"))}");
            return null;
        }
        // Success without a body must differ from null, which callers take as failure.
        if (body.Length == 0) return new JsonObject();
        try
        {
            return JsonNode.Parse(body);
        }
        catch (JsonException)
        {
            Log.Warning($"The social network's answer to {address.Split('?')[0]} is not JSON; it was ignored.");
            return null;
        }
    }

    /// <summary>
    /// Returns any HTTP answer, refusals included; null means that no complete answer came. The
    /// caller keeps ownership of the request and disposes it.
    /// </summary>
    private (HttpStatusCode Status, string Body)? Exchange(HttpRequestMessage request)
    {
        try
        {
            using var cancel = new CancellationTokenSource(RequestTimeout);
            // Send buffers the whole body before it returns, so the time limit covers the download
            // too and the read below works from memory.
            using var response = http.Send(request, cancel.Token);
            using var reader = new StreamReader(response.Content.ReadAsStream(cancel.Token));
            var body = reader.ReadToEnd();
            return (response.StatusCode, body);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            Log.Warning("The social network could not be reached: " + e.Message);
            return null;
        }
    }
}
