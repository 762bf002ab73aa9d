/*
 * Clicks through the example screen of the offline adapter and judges it by its log lines. Press
 * clicks a button and then moves the host's clock on, because answers come only after the
 * adapter's delay. Order matters on the screen: most buttons need a login first, and inviting uses
 * the friends fetched before. EngineLog.Capture collects the screen's lines, while the host keeps
 * a log of its own.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Logging;
using SocialAdapter.Core.Example;

namespace Qdm.Game.Tests.Social.Core.Example;

/// <summary>The example screen over the offline adapter, clicked on the headless host.</summary>
public sealed class DummySocialAdapterExampleTests
{
    private readonly HeadlessHost host = new();
    private readonly DummySocialAdapterExample screen;

    public DummySocialAdapterExampleTests()
    {
        screen = Widgets.Canvas(host.Scene, "Example").SceneObject.AddComponent<DummySocialAdapterExample>();
    }

    private RecordingLog HostLog => (RecordingLog)host.Log;

    /// <summary>
    /// The default 0.6 seconds outlasts the adapter's delay, so the answer is logged before Press
    /// returns. A shorter time leaves the operation pending.
    /// </summary>
    private void Press(string button, double seconds = 0.6)
    {
        host.Click(screen.Buttons[button]);
        host.Advance(TimeSpan.FromSeconds(seconds));
    }

    [Fact]
    public void TheButtons_DriveTheAdapter_AndEachResultIsLogged()
    {
        using var _ = EngineLog.Capture(out var log);
        Assert.True(screen.ConsoleVisible);

        Press("Login");
        Press("Get friends");
        Press("Invite");
        Press("Share");

        var lines = log.Messages(LogLevel.Info).ToList();
        Assert.Equal(["Login success", "logined !", "GetFriends success"], lines.Take(3));
        // Three made-up ids, each in the 36-character GUID form, one per line. Only their shape
        // can be checked, as the values change from run to run.
        Assert.Matches("^my friends:\n[0-9a-f-]{36}\n[0-9a-f-]{36}\n[0-9a-f-]{36}$", lines[3]);
        Assert.Equal("InviteFriends success", lines[4]);
        Assert.Matches("^success invite:\n[0-9a-f-]{36}\n[0-9a-f-]{36}\n[0-9a-f-]{36}$", lines[5]);
        Assert.Equal("Share success", lines[6]);
        Assert.StartsWith("share with result https://dummy-social.example/post_id_", lines[7], StringComparison.Ordinal);
        Assert.Contains("logined !", HeadlessHost.TextOf(screen.ConsoleLabel!), StringComparison.Ordinal);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Answers_ComeOnlyAfterTheAdaptersDelay()
    {
        using var _ = EngineLog.Capture(out var log);

        // Nothing may be logged after 0.4 seconds. The 0.2 added next makes 0.6, which is past the
        // delay.
        Press("Login", 0.4);
        Assert.Empty(log.Messages(LogLevel.Info));
        host.Advance(TimeSpan.FromSeconds(0.2));

        Assert.Contains("logined !", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void InviteBeforeGettingFriends_AndTheAvatarOfAProfileWithoutOne_AreUnhandledErrors()
    {
        using var _ = EngineLog.Capture(out var log);

        Press("Invite");
        Press("Login");
        Press("Load avatar");

        // The lines are cut at the first colon, so the test fixes which operation failed but not
        // the text of the exception.
        Assert.Equal(
            ["Unhandled error in the example's InviteFriends", "Unhandled error in the example's LoadAvatar"],
            log.Messages(LogLevel.Exception).Select(m => m[..m.IndexOf(':', StringComparison.Ordinal)]));
    }

    [Fact]
    public void ButtonsThatNeedALogin_DoNothingBeforeIt()
    {
        using var _ = EngineLog.Capture(out var log);

        Press("Get friends");
        Press("Share");
        Press("Logout");

        Assert.Empty(log.Messages(LogLevel.Info));
        // Both logs are checked, since an error raised by a click could land in the host's log and
        // not in the captured one.
        Assert.Empty(HostLog.Entries);
    }

    [Fact]
    public void Disabling_TheScreen_EndsTheLogin()
    {
        // Logging in before the capture starts keeps the login's own lines out of the log that
        // must stay empty.
        Press("Login");
        using var _ = EngineLog.Capture(out var log);

        screen.Enabled = false;
        screen.Enabled = true;
        Press("Get friends");

        // A new adapter, not logged in: nothing to list.
        Assert.Empty(log.Messages(LogLevel.Info));
    }
}
