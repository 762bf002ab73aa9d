/*
 * Runs the social client with its real dialog overlay on a headless host and answers the dialogs
 * by pressing their buttons. A test starts a client call, which shows a dialog and returns a list
 * that is still empty, then clicks a button and steps the host so that the callback can fill the
 * list. App requests and shares need a logged-in user, so those tests go through a login dialog
 * first.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.SocialNetwork;

namespace Qdm.Platform.Tests.SocialNetwork;

/// <summary>The client's dialogs answered by a player in the overlay, on the headless host.</summary>
public sealed class SocialDialogOverlayTests
{
    private readonly SocialNetworkFixture fixture;
    /// <summary>
    /// Assigned by the factory passed to the fixture in the constructor, which creates the overlay
    /// in the host's scene.
    /// </summary>
    private SocialDialogOverlay overlay = null!;

    public SocialDialogOverlayTests()
    {
        fixture = new SocialNetworkFixture(dialogs: host => overlay = SocialDialogOverlay.Create(host.Scene));
        fixture.Initialize();
    }

    private HeadlessHost Host => fixture.Host;

    /// <summary>
    /// Starts a login and returns at once. The list gets an entry when the callback fires, so its
    /// length also shows how often the client answered.
    /// </summary>
    private List<SocialLoginResult> AskLogin() =>
        fixture.Start<SocialLoginResult>(done => fixture.Client.LogInWithReadPermissions(["user_friends"], done));

    [Fact]
    public void Login_ShowsWhoLogsInAndWhatTheAppReceives_AndContinueLogsIn()
    {
        var answers = AskLogin();

        Assert.True(overlay.IsShowing);
        Assert.Equal("Log in to QDM", HeadlessHost.TextOf(overlay.TitleLabel!));
        Assert.Equal("Continue as Alex Morgan?\nQDM will receive your name and profile picture and your friends list.", HeadlessHost.TextOf(overlay.BodyLabel!));
        Assert.Contains("Log in to QDM", Host.Renderer.ScreenTexts);
        // A step without a click must not produce an answer: the dialog waits for the player.
        Host.Step();
        Assert.Empty(answers);

        // The answer arrives on the next step, not inside the click.
        Host.Click(overlay.AcceptButton!);
        Host.Step();

        var answer = Assert.Single(answers);
        Assert.NotNull(answer.AccessToken);
        Assert.True(fixture.Client.IsLoggedIn);
        Assert.False(overlay.IsShowing);
    }

    [Fact]
    public void Login_Cancelled_InTheOverlay()
    {
        var answers = AskLogin();

        Host.Click(overlay.CancelButton!);
        Host.Step();

        Assert.True(Assert.Single(answers).Cancelled);
        Assert.False(fixture.Client.IsLoggedIn);
    }

    [Fact]
    public void PressingBothButtons_AnswersOnce()
    {
        var answers = AskLogin();
        // Both buttons are fetched before the first press, as that press may close the dialog, and
        // they are clicked directly instead of through the host.
        var accept = overlay.AcceptButton!;
        var cancel = overlay.CancelButton!;

        accept.Click();
        cancel.Click();
        accept.Click();
        // Leaves time for a late second answer to arrive. Accept was pressed first, so the one
        // answer must carry a token.
        Host.Advance(TimeSpan.FromMilliseconds(100));

        Assert.NotNull(Assert.Single(answers).AccessToken);
    }

    [Fact]
    public void ANewDialog_CancelsTheOneShowing()
    {
        var first = AskLogin();
        var second = AskLogin();
        // The button is read after the second login has started, so the click goes to the second
        // dialog. The first call still gets its answer, as a cancellation.
        Host.Click(overlay.AcceptButton!);
        Host.Step();

        Assert.True(Assert.Single(first).Cancelled);
        Assert.NotNull(Assert.Single(second).AccessToken);
    }

    [Fact]
    public void AppRequest_ThePlayerTicksFriends_AndSends()
    {
        // Logs in first, since the app request dialog is refused without a logged-in user.
        Host.Click(AskLoginAndReturnAccept());
        Host.Step();

        var answers = fixture.Start<SocialAppRequestResult>(done =>
            fixture.Client.AppRequest("invite message", null, ["app_non_users"], null, null, "INVITE", "invite title", done));
        Assert.Equal("invite title", HeadlessHost.TextOf(overlay.TitleLabel!));
        // The app_non_users filter leaves the three friends who do not play. Choices 0 and 2 are
        // ticked below, which gives the ids 100004 and 100007.
        Assert.Equal(["Lena Brandt", "Tomas Verde", "Piotr Nowak"], overlay.Choices.Select(c => HeadlessHost.TextOf(c)));
        Host.Click(overlay.Choices[0]);
        Host.Click(overlay.Choices[2]);
        Host.Click(overlay.AcceptButton!);
        Host.Step();

        Assert.Equal(["100004", "100007"], Assert.Single(answers).To);
        // The player hears that the requests went out.
        Assert.Equal("Requests sent", HeadlessHost.TextOf(overlay.TitleLabel!));
        Assert.Equal("Sent to Lena Brandt, Piotr Nowak.", HeadlessHost.TextOf(overlay.BodyLabel!));
        // The confirmation is a dialog of its own. It needs another press before the overlay
        // hides, although the request's callback has already fired.
        Host.Click(overlay.AcceptButton!);
        Host.Step();
        Assert.False(overlay.IsShowing);
    }

    [Fact]
    public void AppRequest_TheRecipientBoxesAreFramedOnTheWhiteWindow()
    {
        Host.Click(AskLoginAndReturnAccept());
        Host.Step();

        fixture.Start<SocialAppRequestResult>(done =>
            fixture.Client.AppRequest("Come and play", null, ["app_non_users"], null, null, "INVITE", "Invite your friends", done));
        // The sprites are looked up in what the renderer drew, so a step has to run after the
        // dialog opens.
        Host.Step();

        Assert.NotEmpty(Host.Renderer.SpritesNamed("ToggleBox"));
    }

    [Fact]
    public void Share_PostOrCancel()
    {
        Host.Click(AskLoginAndReturnAccept());
        Host.Step();
        var link = new Uri("https://qdm.example/post/");

        var cancelled = fixture.Start<SocialShareResult>(done => fixture.Client.ShareLink(link, null, null, null, done));
        Assert.Equal("https://qdm.example/post/", HeadlessHost.TextOf(overlay.BodyLabel!));
        Host.Click(overlay.CancelButton!);
        // The second share starts before the host has stepped, so the first answer may still be
        // pending. Each call must nevertheless get its own result, and one post in total must
        // exist.
        var posted = fixture.Start<SocialShareResult>(done => fixture.Client.ShareLink(link, null, null, null, done));
        Host.Click(overlay.AcceptButton!);
        Host.Step();

        Assert.True(Assert.Single(cancelled).Cancelled);
        Assert.NotNull(Assert.Single(posted).PostId);
        Assert.Single(fixture.Network.Posts);
    }

    [Fact]
    public void TheOverlay_OutlivesASceneReload_AndItsDestructionCancelsTheDialog()
    {
        // Loading a scene would normally destroy the objects of the old one; the overlay has to
        // stay usable for the login that follows.
        Host.Scene.RegisterScene("Game", _ => { });
        Host.Scene.LoadScene("Game");
        Host.Step();
        Assert.True(overlay.IsAlive);

        var answers = AskLogin();
        // With the overlay gone no button can be pressed any more, so the waiting call must be
        // answered as cancelled. The result is read after two steps, where a button press needs
        // one.
        overlay.SceneObject.Destroy();
        Host.Step();
        Host.Step();

        Assert.True(Assert.Single(answers).Cancelled);
    }

    /// <summary>
    /// Drops the login's answer list. The caller still has to click the returned button and step
    /// the host before the user is logged in.
    /// </summary>
    private Button AskLoginAndReturnAccept()
    {
        AskLogin();
        return overlay.AcceptButton!;
    }
}
