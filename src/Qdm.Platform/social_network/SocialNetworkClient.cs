using System.Text.Json.Nodes;

namespace Qdm.Platform.SocialNetwork;

/// <summary>
/// The app's client of the social network, shaped as the network's own client library is: state flags,
/// a current access token, and calls that answer through a callback. Each callback fires exactly once,
/// never inside the call that asked for it, on the synchronization context the call was made on (the main
/// thread in the game), or on a pool thread when there is none.
/// </summary>
public sealed class SocialNetworkClient
{
    public const string UnreachableError = "Could not reach the social network.";
    public const string NotInitializedError = "The social network client is not initialized.";
    public const string NotLoggedInError = "No user is logged in to the social network.";
    public const string NoRecipientError = "None of the request's recipients is a friend of the player.";

    private readonly ISocialNetworkService network;
    private readonly ISocialDialogs dialogs;
    private volatile SocialAccessToken? currentAccessToken;
    private volatile bool initialized;

    public SocialNetworkClient(ISocialNetworkService network, ISocialDialogs dialogs)
    {
        this.network = network;
        this.dialogs = dialogs;
    }

    public bool IsInitialized => initialized;

    public bool IsLoggedIn => currentAccessToken != null;

    public SocialAccessToken? CurrentAccessToken => currentAccessToken;

    /// <summary>Loads the app's settings from the network; stays uninitialized when it cannot be reached.</summary>
    public void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        Deliver(Task.FromResult(true), _ =>
        {
            if (network.IsReachable) initialized = true;
            onInitComplete();
        }, _ => true);
    }

    /// <summary>Reports an application start.</summary>
    public void ActivateApp()
    {
        if (initialized && network.IsReachable) network.ReportActivation();
    }

    /// <summary>Shows the login dialog; the player accepts or cancels.</summary>
    public void LogInWithReadPermissions(IEnumerable<string>? permissions, Action<SocialLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var asked = (permissions ?? []).ToList();
        Deliver(LogIn(asked), callback, e => new SocialLoginResult(false, e.Message, null, null));
    }

    /// <summary>A graph request on a path such as "/me?fields=id,name" with the current token.</summary>
    public void API(string query, GraphMethod method, Action<SocialGraphResult> callback)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(callback);
        Deliver(Task.FromResult(Graph(query, method)), callback, e => new SocialGraphResult(false, e.Message, null));
    }

    /// <summary>
    /// The app-request dialog. With recipients in <paramref name="to"/> the player confirms those; with none he
    /// picks among his friends after the filters ("app_users", "app_non_users") and exclusions.
    /// </summary>
    public void AppRequest(
        string message,
        IEnumerable<string>? to,
        IEnumerable<object>? filters,
        IEnumerable<string>? excludeIds,
        int? maxRecipients,
        string? data,
        string? title,
        Action<SocialAppRequestResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var dialog = new AppRequestDialog(
            title,
            message ?? "",
            [.. to ?? []],
            [],
            [.. (filters ?? []).OfType<string>()],
            maxRecipients);
        Deliver(SendAppRequest(dialog, [.. excludeIds ?? []], data), callback,
            e => new SocialAppRequestResult(false, e.Message, null, null, null));
    }

    /// <summary>The share dialog for a link; the player posts it or cancels.</summary>
    public void ShareLink(Uri? contentURL, string? contentTitle, string? contentDescription, Uri? photoURL, Action<SocialShareResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var dialog = new ShareDialog(contentURL, contentTitle, contentDescription, photoURL);
        Deliver(Share(dialog), callback, e => new SocialShareResult(false, e.Message, null, null));
    }

    /// <summary>Forgets the user on this device; the network no longer accepts his token.</summary>
    public void LogOut()
    {
        var token = Interlocked.Exchange(ref currentAccessToken, null);
        if (token != null) network.RevokeToken(token.TokenString);
    }

    private SocialGraphResult Graph(string query, GraphMethod method)
    {
        if (!network.IsReachable) return new SocialGraphResult(false, UnreachableError, null);
        var answer = network.Graph(currentAccessToken?.TokenString, query, method);
        return new SocialGraphResult(false, answer.ErrorMessage, answer.Body);
    }

    private async Task<SocialLoginResult> LogIn(List<string> permissions)
    {
        if (!initialized) return new SocialLoginResult(false, NotInitializedError, null, null);
        if (!network.IsReachable) return new SocialLoginResult(false, UnreachableError, null, null);
        if (!await dialogs.ConfirmLogin(new LoginDialog(network.AppName, network.Player, permissions)))
            return new SocialLoginResult(true, null, null, null);

        var token = network.IssueToken(permissions);
        var previous = Interlocked.Exchange(ref currentAccessToken, token);
        if (previous != null) network.RevokeToken(previous.TokenString);
        var raw = new JsonObject
        {
            ["access_token"] = token.TokenString,
            ["user_id"] = token.UserId,
            ["granted_permissions"] = new JsonArray([.. token.Permissions.Select(p => (JsonNode)p)]),
            ["declined_permissions"] = new JsonArray([.. token.DeclinedPermissions.Select(p => (JsonNode)p)]),
        };
        return new SocialLoginResult(false, null, GraphJson.Write(raw), token);
    }

    private async Task<SocialAppRequestResult> SendAppRequest(AppRequestDialog dialog, List<string> excludeIds, string? data)
    {
        var token = currentAccessToken;
        if (!network.IsReachable) return new SocialAppRequestResult(false, UnreachableError, null, null, null);
        if (token == null) return new SocialAppRequestResult(false, NotLoggedInError, null, null, null);

        var candidates = network.RequestCandidates(dialog.Filters, excludeIds);
        var picked = await dialogs.PickRecipients(dialog with { Candidates = candidates });
        if (picked == null) return new SocialAppRequestResult(true, null, null, null, null);

        // The dialog sends only to the player's friends, and never to more than the app allowed.
        var friends = network.Friends.Select(f => f.Id).ToHashSet(StringComparer.Ordinal);
        var recipients = picked.Where(friends.Contains).Distinct(StringComparer.Ordinal).ToList();
        if (dialog.MaxRecipients is > 0 and var max) recipients = [.. recipients.Take(max)];
        if (recipients.Count == 0)
        {
            return picked.Count == 0
                ? new SocialAppRequestResult(true, null, null, null, null)
                : new SocialAppRequestResult(false, NoRecipientError, null, null, null);
        }

        var request = network.SendAppRequest(token, recipients, dialog.Title, dialog.Message, data);
        var raw = new JsonObject
        {
            ["request"] = request.Id,
            ["to"] = new JsonArray([.. request.To.Select(t => (JsonNode)t)]),
        };
        return new SocialAppRequestResult(false, null, GraphJson.Write(raw), request.Id, request.To);
    }

    private async Task<SocialShareResult> Share(ShareDialog dialog)
    {
        var token = currentAccessToken;
        if (!network.IsReachable) return new SocialShareResult(false, UnreachableError, null, null);
        if (token == null) return new SocialShareResult(false, NotLoggedInError, null, null);
        if (!await dialogs.ConfirmShare(dialog)) return new SocialShareResult(true, null, null, null);

        var post = network.Share(token, dialog.ContentUrl, dialog.Title, dialog.Description, dialog.PhotoUrl);
        var raw = new JsonObject { ["postId"] = post.Id };
        return new SocialShareResult(false, null, GraphJson.Write(raw), post.Id);
    }

    private static void Deliver<T>(Task<T> work, Action<T> callback, Func<Exception, T> failed)
    {
        var context = SynchronizationContext.Current;
        // One continuation per call: the callback fires once, and a failed dialog or request still answers
        // (with its error). It is posted, so it never runs inside the call, and on the main loop it runs at
        // the pump after the answer, with no pool thread in between.
        work.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : failed(t.Exception?.GetBaseException() ?? new TaskCanceledException());
            if (context != null) context.Post(_ => callback(result), null);
            else ThreadPool.QueueUserWorkItem(_ => callback(result));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
