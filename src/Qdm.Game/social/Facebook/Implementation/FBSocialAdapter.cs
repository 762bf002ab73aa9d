using Qdm.Platform.Logging;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Tasks;
using Qdm.Platform.Web;
using SocialAdapter.Core.Declaration;
using SocialAdapter.Facebook.Wrapper;

namespace SocialAdapter.Facebook.Implementation;

/// <summary>
/// The social adapter over the social network's client; the profiles it reads download their pictures with
/// the given web requests. Used from the main thread.
/// </summary>
public sealed class FBSocialAdapter : ISocialAdapter
{
    public const string NotInitializedDescription = "Facebook was not been initialized";
    public const string GuardDescription = "FB SDK not initialized or not loggined";
    public const string NoTokenDescription = "login gave no access token";
    public const string NoProfileDescription = "login gave no profile";
    public const string InviteData = "INVITE";
    public const string InviteFilter = "app_non_users";
    public const string CanceledDescription = "is canceled";

    private readonly SocialNetworkClient client;
    private readonly WebRequests web;
    private readonly Uri webRoot;

    // Counts the logouts: an operation that started before one and ends after it answers Canceled.
    private int session;

    public FBSocialAdapter(SocialNetworkClient client, WebRequests web, Uri webRoot)
    {
        this.client = client;
        this.web = web;
        this.webRoot = webRoot;
    }

    public bool IsAuthorized { get; private set; }

    public ISocialUserProfile? MySocialUserProfile { get; private set; }

    public async Task Initialize()
    {
        if (FBAsyncWrapper.IsInitialized(client))
        {
            FBAsyncWrapper.ActivateApp(client);
            return;
        }
        await FBAsyncWrapper.Init(client);
        if (!FBAsyncWrapper.IsInitialized(client)) EngineLog.Error("Failed to initialize Facebook SDK");
    }

    public async Task<ISocialLoginResult> Login(IEnumerable<string> permissions)
    {
        if (!FBAsyncWrapper.IsInitialized(client))
            return new FBSocialLoginResult(null, null, SocialResultStatusCode.Error, NotInitializedDescription);

        var started = session;
        var loggedIn = FBAsyncWrapper.IsLoggedIn(client);
        EngineLog.Info("FBAsyncWrapper.IsLoggedIn " + loggedIn);
        SocialLoginResult? loginResult = null;
        if (!loggedIn) loginResult = await FBAsyncWrapper.LogInWithReadPermissions(client, permissions);

        // The profile is asked for whatever the login gave.
        var meResult = await FBAsyncWrapper.API(client, FBGraphQLQueries.MeQuery(FBGraphQLFields.FBUserFields.ALL_FIELDS), GraphMethod.Get);

        if (started != session)
        {
            // Logged out while the player was still at the dialog: his late acceptance must not sign him
            // back in, neither here nor in the client.
            if (loginResult?.AccessToken is { } late && ReferenceEquals(client.CurrentAccessToken, late)) FBAsyncWrapper.LogOut(client);
            return new FBSocialLoginResult(null, null, SocialResultStatusCode.Canceled, CanceledDescription);
        }

        if ((loggedIn || Succeeded(loginResult!)) && Succeeded(meResult))
        {
            var token = loggedIn ? client.CurrentAccessToken : loginResult!.AccessToken;
            // An access token with no text, or an answer with no profile, cannot sign anyone in: the login
            // fails here instead of handing the game a token that fails later.
            if (string.IsNullOrEmpty(token?.TokenString))
                return new FBSocialLoginResult(null, null, SocialResultStatusCode.Error, NoTokenDescription);
            if (meResult.ResultDictionary is not { } me || !me.TryGetValue("id", out var id) || id is not string { Length: > 0 })
                return new FBSocialLoginResult(null, null, SocialResultStatusCode.Error, NoProfileDescription);

            var (code, description) = loggedIn ? (SocialResultStatusCode.Ok, "ok") : Convert(loginResult!);
            var result = new FBSocialLoginResult(token, meResult, code, description, web);
            IsAuthorized = true;
            MySocialUserProfile = result.MySocialUserProfile;
            return result;
        }

        var (failedCode, failedDescription) = Convert(meResult);
        // A profile answer can come though the login itself failed; with no token that is no login either.
        if (failedCode == SocialResultStatusCode.Ok)
            return new FBSocialLoginResult(null, null, SocialResultStatusCode.Error, NoTokenDescription);
        return new FBSocialLoginResult(null, null, failedCode, failedDescription);
    }

    public async Task<ISocialFriendsResult> GetFriends()
    {
        if (!CanRequest()) return new FBSocialFriendsResult(null, SocialResultStatusCode.Error, GuardDescription);
        var started = session;
        var answer = await FBAsyncWrapper.API(client, FBGraphQLQueries.FriendsQuery(FBGraphQLFields.FBUserFields.ALL_FIELDS), GraphMethod.Get);
        if (started != session) return new FBSocialFriendsResult(null, SocialResultStatusCode.Canceled, CanceledDescription);
        var (code, description) = Convert(answer);
        return new FBSocialFriendsResult(answer, code, description, web);
    }

    public Task<ISocialInviteResult> InviteFriends(string title, string message, ISocialUserProfile[]? friendsSocialUserProfiles)
    {
        if (friendsSocialUserProfiles is not { Length: > 0 }) return InviteFriends(title, message, Array.Empty<string>());

        var ids = new string[friendsSocialUserProfiles.Length];
        for (var i = 0; i < ids.Length; i++)
        {
            // A recipient without an id would open the dialog on nobody, or on whoever "" turns out to be.
            if (friendsSocialUserProfiles[i]?.UserId is not { Length: > 0 } id)
            {
                return Task.FromException<ISocialInviteResult>(
                    new ArgumentException("Invitation recipient " + i + " has no user id.", nameof(friendsSocialUserProfiles)));
            }
            ids[i] = id;
        }
        return InviteFriends(title, message, ids);
    }

    public async Task<ISocialShareResult> Share(SocialShareContent socialShareContent)
    {
        if (!CanRequest()) return new FBSocialShareResult(webRoot, "", null, SocialResultStatusCode.Error, GuardDescription);
        // Checked before the dialog, so a share that cannot name its post is never posted.
        var myId = MySocialUserProfile?.UserId
            ?? throw new InvalidOperationException("Share needs the profile of a login made by this adapter.");
        var photo = string.IsNullOrEmpty(socialShareContent.ImagePath) ? null : new Uri(socialShareContent.ImagePath);
        var started = session;
        var answer = await FBAsyncWrapper.ShareLink(client, socialShareContent.Uri, socialShareContent.Title, socialShareContent.Description, photo);
        if (started != session) return new FBSocialShareResult(webRoot, myId, null, SocialResultStatusCode.Canceled, CanceledDescription);
        var (code, description) = Convert(answer);
        return new FBSocialShareResult(webRoot, myId, answer, code, description);
    }

    public async Task<ISocialAppRequestsResult> GetAppRequests()
    {
        if (!CanRequest()) return new FBSocialAppRequestsResult(null, SocialResultStatusCode.Error, GuardDescription);
        var started = session;
        var answer = await FBAsyncWrapper.API(client, FBGraphQLQueries.AppRequestsQuery, GraphMethod.Get);
        if (started != session) return new FBSocialAppRequestsResult(null, SocialResultStatusCode.Canceled, CanceledDescription);
        var (code, description) = Convert(answer);
        return new FBSocialAppRequestsResult(answer, code, description);
    }

    public void DeleteAppRequest(ISocialAppRequestInfo appRequestInfo)
    {
        if (!CanRequest()) return;
        // Sent and left: nothing looks at its outcome.
        Unawaited.Start(() => FBAsyncWrapper.API(client, FBGraphQLQueries.DeleteAppRequestQuery(appRequestInfo.Id ?? ""), GraphMethod.Delete), "the deletion of an app request");
    }

    public void Logout()
    {
        session++;
        FBAsyncWrapper.LogOut(client);
        IsAuthorized = false;
    }

    public void Dispose() => Logout();

    public async Task<ISocialInviteResult> InviteFriends(string title, string message, string[] friendsIds)
    {
        if (!CanRequest()) return new FBSocialInviteResult(null, SocialResultStatusCode.Error, GuardDescription);
        var started = session;
        var answer = await FBAsyncWrapper.AppRequest(client, message, friendsIds, [InviteFilter], null, null, InviteData, title);
        if (started != session) return new FBSocialInviteResult(null, SocialResultStatusCode.Canceled, CanceledDescription);
        var (code, description) = Convert(answer);
        return new FBSocialInviteResult(answer, code, description);
    }

    // The client's state decides, not IsAuthorized: a user the client already holds may be asked for.
    private bool CanRequest() => FBAsyncWrapper.IsInitialized(client) && FBAsyncWrapper.IsLoggedIn(client);

    private static bool Succeeded(SocialNetworkResult result) => !result.Cancelled && string.IsNullOrEmpty(result.Error);

    private static (SocialResultStatusCode Code, string Description) Convert(SocialNetworkResult result) =>
        result.Cancelled ? (SocialResultStatusCode.Canceled, CanceledDescription)
        : string.IsNullOrEmpty(result.Error) ? (SocialResultStatusCode.Ok, "ok")
        : (SocialResultStatusCode.Error, result.Error);
}
