/*
 * Runs the game's social provider from login to sharing, with the adapter, the client and a local
 * network behind it. The testbed drives the calls, scripts the dialogs and lets the tests inspect
 * what reached the network. Initialize has to come before Login, and Login before friends,
 * requests, invitations and sharing; many tests break that order on purpose to pin what happens
 * then. The provider's login is separate from the client's, so a logged-in client alone does not
 * open the provider's calls. Failures show up as null results, kept old values or log entries.
 */
using Qdm.Platform.Logging;
using Qdm.Platform.SocialNetwork;
using SocialAdapter.Core.Declaration;
using SocialAdapter.Facebook.Implementation;

namespace Qdm.Game.Tests.Social.Provider;

/// <summary>The game's social provider over the real adapter and the local network.</summary>
public sealed class FBSocialProviderTests : IDisposable
{
    private readonly SocialTestbed bed = new();

    public void Dispose() => bed.Dispose();

    private Quorvane.QDM.Modules.Controllers.FBSocialProvider Provider => bed.Provider;

    private FBSocialAuthToken? LogIn()
    {
        // Initialize is run only while the provider has no adapter, so a later call within one
        // test goes straight to Login.
        if (Provider.SocialAdapter == null) bed.Run(Provider.Initialize);
        return (FBSocialAuthToken?)bed.Run(Provider.Login);
    }

    [Fact]
    public void BeforeInitialize_ThereIsNoAdapter_AndNoLogin()
    {
        // Without an adapter Login ends with null instead of throwing, and it neither creates the
        // adapter nor starts the client.
        Assert.Null(bed.Run(Provider.Login));
        Assert.Null(Provider.SocialAdapter);
        Assert.Empty(bed.Dialogs.Shown);
        Assert.False(bed.Client.IsInitialized);
    }

    [Fact]
    public void Login_AsksForTheFriendsPermission_AndGivesTheToken()
    {
        // The capture has to begin before the login, or the success entry would be missed.
        using var _ = EngineLog.Capture(out var log);

        var token = LogIn();

        Assert.Equal(bed.Client.CurrentAccessToken!.TokenString, token!.Token);
        Assert.True(Provider.SocialAdapter!.IsAuthorized);
        Assert.Equal(["user_friends"], Assert.Single(bed.Dialogs.ShownOf<LoginDialog>()).Permissions);
        Assert.Contains("Login success", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Login_Again_WhileAuthorized_GivesTheCurrentToken_WithoutAnotherDialog()
    {
        var first = LogIn();

        var second = LogIn();

        Assert.NotNull(second);
        // The very same token object comes back, and the single dialog shows that the player was
        // not asked twice.
        Assert.Same(first, second);
        Assert.Single(bed.Dialogs.ShownOf<LoginDialog>());
        Assert.Equal(first!.Token, bed.Client.CurrentAccessToken!.TokenString);
    }

    [Theory]
    [InlineData("the client logged out")]
    [InlineData("the client logged in anew")]
    public void Login_Again_WhenTheClientNoLongerHoldsTheKeptToken_LogsInAgain(string change)
    {
        var first = LogIn();
        // Both branches leave the provider holding a token that the client no longer has: one
        // removes the client's token, the other replaces it. Login must therefore compare tokens
        // and not rely on its own earlier success.
        if (change == "the client logged out") bed.Client.LogOut();
        else bed.LoginClient();

        var second = LogIn();

        Assert.NotNull(second);
        Assert.NotEqual(first!.Token, second.Token);
        Assert.Equal(bed.Client.CurrentAccessToken!.TokenString, second.Token);
        // Looking the token up in the network shows that it was really issued there and is the
        // client's current one.
        Assert.Same(bed.Client.CurrentAccessToken, bed.Network.FindToken(second.Token));
    }

    [Fact]
    public void Login_AfterAStartWithoutNetwork_InitializesAgain()
    {
        bed.Network.IsReachable = false;
        using (EngineLog.Capture(out _))
        {
            // The failed start gives null and leaves the provider not ready. Once the network is
            // back, the next login must recover on the same provider.
            Assert.Null(LogIn());
            Assert.False(Provider.IsNetworkReady);
        }

        bed.Network.IsReachable = true;
        var token = LogIn();

        Assert.True(Provider.IsNetworkReady);
        Assert.Equal(bed.Client.CurrentAccessToken!.TokenString, token!.Token);
    }

    [Fact]
    public void Login_CancelledByThePlayer_GivesNoToken_AndLogsTheFailure()
    {
        // Returning false plays the player's refusal. The error that gets logged speaks of the
        // missing access token, not of the cancelling, because no token exists when the user is
        // queried.
        bed.Dialogs.Login = _ => false;
        using var _ = EngineLog.Capture(out var log);

        Assert.Null(LogIn());
        Assert.Equal(["Login failed with error An active access token must be used to query information about the current user."],
            log.Messages(LogLevel.Error));
        Assert.False(Provider.SocialAdapter!.IsAuthorized);
    }

    [Fact]
    public void Login_WithAnEmptyToken_GivesNoToken()
    {
        bed.Altered.Token = t => new SocialAccessToken("", t.UserId, t.Permissions, t.DeclinedPermissions);
        bed.Altered.Answer = (_, _) => new GraphAnswer(200, """{"id":"100001","name":"Alex Morgan"}""", null);

        Assert.Null(LogIn());
        Assert.False(Provider.SocialAdapter!.IsAuthorized);
    }

    [Fact]
    public void Logout_EndsTheLogin_SoTheNextOneAsksThePlayerAgain()
    {
        var first = LogIn();

        Provider.Logout();
        var second = LogIn();

        // A new token and a second dialog together show that Logout dropped the kept login;
        // otherwise the second call would return the first token again.
        Assert.NotEqual(first!.Token, second!.Token);
        Assert.Equal(2, bed.Dialogs.ShownOf<LoginDialog>().Count());
    }

    [Fact]
    public void GetFriends_NeedsALogin_AndKeepsTheList()
    {
        bed.Run(Provider.Initialize);
        // Without a login the call finishes quietly and Friends stays null, which tells "not
        // loaded" apart from an empty list.
        bed.Run(Provider.GetFriends);
        Assert.Null(Provider.Friends);

        LogIn();
        bed.Run(Provider.GetFriends);

        Assert.Equal(["Mira Holt", "Oskar Lind", "Ines Carvalho"], Provider.Friends!.Select(f => f.UserName));
    }

    [Fact]
    public void GetFriends_ThatFails_KeepsTheEarlierList_OrNone()
    {
        LogIn();
        bed.Network.IsReachable = false;
        using (EngineLog.Capture(out var log))
        {
            bed.Run(Provider.GetFriends);
            // Nothing was loaded before this failure, so there is no earlier list to fall back on.
            Assert.Null(Provider.Friends);
            Assert.Equal(["GetFriends failed with error " + SocialNetworkClient.UnreachableError], log.Messages(LogLevel.Error));
        }

        bed.Network.IsReachable = true;
        bed.Run(Provider.GetFriends);
        var list = Provider.Friends;
        bed.Network.IsReachable = false;
        bed.Run(Provider.GetFriends);

        // A failed refresh leaves the same list object in place, so friends already on show do not
        // vanish when the connection drops.
        Assert.Same(list, Provider.Friends);
    }

    [Fact]
    public void GetAppRequests_WhileNotLoggedIn_IsNull_NotEmpty()
    {
        bed.Run(Provider.Initialize);
        // Only the client is logged in here, not the provider, and the provider's own state
        // decides: the result is null although the network holds requests.
        bed.LoginClient();

        Assert.Null(bed.Run(Provider.GetAppRequests));
    }

    [Fact]
    public void GetAppRequests_GivesTheRequests_OrNullWhenTheRequestFails()
    {
        LogIn();

        var requests = bed.Run(Provider.GetAppRequests);
        bed.Network.IsReachable = false;
        var failed = bed.Run(Provider.GetAppRequests);

        Assert.Equal([SocialAppRequestType.Unknown, SocialAppRequestType.Invite], requests!.Select(r => r.Type));
        // Null stands for a failed request as well as for a missing login, so a caller cannot tell
        // the two apart by the result.
        Assert.Null(failed);
    }

    [Fact]
    public void DeleteAppRequest_OnlyWhileLoggedIn()
    {
        bed.Run(Provider.Initialize);
        bed.LoginClient();
        // The id joins the network's request id and a user id with an underscore:
        // "600000000001_100001" removes request 600000000001 and leaves 600000000002.
        var invite = new FBSocialAppRequestInfo(new Dictionary<string, object?> { ["id"] = "600000000001_100001" });

        bed.OnMain(() => Provider.DeleteAppRequest(invite));
        // Both requests are still there, since the client's login alone does not let the provider
        // delete.
        Assert.Equal(2, bed.Network.AppRequests.Count);

        LogIn();
        bed.OnMain(() => Provider.DeleteAppRequest(invite));
        Assert.Equal(["600000000002"], bed.Network.AppRequests.Select(r => r.Id));
    }

    [Fact]
    public void InviteFriends_OpensTheInvitationDialog_WithTheGamesTexts()
    {
        LogIn();
        using var _ = EngineLog.Capture(out var log);

        bed.OnMain(Provider.InviteFriends);

        var dialog = Assert.Single(bed.Dialogs.ShownOf<AppRequestDialog>());
        // The player and his friends read these: words, not the names of the fields they fill.
        Assert.Equal((Quorvane.QDM.Modules.Controllers.FBSocialProvider.InviteTitle, Quorvane.QDM.Modules.Controllers.FBSocialProvider.InviteMessage), (dialog.Title, dialog.Message));
        // The comparison is case-sensitive: the lower-case field name is barred, while "Invite" at
        // the start of a sentence would pass.
        Assert.DoesNotContain("invite", dialog.Title + dialog.Message, StringComparison.Ordinal);
        Assert.Equal(["app_non_users"], dialog.Filters);
        Assert.Empty(dialog.Recipients);
        // The network already holds requests at the start, so the new one is read from the end of
        // the list.
        var sent = bed.Network.AppRequests[^1];
        Assert.Equal((Quorvane.QDM.Modules.Controllers.FBSocialProvider.InviteMessage, "INVITE"), (sent.Message, sent.Data));
        // The dialog was opened without recipients, so these three were chosen inside it and not
        // by the provider.
        Assert.Equal(["100004", "100005", "100007"], sent.To);
        Assert.Contains("InviteFriends success", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void InviteFriends_WithoutALogin_IsRefusedByTheAdapter_AndLogged()
    {
        bed.Run(Provider.Initialize);
        using var _ = EngineLog.Capture(out var log);

        bed.OnMain(Provider.InviteFriends);

        // With an adapter but no login the refusal arrives as an ordinary error entry, and no
        // dialog is opened.
        Assert.Equal(["InviteFriends failed with error FB SDK not initialized or not loggined"], log.Messages(LogLevel.Error));
        Assert.Empty(bed.Dialogs.Shown);
    }

    [Fact]
    public void InviteFriends_BeforeInitialize_IsAnUnhandledErrorOnTheMainThread()
    {
        using var _ = EngineLog.Capture(out var log);

        bed.OnMain(Provider.InviteFriends);

        // The missing adapter causes a NullReferenceException that does not reach the caller of
        // OnMain. It is logged at the Exception level, so the log is the only place to look for
        // it.
        var entry = Assert.Single(log.Entries, e => e.Level == LogLevel.Exception);
        Assert.IsType<NullReferenceException>(entry.Exception);
        Assert.StartsWith("Unhandled error in the friends' invitation: ", entry.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Share_PostsThePlaceholderLink_AndLogsThePostsAddress()
    {
        LogIn();
        using var _ = EngineLog.Capture(out var log);

        bed.OnMain(Provider.Share);

        var post = Assert.Single(bed.Network.Posts);
        // Only the path is compared, so the link's host may change without breaking this.
        Assert.Equal("/post/", post.Link!.AbsolutePath);
        // The expected address is built from the network's own web root, the player's id and the
        // stored post's id, which ties the logged text to the post really made.
        Assert.Contains("share with result " + FBUrls.MakePostUrl(bed.Network.WebRoot, SocialTestbed.PlayerId, post.Id), log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Share_WithoutALogin_DoesNothing()
    {
        bed.Run(Provider.Initialize);

        bed.OnMain(Provider.Share);

        // Unlike an invitation, sharing without a login is checked only for opening no dialog;
        // nothing is claimed about the log.
        Assert.Empty(bed.Dialogs.Shown);
    }
}
