using System.Diagnostics.CodeAnalysis;
using Qdm.Platform.Logging;
using Qdm.Platform.Tasks;
using SocialAdapter.Core.Declaration;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// The game's facade over one social adapter: logs in with the one permission the game needs, keeps the
/// friend list, and offers invitations, app requests and log-out, each guarded by the adapter's
/// authorisation and each result logged. Called from the main thread; <see cref="Friends"/> is also read
/// from the opponent search's worker thread.
/// </summary>
public abstract class SocialProvider<TSocialAdapter>
    where TSocialAdapter : ISocialAdapter
{
    public const string FriendsPermission = "user_friends";
    // Shown in the network's dialog and to the friends invited; the request is known by its data, "INVITE".
    public const string InviteTitle = "Invite your friends";
    public const string InviteMessage = "Come and play QDM with me: spin, raid my machine and I'll raid yours!";
    public static readonly Uri SharePostLink = new("https://qdm.example/post/");

    // Replaced as a whole, so a reader on another thread sees the old list or the new one.
    private volatile IReadOnlyList<ISocialUserProfile>? friends;
    private ISocialAuthToken? currentToken;

    public ISocialAdapter? SocialAdapter { get; private set; }

    public IReadOnlyList<ISocialUserProfile>? Friends => friends;

    [MemberNotNullWhen(true, nameof(SocialAdapter))]
    private bool IsAuthorized => SocialAdapter is { IsAuthorized: true };

    /// <summary>The adapter exists and its network answered its initialisation.</summary>
    public virtual bool IsNetworkReady => SocialAdapter != null;

    public async Task Initialize()
    {
        SocialAdapter = CreateSocialAdapterInstance();
        await SocialAdapter.Initialize();
    }

    /// <summary>The token of the login; null when there is no adapter or the login failed or was cancelled.</summary>
    public async Task<ISocialAuthToken?> Login()
    {
        if (SocialAdapter == null) return null;
        // Logged in earlier in this process (the scene reload of the players list signs in again): the
        // token of that login, so the second sign-in completes instead of counting as a failed login; but
        // only while the network's client still holds it, else that token signs nobody in any more.
        if (IsAuthorized && currentToken != null && HoldsToken(currentToken)) return currentToken;
        // A network that could not be reached when the process started gets its initialisation now, or
        // the social login would stay impossible for the rest of the process.
        if (!IsNetworkReady) await SocialAdapter.Initialize();

        var result = await SocialAdapter.Login([FriendsPermission]);
        if (!ProcessResultStatusCode("Login", result)) return null;
        currentToken = result.MySocialAuthToken;
        return currentToken;
    }

    public async Task GetFriends()
    {
        if (!IsAuthorized) return;
        var result = await SocialAdapter.GetFriends();
        if (ProcessResultStatusCode("GetFriends", result)) friends = result.FriendsSocialUserProfiles;
    }

    /// <summary>Opens the network's invitation dialog, where the player picks whom to invite.</summary>
    public void InviteFriends() => Unawaited.Start(InviteFriendsProcedure, "the friends' invitation");

    private async Task InviteFriendsProcedure()
    {
        var result = await SocialAdapter!.InviteFriends(InviteTitle, InviteMessage, []);
        ProcessResultStatusCode("InviteFriends", result);
    }

    public void Share() => Unawaited.Start(ShareProcedure, "the share");

    private async Task ShareProcedure()
    {
        if (!IsAuthorized) return;
        var result = await SocialAdapter.Share(new SocialShareContent().AddUri(SharePostLink));
        if (ProcessResultStatusCode("Share", result)) EngineLog.Info(string.Format(null, "share with result {0}", result.PostUri));
    }

    public async Task<Sprite?> LoadAvatar()
    {
        if (!IsAuthorized) return null;
        var avatar = SocialAdapter.MySocialUserProfile?.UserAvatar
            ?? throw new InvalidOperationException("The player's social profile has no avatar.");
        return await avatar.GetAvatar();
    }

    /// <summary>The received app requests; null when not logged in or when the request failed.</summary>
    public async Task<IReadOnlyList<ISocialAppRequestInfo>?> GetAppRequests()
    {
        if (!IsAuthorized) return null;
        var result = await SocialAdapter.GetAppRequests();
        return ProcessResultStatusCode("GetAppRequests", result) ? result.AppRequestsInfo : null;
    }

    public void DeleteAppRequest(ISocialAppRequestInfo request)
    {
        if (IsAuthorized) SocialAdapter.DeleteAppRequest(request);
    }

    public void Logout()
    {
        if (!IsAuthorized) return;
        SocialAdapter.Logout();
        currentToken = null;
    }

    protected abstract TSocialAdapter CreateSocialAdapterInstance();

    /// <summary>Whether the network's client still holds the token of the last login.</summary>
    protected virtual bool HoldsToken(ISocialAuthToken token) => true;

    private static bool ProcessResultStatusCode(string methodName, ISocialResult result)
    {
        if (result.ResultStatusCode == SocialResultStatusCode.Ok)
        {
            EngineLog.Info(methodName + " success");
            return true;
        }
        EngineLog.Error(methodName + " failed with error " + result.ResultDescription);
        return false;
    }
}
