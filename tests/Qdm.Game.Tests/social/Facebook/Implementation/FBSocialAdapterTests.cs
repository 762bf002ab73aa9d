/*
 * Covers the Facebook adapter's whole life: initialization, login, friends, invites, sharing, app
 * requests and logout. SocialTestbed holds the adapter, its client, the network and the dialogs.
 * Tests script the dialogs or alter the network's answers, start an operation through bed.Run or
 * bed.OnMain, and then check both the result and what reached the network. Two states are kept
 * apart throughout: the user held by the client, which lets requests go out, and the adapter's own
 * IsAuthorized, which only its own login sets.
 */
using Qdm.Platform.Logging;
using Qdm.Platform.SocialNetwork;
using SocialAdapter.Core.Declaration;
using SocialAdapter.Facebook.Implementation;

namespace Qdm.Game.Tests.Social.Facebook.Implementation;

/// <summary>The adapter against the local social network, its dialogs answered by a script.</summary>
public sealed class FBSocialAdapterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so network state such as posts
    /// and app requests does not carry over.
    /// </summary>
    private readonly SocialTestbed bed = new();

    public void Dispose() => bed.Dispose();

    private FBSocialAdapter Adapter => bed.Adapter;

    [Fact]
    public void Initialize_InitializesTheClient_AndLaterReportsAnAppStart()
    {
        bed.InitializeAdapter();
        Assert.True(bed.Client.IsInitialized);
        Assert.Equal(0, bed.Network.Activations);

        // The first call only initializes the client and the second reports the app start, so the
        // activation count goes from 0 to 1.
        bed.InitializeAdapter();
        Assert.Equal(1, bed.Network.Activations);
    }

    [Fact]
    public void Initialize_WhenTheNetworkCannotBeReached_LogsTheFailure_AndCompletes()
    {
        using var _ = EngineLog.Capture(out var log);
        // The failure ends up in the log and not in an exception: Run returns normally, so a
        // caller that needs to know must look at the client's state.
        bed.Network.IsReachable = false;

        bed.InitializeAdapter();

        Assert.Equal(["Failed to initialize Facebook SDK"], log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Login_BeforeInitialize_FailsWithoutADialog()
    {
        // The adapter is deliberately not initialized here. It has to answer with an error result
        // by itself, before the client gets to show a dialog.
        var result = bed.Run(() => Adapter.Login(["user_friends"]));

        Assert.Equal((SocialResultStatusCode.Error, "Facebook was not been initialized"), (result.ResultStatusCode, result.ResultDescription));
        Assert.Empty(bed.Dialogs.Shown);
    }

    [Fact]
    public void Login_AcceptedByThePlayer_AuthorizesWithTheTokenAndTheProfile()
    {
        using var _ = EngineLog.Capture(out var log);

        var result = Assert.IsType<FBSocialLoginResult>(bed.LoginAdapter());

        Assert.Equal((SocialResultStatusCode.Ok, "ok"), (result.ResultStatusCode, result.ResultDescription));
        Assert.True(Adapter.IsAuthorized);
        var token = Assert.IsType<FBSocialAuthToken>(result.MySocialAuthToken);
        // The token handed to the caller is the one the client holds, so both speak for the same
        // session.
        Assert.Equal((bed.Client.CurrentAccessToken!.TokenString, SocialTestbed.PlayerId), (token.Token, token.UserId));
        var profile = Assert.IsType<FBSocialUserProfile>(Adapter.MySocialUserProfile);
        // The result and the adapter share one profile object, not two equal ones.
        Assert.Same(result.MySocialUserProfile, profile);
        Assert.Equal((SocialTestbed.PlayerId, "Alex Morgan", SocialGender.Male), (profile.UserId, profile.UserName, profile.UserGender));
        var age = Assert.IsType<FBSocialAgeRange>(profile.UserAgeRange);
        // A range with equal ends: this player's age answer gives 21 as both lower and upper
        // bound.
        Assert.Equal((21, 21), (age.Min, age.Max));
        Assert.Equal(bed.Network.PictureAddress(SocialTestbed.PlayerId) + "?type=small", ((FBSocialUserAvatar)profile.UserAvatar!).AvatarUri!.AbsoluteUri);
        Assert.Equal(["user_friends"], Assert.Single(bed.Dialogs.ShownOf<LoginDialog>()).Permissions);
        Assert.Contains("FBAsyncWrapper.IsLoggedIn False", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Login_WithAUserTheClientAlreadyHolds_ShowsNoDialog_AndGivesTheClientsToken()
    {
        // Signs in through the client, bypassing the adapter. That shows one login dialog, so
        // exactly one at the end means the adapter's own login added none.
        var held = bed.LoginClient().AccessToken!;
        using var _ = EngineLog.Capture(out var log);

        var result = bed.Run(() => Adapter.Login(["user_friends"]));

        Assert.Equal(SocialResultStatusCode.Ok, result.ResultStatusCode);
        Assert.Equal(held.TokenString, ((FBSocialAuthToken)result.MySocialAuthToken!).Token);
        Assert.Single(bed.Dialogs.ShownOf<LoginDialog>());
        Assert.Contains("FBAsyncWrapper.IsLoggedIn True", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Login_CancelledByThePlayer_StillAsksForTheProfile_AndReportsThatAnswer()
    {
        bed.Dialogs.Login = _ => false;
        var asked = new List<string>();
        // Records the queries and passes each answer on unchanged, so the adapter still sees what
        // the network really said.
        bed.Altered.Answer = (query, answer) =>
        {
            asked.Add(query);
            return answer;
        };

        var result = bed.LoginAdapter();

        Assert.Equal(["/me?fields=id,name,gender,age_range,picture"], asked);
        // Declining the dialog does not give Canceled here. The profile is queried anyway, and the
        // error of that query, made without a token, becomes the login's result.
        Assert.Equal((SocialResultStatusCode.Error, "An active access token must be used to query information about the current user."),
            (result.ResultStatusCode, result.ResultDescription));
        Assert.Null(result.MySocialAuthToken);
        Assert.False(Adapter.IsAuthorized);
        Assert.Null(Adapter.MySocialUserProfile);
    }

    /// <summary>
    /// Each row breaks one thing. The empty token comes with a good profile, and the two bad
    /// profiles (a list where a map is expected, and a map without an id) come with a good token,
    /// so the description tells which check failed.
    /// </summary>
    public static TheoryData<string, string, string> UnusableLogins => new()
    {
        { "empty token", FBSocialAdapter.NoTokenDescription, """{"id":"100001","name":"Alex Morgan"}""" },
        { "no profile", FBSocialAdapter.NoProfileDescription, "[]" },
        { "profile without id", FBSocialAdapter.NoProfileDescription, """{"name":"Alex Morgan"}""" },
    };

    [Theory]
    [MemberData(nameof(UnusableLogins))]
    public void Login_ThatGivesNoUsableTokenOrProfile_IsNoLogin(string kind, string description, string meBody)
    {
        // Only the token text is emptied, while the user and permissions stay. The adapter must
        // therefore look at the string and not just at whether a token exists.
        if (kind == "empty token") bed.Altered.Token = t => new SocialAccessToken("", t.UserId, t.Permissions, t.DeclinedPermissions);
        bed.Altered.Answer = (_, _) => new GraphAnswer(200, meBody, null);

        var result = bed.LoginAdapter();

        Assert.Equal((SocialResultStatusCode.Error, description), (result.ResultStatusCode, result.ResultDescription));
        Assert.Null(result.MySocialAuthToken);
        Assert.False(Adapter.IsAuthorized);
        Assert.Null(Adapter.MySocialUserProfile);
    }

    [Fact]
    public void Login_CancelledByThePlayer_WhileTheProfileAnswerStillComes_IsNoLogin()
    {
        bed.Dialogs.Login = _ => false;
        // The altered answer makes the profile query succeed although the player declined. What is
        // left to stop the login is the missing token, hence NoTokenDescription and not the
        // network's error.
        bed.Altered.Answer = (_, _) => new GraphAnswer(200, """{"id":"100001","name":"Alex Morgan"}""", null);

        var result = bed.LoginAdapter();

        Assert.Equal((SocialResultStatusCode.Error, FBSocialAdapter.NoTokenDescription), (result.ResultStatusCode, result.ResultDescription));
        Assert.Null(result.MySocialAuthToken);
        Assert.False(Adapter.IsAuthorized);
        Assert.Null(Adapter.MySocialUserProfile);
    }

    [Fact]
    public void Requests_WithoutAUserInTheClient_FailBeforeAnythingIsSent()
    {
        bed.InitializeAdapter();
        var asked = 0;
        // Counts the queries that reach the network, which must stay at zero for all five calls.
        bed.Altered.Answer = (_, a) =>
        {
            asked++;
            return a;
        };

        ISocialResult[] results =
        [
            bed.Run(Adapter.GetFriends),
            bed.Run(Adapter.GetAppRequests),
            bed.Run(() => Adapter.InviteFriends("invite title", "invite message", Array.Empty<ISocialUserProfile>())),
            bed.Run(() => Adapter.Share(new SocialShareContent().AddUri(new Uri("https://qdm.example/post/")))),
        ];
        // Deletion returns no result to compare, so its being held back shows in the network still
        // having both of its app requests.
        bed.OnMain(() => Adapter.DeleteAppRequest(new FBSocialAppRequestInfo(new Dictionary<string, object?> { ["id"] = "600000000001_100001" })));

        Assert.All(results, r => Assert.Equal((SocialResultStatusCode.Error, "FB SDK not initialized or not loggined"), (r.ResultStatusCode, r.ResultDescription)));
        Assert.Equal(0, asked);
        Assert.Empty(bed.Dialogs.Shown);
        Assert.Equal(2, bed.Network.AppRequests.Count);
    }

    [Fact]
    public void Requests_FollowTheClientsUser_EvenBeforeThisAdapterLoggedIn()
    {
        // The client has a user while the adapter never logged in. Requests are let through on the
        // client's state, so friends are listed even though IsAuthorized is false.
        bed.LoginClient();

        var friends = bed.Run(Adapter.GetFriends);

        Assert.False(Adapter.IsAuthorized);
        Assert.Equal(SocialResultStatusCode.Ok, friends.ResultStatusCode);
        // Without a login of its own the adapter cannot name the post it would share.
        Assert.Throws<InvalidOperationException>(() => bed.Run(() => Adapter.Share(new SocialShareContent().AddUri(new Uri("https://qdm.example/post/")))));
        Assert.Empty(bed.Network.Posts);
    }

    [Fact]
    public void GetFriends_ListsTheFriendsWhoPlay_WithTheirPictures()
    {
        bed.LoginAdapter();

        var result = bed.Run(Adapter.GetFriends);

        Assert.Equal((SocialResultStatusCode.Ok, "ok"), (result.ResultStatusCode, result.ResultDescription));
        // The other three friends, 100004, 100005 and 100007, do not play and turn up as
        // candidates for an invite instead.
        Assert.Equal([("100002", "Mira Holt"), ("100003", "Oskar Lind"), ("100006", "Ines Carvalho")],
            result.FriendsSocialUserProfiles!.Select(f => (f.UserId, f.UserName)));
        Assert.All(result.FriendsSocialUserProfiles!, f => Assert.NotNull(((FBSocialUserAvatar)f.UserAvatar!).AvatarUri));
    }

    [Fact]
    public void GetFriends_WhenTheNetworkIsUnreachable_IsAnErrorWithItsText()
    {
        bed.LoginAdapter();
        // Cut off only after the login, so the failure belongs to the friends request and arrives
        // as an error result, not as an exception.
        bed.Network.IsReachable = false;

        var result = bed.Run(Adapter.GetFriends);

        Assert.Equal((SocialResultStatusCode.Error, SocialNetworkClient.UnreachableError), (result.ResultStatusCode, result.ResultDescription));
        Assert.Null(result.FriendsSocialUserProfiles);
    }

    [Fact]
    public void InviteFriends_WithNoProfiles_LetsThePlayerPickAmongFriendsWhoDoNotPlay()
    {
        bed.LoginAdapter();
        // The script answers as the player would, choosing the last candidate, which is 100007.
        bed.Dialogs.AppRequest = d => [d.Candidates[^1].Id];

        var result = bed.Run(() => Adapter.InviteFriends("invite title", "invite message", Array.Empty<ISocialUserProfile>()));

        var dialog = Assert.Single(bed.Dialogs.ShownOf<AppRequestDialog>());
        Assert.Equal(("invite title", "invite message", (int?)null), (dialog.Title, dialog.Message, dialog.MaxRecipients));
        Assert.Equal(["app_non_users"], dialog.Filters);
        Assert.Empty(dialog.Recipients);
        // With no recipients given, the app_non_users filter narrows the choice to the friends
        // GetFriends leaves out.
        Assert.Equal(["100004", "100005", "100007"], dialog.Candidates.Select(c => c.Id));
        Assert.Equal(["100007"], result.InvitedFriendsIds);
        // The network starts with app requests of its own, so the one just sent is taken from the
        // end of the list.
        var sent = bed.Network.AppRequests[^1];
        Assert.Equal((SocialTestbed.PlayerId, "invite title", "invite message", "INVITE"), (sent.From, sent.Title, sent.Message, sent.Data));
        Assert.Equal(["100007"], sent.To);
    }

    [Fact]
    public void InviteFriends_WithProfiles_PresetsThemAsRecipients_InOrder()
    {
        bed.LoginAdapter();
        var friends = bed.Run(Adapter.GetFriends).FriendsSocialUserProfiles!;

        // Given third friend first, then first friend. Getting 100006, 100002 back shows that the
        // caller's order is kept and not the network's.
        var result = bed.Run(() => Adapter.InviteFriends("invite title", "invite message", [friends[2], friends[0]]));

        Assert.Equal(["100006", "100002"], Assert.Single(bed.Dialogs.ShownOf<AppRequestDialog>()).Recipients);
        Assert.Equal(["100006", "100002"], result.InvitedFriendsIds);
    }

    [Fact]
    public void InviteFriends_WithANullArray_HasNoPresetRecipients()
    {
        bed.LoginAdapter();

        // A null array counts as no preset recipients and the dialog still opens. The offline
        // adapter throws ArgumentNullException for the same call.
        bed.Run(() => Adapter.InviteFriends("invite title", "invite message", (ISocialUserProfile[]?)null));

        Assert.Empty(Assert.Single(bed.Dialogs.ShownOf<AppRequestDialog>()).Recipients);
    }

    [Theory]
    [InlineData("a null profile")]
    [InlineData("a profile without id")]
    public void InviteFriends_WithARecipientThatNamesNobody_FaultsItsTask_AndSendsNothing(string recipient)
    {
        bed.LoginAdapter();
        var friend = bed.Run(Adapter.GetFriends).FriendsSocialUserProfiles![0];
        // Built without an "id" entry, so the profile exists but cannot be addressed. It follows a
        // valid friend in the list, and even so nothing may go out to that friend.
        ISocialUserProfile? bad = recipient == "a null profile" ? null : new FBSocialUserProfile(new Dictionary<string, object?> { ["name"] = "Nobody" });
        var sentBefore = bed.Network.AppRequests.Count;

        Task<ISocialInviteResult>? invite = null;
        // Separates the two ways of failing: the call must return normally, and the error must be
        // in the task it returns.
        var call = Record.Exception(() =>
        {
            invite = Adapter.InviteFriends("invite title", "invite message", [friend, bad!]);
        });

        Assert.Null(call);
        // Exception is null on a task that has not faulted, so this also requires the fault to be
        // there as soon as the call returns. GetBaseException unwraps the AggregateException
        // around it.
        Assert.IsType<ArgumentException>(invite!.Exception!.GetBaseException());
        // Lets pending loop work run first, so that a dialog shown late would still be noticed.
        bed.Settle();
        Assert.Empty(bed.Dialogs.ShownOf<AppRequestDialog>());
        Assert.Equal(sentBefore, bed.Network.AppRequests.Count);
    }

    [Fact]
    public void InviteFriends_CancelledByThePlayer()
    {
        bed.LoginAdapter();
        // A null answer means the player closed the dialog, and it must end as Canceled with no
        // list of ids.
        bed.Dialogs.AppRequest = _ => null;

        var result = bed.Run(() => Adapter.InviteFriends("invite title", "invite message", Array.Empty<ISocialUserProfile>()));

        Assert.Equal((SocialResultStatusCode.Canceled, "is canceled"), (result.ResultStatusCode, result.ResultDescription));
        Assert.Null(result.InvitedFriendsIds);
    }

    [Fact]
    public void Share_PostsTheLink_AndGivesThePostsWebAddress()
    {
        bed.LoginAdapter();
        var link = new Uri("https://qdm.example/post/");

        var result = Assert.IsType<FBSocialShareResult>(bed.Run(() => Adapter.Share(new SocialShareContent().AddUri(link))));

        var post = Assert.Single(bed.Network.Posts);
        // Only the link was set on the content, so the title and photo must reach the network as
        // null and not as empty values.
        Assert.Equal((link, (string?)null, (Uri?)null), (post.Link, post.Title, post.Photo));
        Assert.Equal(post.Id, result.PostId);
        // The address is checked twice, against the network's own form and against FBUrls, so the
        // two ways of building it cannot drift apart unnoticed.
        Assert.Equal(bed.Network.PostAddress(SocialTestbed.PlayerId, post.Id), result.PostUri);
        Assert.Equal(FBUrls.MakePostUrl(bed.Network.WebRoot, SocialTestbed.PlayerId, post.Id), result.PostUri);
    }

    [Fact]
    public void Share_CancelledByThePlayer()
    {
        bed.LoginAdapter();
        bed.Dialogs.Share = _ => false;

        var result = bed.Run(() => Adapter.Share(new SocialShareContent().AddUri(new Uri("https://qdm.example/post/"))));

        Assert.Equal((SocialResultStatusCode.Canceled, "is canceled", (Uri?)null), (result.ResultStatusCode, result.ResultDescription, result.PostUri));
    }

    [Fact]
    public void GetAppRequests_ReadsTheReceivedRequests()
    {
        bed.LoginAdapter();

        var result = bed.Run(Adapter.GetAppRequests);

        Assert.Equal(SocialResultStatusCode.Ok, result.ResultStatusCode);
        // An id joins the request's own number and the recipient: 600000000001_100001 is request
        // 600000000001 sent to user 100001. The other request is not recognized as an invite and
        // is reported as Unknown.
        Assert.Equal([("600000000002_100001", SocialAppRequestType.Unknown, "100003"), ("600000000001_100001", SocialAppRequestType.Invite, "100002")],
            result.AppRequestsInfo.Select(r => (r.Id, r.Type, r.From)));
    }

    [Fact]
    public void GetAppRequests_OfAnAnswerWithoutData_Faults()
    {
        bed.LoginAdapter();
        // Keeps the rest of the answer and swaps only the body, so the request counts as answered
        // but has no "data" entry. Unlike an unreachable network, this comes out as an exception
        // and not as an error result.
        bed.Altered.Answer = (_, a) => a with { Body = """{"paging":{}}""" };

        Assert.Throws<KeyNotFoundException>(() => bed.Run(Adapter.GetAppRequests));
    }

    [Fact]
    public void DeleteAppRequest_DeletesIt_WithoutWaiting()
    {
        bed.LoginAdapter();
        var invite = bed.Run(Adapter.GetAppRequests).AppRequestsInfo.Single(r => r.Type == SocialAppRequestType.Invite);

        // There is no task to await, so the test relies on the deletion having reached the network
        // by the time OnMain returns.
        bed.OnMain(() => Adapter.DeleteAppRequest(invite));

        // The joined id 600000000001_100001 removed request 600000000001, since the network stores
        // the number without the recipient.
        Assert.Equal(["600000000002"], bed.Network.AppRequests.Select(r => r.Id));
        Assert.Single(bed.Run(Adapter.GetAppRequests).AppRequestsInfo);
    }

    [Fact]
    public void DeleteAppRequest_BeforeInitialize_SendsNothing()
    {
        // Made by hand with the id of a request the network really has, so a deletion that did go
        // out would lower the count of two.
        var invite = new FBSocialAppRequestInfo(new Dictionary<string, object?> { ["id"] = "600000000001_100001" });

        bed.OnMain(() => Adapter.DeleteAppRequest(invite));

        Assert.Equal(2, bed.Network.AppRequests.Count);
    }

    /// <summary>
    /// Pairs each operation with both ways of ending the session: false stands for Logout, true for
    /// Dispose.
    /// </summary>
    public static TheoryData<string, bool> OperationsAcrossALogout => new()
    {
        { "Login", false }, { "Login", true },
        { "GetFriends", false }, { "GetFriends", true },
        { "InviteFriends", false }, { "InviteFriends", true },
        { "Share", false }, { "Share", true },
        { "GetAppRequests", false }, { "GetAppRequests", true },
    };

    [Theory]
    [MemberData(nameof(OperationsAcrossALogout))]
    public async Task AnOperationThatEndsAfterLogoutOrDispose_ChangesNothing_AndIsCanceled(string operation, bool dispose)
    {
        // For "Login" the login itself is the operation under way, so only initialization comes
        // first. The others need a user already signed in.
        if (operation == "Login") bed.InitializeAdapter();
        else bed.LoginAdapter();
        // Null in the Login case and the player's profile in the others. The check at the end
        // expects the same value, so a late answer may neither set nor clear it.
        var profile = Adapter.MySocialUserProfile;
        var sentBefore = bed.Network.AppRequests.Count;
        // The player still looks at the dialog when the adapter is logged out; he accepts it afterwards.
        var player = new TaskCompletionSource();
        // Holds dialogs open until the player's task completes, which matters for Login,
        // InviteFriends and Share. The other two operations show no dialog and are overtaken by
        // the logout below.
        bed.Dialogs.Hold = player.Task;

        Task<ISocialResult>? task = null;
        // Start and logout share one callback, so the loop gets no turn between them and the
        // operation is still pending when the session ends.
        bed.Host.Loop.Context.Post(_ =>
        {
            task = operation switch
            {
                "Login" => Upcast(Adapter.Login(["user_friends"])),
                "GetFriends" => Upcast(Adapter.GetFriends()),
                "InviteFriends" => Upcast(Adapter.InviteFriends("invite title", "invite message", ["100004"])),
                "Share" => Upcast(Adapter.Share(new SocialShareContent().AddUri(new Uri("https://qdm.example/post/")))),
                _ => Upcast(Adapter.GetAppRequests()),
            };
            if (dispose) Adapter.Dispose();
            else Adapter.Logout();
        }, null);
        bed.Host.Step();
        player.SetResult();
        // The bound turns an operation that never ends into a failed assertion and not a hanging
        // test run.
        Assert.True(bed.Host.RunUntil(() => task is { IsCompleted: true }, 100), "the operation never ended");

        var result = await task!;
        Assert.Equal((SocialResultStatusCode.Canceled, "is canceled"), (result.ResultStatusCode, result.ResultDescription));
        Assert.False(Adapter.IsAuthorized);
        // The player accepted after the logout, so for Login this shows that the late token does
        // not leave the client signed in.
        Assert.False(bed.Client.IsLoggedIn);
        Assert.Same(profile, Adapter.MySocialUserProfile);
        Assert.Equal(sentBefore, bed.Network.AppRequests.Count);
        Assert.Empty(bed.Network.Posts);
    }

    /// <summary>
    /// Task is not covariant, so a task of a concrete result type cannot be stored as a task of
    /// ISocialResult. Awaiting it and returning the value converts it, and a fault or cancellation
    /// still passes through.
    /// </summary>
    private static async Task<ISocialResult> Upcast<T>(Task<T> task)
        where T : ISocialResult => await task;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LogoutAndDispose_EndTheAuthorization_AndTheClientsUser(bool dispose)
    {
        bed.LoginAdapter();
        var profile = Adapter.MySocialUserProfile;

        if (dispose) Adapter.Dispose();
        else Adapter.Logout();

        Assert.False(Adapter.IsAuthorized);
        Assert.False(bed.Client.IsLoggedIn);
        // The profile outlives the session, so code that wants to know whether someone is signed
        // in must ask IsAuthorized and not test the profile for null.
        Assert.Same(profile, Adapter.MySocialUserProfile);
    }
}
