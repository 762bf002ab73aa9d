/*
 * Tests the social network client with scripted dialogs against the in-process network. The
 * fixture's Dialogs object decides what the player answers and records the dialogs shown, while
 * the fixture's Network shows what really arrived: tokens, requests, posts and activations. Call
 * starts a client method and hands back its result, and LogIn does the same for a login, without
 * the test having to initialize the client first. Many tests check both the result and the
 * network, because a call that fails or is cancelled must leave nothing behind.
 */
using Qdm.Platform.SocialNetwork;

namespace Qdm.Platform.Tests.SocialNetwork;

public sealed class SocialNetworkClientTests
{
    private readonly SocialNetworkFixture fixture = new();

    private SocialNetworkClient Client => fixture.Client;

    [Fact]
    public void Callbacks_FireOnce_OnTheMainThread_NeverInsideTheCall()
    {
        fixture.Initialize();
        var fired = new List<int>();
        var insideCall = true;
        // The API call is posted to the loop so that it is made from the main thread during a
        // step. A callback that ran before API returned would record -1 instead of a thread id.
        fixture.Host.Loop.Context.Post(_ =>
        {
            Client.API("/me", GraphMethod.Get, _ => fired.Add(insideCall ? -1 : Environment.CurrentManagedThreadId));
            insideCall = false;
        }, null);

        fixture.Host.Step();
        // The first step runs the posted call itself; its callback has to wait for a later step.
        Assert.Empty(fired);
        fixture.Host.Step();
        // One more step than the answer may need, so that a callback firing twice would be
        // noticed.
        fixture.Host.Step();

        // The test steps the host on its own thread, so this thread is the main thread.
        Assert.Equal([Environment.CurrentManagedThreadId], fired);
    }

    [Fact]
    public void Login_Accepted_GivesTheCurrentToken_WithTheGrantedPermissions()
    {
        var result = fixture.LogIn("user_friends");

        Assert.False(result.Cancelled);
        Assert.Null(result.Error);
        // The result carries the same token object the client keeps as current, and the dictionary
        // repeats its values under access_token and user_id.
        Assert.Same(Client.CurrentAccessToken, result.AccessToken);
        Assert.True(Client.IsLoggedIn);
        Assert.Equal(SocialNetworkFixture.PlayerId, result.AccessToken!.UserId);
        Assert.Equal(["public_profile", "user_friends"], result.AccessToken.Permissions);
        Assert.Equal(result.AccessToken.TokenString, result.ResultDictionary!["access_token"]);
        Assert.Equal(SocialNetworkFixture.PlayerId, result.ResultDictionary["user_id"]);
        var dialog = Assert.Single(fixture.Dialogs.ShownOf<LoginDialog>());
        // The dialog shows the permissions as asked for, without public_profile, which is added
        // when the token is issued.
        Assert.Equal(["user_friends"], dialog.Permissions);
        Assert.Equal("QDM", dialog.AppName);
    }

    [Fact]
    public void Login_CancelledByThePlayer_GivesNoToken()
    {
        // Returning false from the scripted login means that the player cancelled.
        fixture.Dialogs.Login = _ => false;

        var result = fixture.LogIn("user_friends");

        Assert.True(result.Cancelled);
        Assert.Null(result.AccessToken);
        Assert.False(Client.IsLoggedIn);
        Assert.NotNull(fixture.Graph("/me").Error);
    }

    [Fact]
    public void Login_BeforeInit_FailsWithoutADialog()
    {
        // Calls the client through Call because the fixture's LogIn would not leave it
        // uninitialized.
        var result = fixture.Call<SocialLoginResult>(done => Client.LogInWithReadPermissions(["user_friends"], done));

        Assert.Equal(SocialNetworkClient.NotInitializedError, result.Error);
        Assert.Empty(fixture.Dialogs.Shown);
    }

    [Fact]
    public void ASecondLogin_RevokesTheFirstToken()
    {
        var first = fixture.LogIn().AccessToken!;
        var second = fixture.LogIn().AccessToken!;

        // The client has one current token. The earlier one is revoked at the network too, so a
        // copy kept elsewhere stops working.
        Assert.Null(fixture.Network.FindToken(first.TokenString));
        Assert.Same(second, fixture.Network.FindToken(second.TokenString));
    }

    [Fact]
    public void Graph_UsesTheCurrentToken_AndParsesTheAnswer()
    {
        fixture.LogIn("user_friends");

        var me = fixture.Graph("/me?fields=id,name,age_range,picture");
        var friends = fixture.Graph("/me/friends");

        Assert.Null(me.Error);
        Assert.Equal("100001", me.ResultDictionary!["id"]);
        // JSON objects become Dictionary<string, object?>, arrays List<object?> and whole numbers
        // long, so a caller that casts to int would fail.
        var range = Assert.IsType<Dictionary<string, object?>>(me.ResultDictionary["age_range"]);
        Assert.Equal(21L, Assert.IsType<long>(range["min"]));
        var picture = (IDictionary<string, object?>)((IDictionary<string, object?>)me.ResultDictionary["picture"]!)["data"]!;
        Assert.Equal(false, picture["is_silhouette"]);
        Assert.Equal(3, Assert.IsType<List<object?>>(friends.ResultDictionary!["data"]).Count);
    }

    [Fact]
    public void LogOut_ForgetsTheUser_AndTheNetworkRefusesHisToken()
    {
        // The token is kept before logging out, since the client forgets it and the network must
        // be asked about its string.
        var token = fixture.LogIn().AccessToken!;

        Client.LogOut();

        Assert.False(Client.IsLoggedIn);
        Assert.Null(fixture.Network.FindToken(token.TokenString));
        Assert.Equal("An active access token must be used to query information about the current user.", fixture.Graph("/me").Error);
    }

    [Fact]
    public void AnUnreachableNetwork_FailsInitAndEveryRequest()
    {
        fixture.Network.IsReachable = false;
        fixture.Initialize();

        Assert.False(Client.IsInitialized);
        // The unreachable network is reported as the reason, rather than the missing
        // initialization that follows from it.
        Assert.Equal(SocialNetworkClient.UnreachableError, fixture.Graph("/me").Error);
        // Must neither throw nor reach the network.
        Client.ActivateApp();
        Assert.Equal(0, fixture.Network.Activations);
    }

    [Fact]
    public void ActivateApp_IsReportedOnceInitialized()
    {
        Client.ActivateApp();
        fixture.Initialize();
        Client.ActivateApp();

        // ActivateApp is called once before and once after Initialize. If both counted, the total
        // would be 2.
        Assert.Equal(1, fixture.Network.Activations);
    }

    [Fact]
    public void AppRequest_ToFriendsWhoDoNotPlay_LetsThePlayerPick_AndSendsToHisPick()
    {
        fixture.LogIn();
        // The script picks the first and third candidate, so the result must be 100004 and 100007
        // and not the whole list offered.
        fixture.Dialogs.AppRequest = d => [d.Candidates[0].Id, d.Candidates[2].Id];
        var sentAt = fixture.Clock.GetUtcNow();

        var result = fixture.Call<SocialAppRequestResult>(done =>
            Client.AppRequest("invite message", null, ["app_non_users"], null, null, "INVITE", "invite title", done));

        var dialog = Assert.Single(fixture.Dialogs.ShownOf<AppRequestDialog>());
        Assert.Equal(["100004", "100005", "100007"], dialog.Candidates.Select(c => c.Id));
        Assert.Equal(("invite title", "invite message"), (dialog.Title, dialog.Message));
        Assert.Equal(["100004", "100007"], result.To);
        // RequestId is the id of the request itself, without a recipient's suffix, and one request
        // covers both recipients.
        var sent = fixture.Network.AppRequests.Single(r => r.Id == result.RequestId);
        Assert.Equal((SocialNetworkFixture.PlayerId, "invite message", "INVITE"), (sent.From, sent.Message, sent.Data));
        // The creation time comes from the fixture's clock, so this holds as long as that clock
        // does not move during the call.
        Assert.Equal(sentAt, sent.CreatedTime);
        Assert.Equal(result.RequestId, result.ResultDictionary!["request"]);
        Assert.Equal(["100004", "100007"], ((List<object?>)result.ResultDictionary["to"]!).Cast<string>());
    }

    /// <summary>
    /// Null from the dialog means that the player cancelled. An id that was not among the
    /// candidates is discarded, which leaves no recipient and gives an error instead of a
    /// cancellation.
    /// </summary>
    [Theory]
    [InlineData(null, true, null)]
    [InlineData("stranger", false, SocialNetworkClient.NoRecipientError)]
    public void AppRequest_ToNobody_IsNotSent(string? pick, bool cancelled, string? error)
    {
        fixture.LogIn();
        fixture.Dialogs.AppRequest = _ => pick == null ? null : [pick];

        var result = fixture.Call<SocialAppRequestResult>(done =>
            Client.AppRequest("hi", null, null, null, null, null, null, done));

        Assert.Equal((cancelled, error, (string?)null), (result.Cancelled, result.Error, result.RequestId));
        // Two requests exist from the start, so an unchanged count means that nothing was sent.
        Assert.Equal(2, fixture.Network.AppRequests.Count);
    }

    [Fact]
    public void AppRequest_WithPresetRecipients_KeepsThemAndTheMaximum()
    {
        fixture.LogIn();

        // The preset list names 100003 twice and the maximum is 1. One recipient is left, the
        // first in the list.
        var result = fixture.Call<SocialAppRequestResult>(done =>
            Client.AppRequest("hi", ["100003", "100002", "100003"], null, null, 1, null, null, done));

        Assert.Equal(["100003"], result.To);
    }

    [Fact]
    public void DialogsNeedALoggedInUser()
    {
        // Initialized but not logged in, so the error is about the login, and no dialog may open
        // before that check.
        fixture.Initialize();

        var request = fixture.Call<SocialAppRequestResult>(done => Client.AppRequest("hi", null, null, null, null, null, null, done));
        var share = fixture.Call<SocialShareResult>(done => Client.ShareLink(null, null, null, null, done));

        Assert.Equal(SocialNetworkClient.NotLoggedInError, request.Error);
        Assert.Equal(SocialNetworkClient.NotLoggedInError, share.Error);
        Assert.Empty(fixture.Dialogs.Shown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARevokedOrForgedToken_SendsNoRequestAndPostsNothing(bool revoked)
    {
        var network = fixture.Network;
        // Counted before acting, since the network does not start out empty.
        var requestsBefore = network.AppRequests.Count;
        if (revoked)
        {
            // Revoked at the network behind the client's back: the client still holds the token
            // and regards the user as logged in.
            network.RevokeToken(fixture.LogIn().AccessToken!.TokenString);
        }
        else
        {
            fixture.LogIn();
            // The network never issued this one, though it names the player.
            Assert.Throws<UnauthorizedAccessException>(() =>
                network.SendAppRequest(new SocialAccessToken("forged", SocialNetworkFixture.PlayerId, [], []), ["100004"], null, "m", "INVITE"));
            // The network checks that it issued the token and does not rely on the user id in it.
            // Called directly it throws; through the client the same refusal arrives as an error
            // in the result.
            Assert.Throws<UnauthorizedAccessException>(() =>
                network.Share(new SocialAccessToken("forged", SocialNetworkFixture.PlayerId, [], []), null, null, null, null));
            // Brings this case to the same state as the other one, a client holding a dead token,
            // so that the checks below fit both.
            network.RevokeToken(Client.CurrentAccessToken!.TokenString);
        }

        var request = fixture.Call<SocialAppRequestResult>(done =>
            Client.AppRequest("hi", ["100004"], null, null, null, "INVITE", null, done));
        var share = fixture.Call<SocialShareResult>(done => Client.ShareLink(new Uri("https://share.example/post/1"), null, null, null, done));

        // The dialogs may have been answered, but the network refuses, so there is an error and no
        // id.
        Assert.Equal((LocalSocialNetwork.InvalidTokenError, (string?)null), (request.Error, request.RequestId));
        Assert.Equal((LocalSocialNetwork.InvalidTokenError, (string?)null), (share.Error, share.PostId));
        Assert.Equal(requestsBefore, network.AppRequests.Count);
        Assert.Empty(network.Posts);
    }

    [Fact]
    public void ShareLink_PostsTheLink_AndNamesThePost()
    {
        fixture.LogIn();
        var link = new Uri("https://share.example/post/1");

        var result = fixture.Call<SocialShareResult>(done => Client.ShareLink(link, "title", null, null, done));

        var post = Assert.Single(fixture.Network.Posts);
        // PostId and the postId entry of the dictionary both name the post the network stored.
        Assert.Equal(post.Id, result.PostId);
        Assert.Equal(post.Id, result.ResultDictionary!["postId"]);
        Assert.Equal((SocialNetworkFixture.PlayerId, link, "title"), (post.UserId, post.Link, post.Title));
    }

    [Fact]
    public void ShareLink_Cancelled_PostsNothing()
    {
        fixture.LogIn();
        // False from the scripted share dialog is a cancellation, so there is no post id and the
        // network is not asked to post.
        fixture.Dialogs.Share = _ => false;

        var result = fixture.Call<SocialShareResult>(done => Client.ShareLink(new Uri("https://share.example/post/1"), null, null, null, done));

        Assert.True(result.Cancelled);
        Assert.Null(result.PostId);
        Assert.Empty(fixture.Network.Posts);
    }

    [Fact]
    public void ADialogThatFails_StillAnswersOnce_WithItsError()
    {
        fixture.Initialize();
        // The exception must not escape to the host or leave the caller without an answer. Its
        // message becomes the Error of the result, and the user stays logged out.
        fixture.Dialogs.Login = _ => throw new InvalidOperationException("the overlay is gone");

        var result = fixture.LogIn();

        Assert.Equal("the overlay is gone", result.Error);
        Assert.False(Client.IsLoggedIn);
    }
}
