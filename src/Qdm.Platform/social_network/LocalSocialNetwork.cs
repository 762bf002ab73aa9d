using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Qdm.Platform.Auth;

namespace Qdm.Platform.SocialNetwork;

/// <summary>
/// The social network itself, kept in this process: its people, the tokens it issued, the app requests and
/// posts. It answers graph requests with the JSON a public graph interface gives (data arrays, paging,
/// picture.data.url, age_range min/max, error objects), and checks its tokens for the sign-in of the
/// authentication service. Safe to call from any thread.
/// </summary>
public sealed class LocalSocialNetwork : ISocialNetworkService, ISocialTokenValidator
{
    public const string UserFriendsPermission = "user_friends";
    public const string PublicProfilePermission = "public_profile";
    public const string InvalidTokenError = "Invalid OAuth access token.";

    private const int DefaultPageSize = 25;
    private const string DefaultUserFields = "id,name";
    private const string SilhouettePicture = "silhouette.png";
    private static readonly string[] KnownPermissions = [PublicProfilePermission, UserFriendsPermission, "email"];
    private static readonly string[] UserFields = ["id", "name", "first_name", "last_name", "gender", "age_range", "picture", "installed"];

    private readonly object gate = new();
    private readonly Dictionary<string, SocialUserRecord> users = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SocialAccessToken> tokens = new(StringComparer.Ordinal);
    private readonly List<SentAppRequest> appRequests = [];
    private readonly List<SocialPost> posts = [];
    private readonly string? pictureFolder;
    private readonly TimeProvider time;
    private long nextRequestId = 700_000_000_001;
    private long nextPostId = 900_000_000_001;
    private int activations;
    private bool reachable = true;

    public LocalSocialNetwork(SocialNetworkData data, Uri graphRoot, Uri webRoot, string? pictureFolder, TimeProvider time)
    {
        if (string.IsNullOrEmpty(data.Player.Id)) throw new InvalidDataException("The social network has no player.");
        AppId = data.AppId;
        AppName = data.AppName;
        Player = data.Player;
        Friends = data.Friends;
        GraphRoot = EndWithSlash(graphRoot);
        WebRoot = EndWithSlash(webRoot);
        this.pictureFolder = pictureFolder;
        this.time = time;
        users[Player.Id] = Player;
        foreach (var friend in Friends) users[friend.Id] = friend;
        foreach (var request in data.AppRequests)
            appRequests.Add(new SentAppRequest(request.Id, request.From, [Player.Id], null, request.Message ?? "", request.Data, request.CreatedTime));
    }

    /// <summary>The local network as the game's assets describe it (data file and pictures under assets/).</summary>
    /// <param name="graphRoot">In place of the configured graph root (a test's loopback server that serves the pictures).</param>
    public static LocalSocialNetwork FromAssets(SocialNetworkConfig config, TimeProvider time, string? assetsFolder = null, Uri? graphRoot = null)
    {
        assetsFolder ??= Path.Combine(AppContext.BaseDirectory, "assets");
        var data = SocialNetworkData.Load(Path.Combine(assetsFolder, config.DataFile));
        return new LocalSocialNetwork(data, graphRoot ?? config.GraphRootUri, config.WebRootUri, Path.Combine(assetsFolder, config.PictureFolder), time);
    }

    public string AppId { get; }

    public string AppName { get; }

    /// <summary>The person logged in on this device.</summary>
    public SocialUserRecord Player { get; }

    public IReadOnlyList<SocialUserRecord> Friends { get; }

    /// <summary>Root of the graph addresses (pictures: root + user id + "/picture"), ending with "/".</summary>
    public Uri GraphRoot { get; }

    /// <summary>Root of the network's web pages (posts: root + user id + "/posts/" + post id), ending with "/".</summary>
    public Uri WebRoot { get; }

    /// <summary>False while the device cannot reach the network: every request then fails.</summary>
    public bool IsReachable
    {
        get => Volatile.Read(ref reachable);
        set => Volatile.Write(ref reachable, value);
    }

    /// <summary>How many application starts the app reported.</summary>
    public int Activations
    {
        get
        {
            lock (gate) return activations;
        }
    }

    /// <summary>Every app request the network holds, the data file's and those sent since.</summary>
    public IReadOnlyList<SentAppRequest> AppRequests
    {
        get
        {
            lock (gate) return [.. appRequests];
        }
    }

    public IReadOnlyList<SocialPost> Posts
    {
        get
        {
            lock (gate) return [.. posts];
        }
    }

    /// <summary>What the network has changed since it was made: its tokens, app requests and posts, to keep across restarts.</summary>
    public SocialNetworkState ExportState()
    {
        lock (gate) return new SocialNetworkState([.. tokens.Values], [.. appRequests], [.. posts]);
    }

    /// <summary>Takes back a state <see cref="ExportState"/> gave (the data file's requests included, as they were then).</summary>
    public void RestoreState(SocialNetworkState state)
    {
        lock (gate)
        {
            tokens.Clear();
            foreach (var token in state.Tokens) tokens[token.TokenString] = token;
            appRequests.Clear();
            appRequests.AddRange(state.AppRequests);
            posts.Clear();
            posts.AddRange(state.Posts);
        }
    }

    public static string FormatTime(DateTimeOffset value) =>
        value.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'+0000'", CultureInfo.InvariantCulture);

    public Uri PictureAddress(string userId) => new(GraphRoot, Uri.EscapeDataString(userId) + "/picture");

    public Uri PostAddress(string userId, string postId) =>
        new(WebRoot, Uri.EscapeDataString(userId) + "/posts/" + Uri.EscapeDataString(postId));

    public SocialUserRecord? FindUser(string userId)
    {
        lock (gate) return users.GetValueOrDefault(userId);
    }

    /// <summary>
    /// The picture file's bytes and media type; for a user without picture the silhouette the graph shows
    /// for him; null for anyone the network does not know or whose picture file is missing.
    /// </summary>
    public (byte[] Bytes, string MediaType)? ReadPicture(string userId)
    {
        var user = FindUser(userId);
        if (user == null || pictureFolder == null) return null;
        var file = string.IsNullOrEmpty(user.Picture) ? SilhouettePicture : user.Picture;
        // The data file names a file inside the picture folder, never a path out of it.
        if (Path.GetFileName(file) != file) return null;
        var path = Path.Combine(pictureFolder, file);
        if (!File.Exists(path)) return null;
        var mediaType = Path.GetExtension(file).ToLowerInvariant() switch
        {
            ".jpg" or ".jpeg" => "image/jpeg",
            _ => "image/png",
        };
        return (File.ReadAllBytes(path), mediaType);
    }

    public SocialPost? FindPost(string userId, string postId)
    {
        lock (gate) return posts.FirstOrDefault(p => p.UserId == userId && p.Id == postId);
    }

    public void ReportActivation()
    {
        lock (gate) activations++;
    }

    /// <summary>Everybody the network knows: the player first, then his friends.</summary>
    public IReadOnlyList<SocialUserRecord> People => [Player, .. Friends];

    /// <summary>
    /// A person's friends. Friendship is mutual: the player's are the data file's friends, and each of them has
    /// the player as friend, so the network hosted for many devices shows every friend the other.
    /// </summary>
    public IReadOnlyList<SocialUserRecord> FriendsOf(string userId)
    {
        if (userId == Player.Id) return Friends;
        return Friends.Any(f => f.Id == userId) ? [Player] : [];
    }

    /// <summary>Issues a token for the player with the permissions the network knows of; others are declined.</summary>
    public SocialAccessToken IssueToken(IEnumerable<string> permissions) => IssueTokenFor(Player.Id, permissions);

    public void RevokeToken(string tokenString)
    {
        lock (gate) tokens.Remove(tokenString);
    }

    /// <summary>The token this network issued and has not revoked, or null for any other text.</summary>
    public SocialAccessToken? FindToken(string? tokenString)
    {
        if (string.IsNullOrEmpty(tokenString)) return null;
        lock (gate) return tokens.GetValueOrDefault(tokenString);
    }

    /// <summary>
    /// The user id of a token this network issued and has not revoked, or null for any other text. Faults
    /// when the network cannot be reached: that token may well be valid.
    /// </summary>
    public async Task<string?> ValidateAsync(string accessToken)
    {
        await Task.Yield();
        if (!IsReachable) throw new HttpRequestException(SocialNetworkClient.UnreachableError);
        return FindToken(accessToken)?.UserId;
    }

    /// <summary>Answers a graph request made with the given token ("/me?fields=...", "/me/friends", ...).</summary>
    public GraphAnswer Graph(string? tokenString, string query, GraphMethod method)
    {
        var (path, parameters) = SplitQuery(query);
        var token = FindToken(tokenString);
        if (token == null)
        {
            return string.IsNullOrEmpty(tokenString)
                ? Fail(400, 2500, "An active access token must be used to query information about the current user.")
                : Fail(400, 190, InvalidTokenError);
        }

        lock (gate)
        {
            return (method, path) switch
            {
                (GraphMethod.Get, "me") => AnswerUser(token.UserId, parameters),
                (GraphMethod.Get, "me/friends") => AnswerFriends(token, parameters),
                (GraphMethod.Get, "me/apprequests") => AnswerAppRequests(token.UserId, parameters),
                (GraphMethod.Delete, _) when !path.Contains('/', StringComparison.Ordinal) => DeleteAppRequest(token.UserId, path),
                _ => Fail(400, 2500, "Unknown path components: /" + path),
            };
        }
    }

    /// <summary>Stores an app request from the token's user to the given friends and returns it.</summary>
    /// <exception cref="UnauthorizedAccessException">The network did not issue the token, or revoked it.</exception>
    public SentAppRequest SendAppRequest(SocialAccessToken token, IReadOnlyList<string> to, string? title, string message, string? data)
    {
        lock (gate)
        {
            CheckIssued(token);
            var id = NewId(ref nextRequestId, i => appRequests.Any(r => r.Id == i));
            var request = new SentAppRequest(id, token.UserId, [.. to], title, message, data, time.GetUtcNow());
            appRequests.Add(request);
            return request;
        }
    }

    /// <exception cref="UnauthorizedAccessException">The network did not issue the token, or revoked it.</exception>
    public SocialPost Share(SocialAccessToken token, Uri? link, string? title, string? description, Uri? photo)
    {
        lock (gate)
        {
            CheckIssued(token);
            var id = NewId(ref nextPostId, i => posts.Any(p => p.Id == i));
            var post = new SocialPost(id, token.UserId, link, title, description, photo);
            posts.Add(post);
            return post;
        }
    }

    /// <summary>
    /// A token of another person of the network, as his own device gets it at login; the network answers his
    /// requests as it answers the player's.
    /// </summary>
    public SocialAccessToken IssueTokenFor(string userId, IEnumerable<string> permissions)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        var asked = permissions.Distinct(StringComparer.Ordinal).ToList();
        var granted = asked.Where(KnownPermissions.Contains).Prepend(PublicProfilePermission).Distinct().ToList();
        var declined = asked.Where(p => !KnownPermissions.Contains(p)).ToList();
        var text = "LSN" + Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        var token = new SocialAccessToken(text, userId, granted, declined);
        lock (gate) tokens[text] = token;
        return token;
    }

    /// <summary>The friends an app request may go to, after the dialog's filters and exclusions.</summary>
    public IReadOnlyList<SocialUserRecord> RequestCandidates(IReadOnlyList<string> filters, IReadOnlyList<string> excludeIds) =>
        RequestCandidates(Player.Id, filters, excludeIds);

    /// <summary>The friends of <paramref name="userId"/> an app request from him may go to.</summary>
    public IReadOnlyList<SocialUserRecord> RequestCandidates(string userId, IReadOnlyList<string> filters, IReadOnlyList<string> excludeIds)
    {
        IEnumerable<SocialUserRecord> candidates = FriendsOf(userId);
        if (filters.Contains("app_non_users")) candidates = candidates.Where(f => !f.IsPlayer);
        else if (filters.Contains("app_users")) candidates = candidates.Where(f => f.IsPlayer);
        return [.. candidates.Where(f => !excludeIds.Contains(f.Id))];
    }

    // Every request proves itself with a token the network issued and still holds, whatever object carries
    // it: a revoked token or one made up by the caller sends and posts nothing. Called under the gate.
    private void CheckIssued(SocialAccessToken token)
    {
        if (!tokens.TryGetValue(token.TokenString ?? "", out var issued) || issued.UserId != token.UserId)
            throw new UnauthorizedAccessException(InvalidTokenError);
    }

    private GraphAnswer AnswerUser(string userId, IReadOnlyDictionary<string, string> parameters)
    {
        var fields = ParseFields(parameters.GetValueOrDefault("fields"));
        return UnknownField(fields) ?? Ok(UserNode(users[userId], fields));
    }

    private GraphAnswer AnswerFriends(SocialAccessToken token, IReadOnlyDictionary<string, string> parameters)
    {
        var fields = ParseFields(parameters.GetValueOrDefault("fields"));
        if (UnknownField(fields) is { } failed) return failed;

        // Friends lists show only the friends who use the app too, and only with the friends permission.
        var friends = FriendsOf(token.UserId);
        var visible = token.Permissions.Contains(UserFriendsPermission)
            ? friends.Where(f => f.IsPlayer).ToList()
            : [];
        var answer = Page(visible, parameters, "me/friends", friend => UserNode(friend, fields), f => f.Id);
        answer["summary"] = new JsonObject { ["total_count"] = friends.Count };
        return Ok(answer);
    }

    private GraphAnswer AnswerAppRequests(string userId, IReadOnlyDictionary<string, string> parameters)
    {
        var received = appRequests
            .Where(r => r.To.Contains(userId))
            .OrderByDescending(r => r.CreatedTime)
            .ToList();
        return Ok(Page(received, parameters, "me/apprequests", r => AppRequestNode(r, userId), r => RequestNodeId(r, userId)));
    }

    private GraphAnswer DeleteAppRequest(string userId, string nodeId)
    {
        // A received request is named by its id and its recipient; only the recipient may delete it.
        var separator = nodeId.LastIndexOf('_');
        var request = separator > 0 && nodeId[(separator + 1)..] == userId
            ? appRequests.FirstOrDefault(r => r.Id == nodeId[..separator] && r.To.Contains(userId))
            : null;
        if (request == null)
            return Fail(404, 803, "(#803) Some of the aliases you requested do not exist: " + nodeId);

        appRequests.Remove(request);
        var remaining = request.To.Where(t => t != userId).ToList();
        if (remaining.Count > 0) appRequests.Add(request with { To = remaining });
        return Ok(new JsonObject { ["success"] = true });
    }

    private static GraphAnswer? UnknownField(List<(string Name, string? Type)> fields)
    {
        var unknown = fields.FirstOrDefault(f => !UserFields.Contains(f.Name));
        return unknown.Name == null ? null : Fail(400, 100, $"(#100) Tried accessing nonexisting field ({unknown.Name}) on node type (User)");
    }

    private JsonObject UserNode(SocialUserRecord user, List<(string Name, string? Type)> fields)
    {
        if (fields.Count == 0) fields = ParseFields(DefaultUserFields);
        var node = new JsonObject();
        foreach (var (name, type) in fields)
        {
            switch (name)
            {
                case "id":
                    node["id"] = user.Id;
                    break;
                case "name":
                    node["name"] = user.Name;
                    break;
                case "first_name":
                    node["first_name"] = user.Name.Split(' ')[0];
                    break;
                case "last_name":
                    node["last_name"] = user.Name.Contains(' ', StringComparison.Ordinal) ? user.Name[(user.Name.IndexOf(' ', StringComparison.Ordinal) + 1)..] : "";
                    break;
                case "gender" when user.Gender != null:
                    node["gender"] = user.Gender;
                    break;
                case "age_range" when user.AgeMin != null || user.AgeMax != null:
                    var range = new JsonObject();
                    if (user.AgeMin != null) range["min"] = user.AgeMin;
                    if (user.AgeMax != null) range["max"] = user.AgeMax;
                    node["age_range"] = range;
                    break;
                case "picture":
                    node["picture"] = PictureNode(user, type);
                    break;
                case "installed" when user.IsPlayer:
                    node["installed"] = true;
                    break;
            }
        }
        // The graph names every node it returns.
        if (!node.ContainsKey("id")) node["id"] = user.Id;
        return node;
    }

    private JsonObject PictureNode(SocialUserRecord user, string? type)
    {
        var size = type switch
        {
            "normal" => 100,
            "large" => 200,
            _ => 50,
        };
        return new JsonObject
        {
            ["data"] = new JsonObject
            {
                ["height"] = size,
                ["is_silhouette"] = string.IsNullOrEmpty(user.Picture),
                ["url"] = PictureAddress(user.Id) + "?type=" + (type ?? "small"),
                ["width"] = size,
            },
        };
    }

    private JsonObject AppRequestNode(SentAppRequest request, string recipientId)
    {
        var node = new JsonObject
        {
            ["application"] = new JsonObject { ["name"] = AppName, ["id"] = AppId },
            ["created_time"] = FormatTime(request.CreatedTime),
            ["from"] = PersonNode(request.From),
            ["message"] = request.Message,
            ["to"] = PersonNode(recipientId),
        };
        if (request.Data != null) node["data"] = request.Data;
        node["id"] = RequestNodeId(request, recipientId);
        return node;
    }

    private JsonObject PersonNode(string userId)
    {
        var node = new JsonObject();
        if (users.TryGetValue(userId, out var user)) node["name"] = user.Name;
        node["id"] = userId;
        return node;
    }

    private static string RequestNodeId(SentAppRequest request, string recipientId) => request.Id + "_" + recipientId;

    private JsonObject Page<T>(
        IReadOnlyList<T> items,
        IReadOnlyDictionary<string, string> parameters,
        string path,
        Func<T, JsonNode> node,
        Func<T, string> cursorOf)
    {
        var limit = int.TryParse(parameters.GetValueOrDefault("limit"), NumberStyles.None, CultureInfo.InvariantCulture, out var l) && l > 0
            ? l
            : DefaultPageSize;
        var start = 0;
        if (parameters.GetValueOrDefault("after") is { } after && DecodeCursor(after) is { } afterId)
        {
            var index = items.ToList().FindIndex(i => cursorOf(i) == afterId);
            start = index < 0 ? items.Count : index + 1;
        }
        var page = items.Skip(start).Take(limit).ToList();
        var answer = new JsonObject { ["data"] = new JsonArray([.. page.Select(node)]) };
        if (page.Count > 0)
        {
            var paging = new JsonObject
            {
                ["cursors"] = new JsonObject
                {
                    ["before"] = EncodeCursor(cursorOf(page[0])),
                    ["after"] = EncodeCursor(cursorOf(page[^1])),
                },
            };
            if (start + page.Count < items.Count)
            {
                var next = new StringBuilder(GraphRoot + path + "?limit=" + limit + "&after=" + EncodeCursor(cursorOf(page[^1])));
                if (parameters.TryGetValue("fields", out var fields)) next.Append("&fields=").Append(Uri.EscapeDataString(fields));
                paging["next"] = next.ToString();
            }
            answer["paging"] = paging;
        }
        return answer;
    }

    private static string EncodeCursor(string id) => Convert.ToBase64String(Encoding.UTF8.GetBytes(id));

    private static string? DecodeCursor(string cursor)
    {
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(cursor));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static List<(string Name, string? Type)> ParseFields(string? fields)
    {
        var parsed = new List<(string, string?)>();
        if (string.IsNullOrWhiteSpace(fields)) return parsed;
        foreach (var raw in fields.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // "picture.type(large)" asks a picture of a given size.
            var dot = raw.IndexOf('.', StringComparison.Ordinal);
            if (dot < 0)
            {
                parsed.Add((raw, null));
                continue;
            }
            var modifier = raw[(dot + 1)..];
            string? type = null;
            if (modifier.StartsWith("type(", StringComparison.Ordinal) && modifier.EndsWith(')'))
                type = modifier[5..^1];
            parsed.Add((raw[..dot], type));
        }
        return parsed;
    }

    private static (string Path, IReadOnlyDictionary<string, string> Parameters) SplitQuery(string query)
    {
        var question = query.IndexOf('?', StringComparison.Ordinal);
        var path = (question < 0 ? query : query[..question]).Trim('/');
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        if (question >= 0)
        {
            foreach (var pair in query[(question + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var equals = pair.IndexOf('=', StringComparison.Ordinal);
                var key = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
                parameters[key] = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..]);
            }
        }
        return (path, parameters);
    }

    private static string NewId(ref long counter, Func<string, bool> taken)
    {
        string id;
        do id = (counter++).ToString(CultureInfo.InvariantCulture);
        while (taken(id));
        return id;
    }

    private static GraphAnswer Ok(JsonObject body) => new(200, GraphJson.Write(body), null);

    private static GraphAnswer Fail(int status, int code, string message)
    {
        var body = new JsonObject
        {
            ["error"] = new JsonObject
            {
                ["message"] = message,
                ["type"] = "OAuthException",
                ["code"] = code,
            },
        };
        return new GraphAnswer(status, GraphJson.Write(body), message);
    }

    private static Uri EndWithSlash(Uri root) =>
        root.AbsoluteUri.EndsWith('/') ? root : new Uri(root.AbsoluteUri + "/");
}
