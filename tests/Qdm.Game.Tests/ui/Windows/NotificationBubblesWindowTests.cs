/*
 * Checks the bubbles window by spawning its template on a headless host and reading back which
 * bubbles are active and what their labels say. xUnit builds the class anew for each test, so no
 * bubble or clock time carries over. The tests ask for a bubble by id, move the host's clock where
 * time matters, and compare through Shown and Bubble.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using Quorvane.QDM.Modules.UI.Windows;

namespace Qdm.Game.Tests.UI.Windows;

public sealed class NotificationBubblesWindowTests
{
    private readonly HeadlessHost host = new();
    private readonly NotificationBubblesWindow window;

    public NotificationBubblesWindowTests()
    {
        window = host.Spawn(NotificationBubblesWindowTemplate.Create());
    }

    private NotificationBubble Bubble(int id) => window.progressBubbles.Single(b => b.ID == id);

    private IEnumerable<int> Shown => window.progressBubbles.Where(b => b.SceneObject.ActiveSelf).Select(b => b.ID);

    [Fact]
    public void AProgressBubble_TellsBothNumbersInColour_OverItsWidgetOnly()
    {
        window.ShowProgressBubble(3, "500");
        // This must also take down bubble 3 from the call before, so Shown holds 1 alone.
        window.ShowProgressBubble(1, 2, 5);

        Assert.Equal([1], Shown);
        Assert.Equal(
            "Gather more points!\n Now you have <color=#E78533>2</color>, but you need to gather <color=#E78533>5</color> points ",
            Bubble(1).BubbleText!.Text);
    }

    [Fact]
    public void AnIncomeBubble_TellsTheIncome()
    {
        window.ShowProgressBubble(6, "1.5K");

        Assert.Equal([6], Shown);
        Assert.Equal("Each appeared slot gives you <color=#E78533>1.5K</color> gold ", Bubble(6).BubbleText!.Text);
    }

    [Fact]
    public void ABubbleHides_AfterItsTime_AndShowingItAgainStartsTheTimeAgain()
    {
        window.ShowProgressBubble(2, 1, 4);
        host.Advance(TimeSpan.FromSeconds(1.5));

        // This call comes 1.5 s into the first showing, and the bubble must then last 1.9 s but be
        // gone at 2.1 s. With a display time of about 2 s, a timer still running from the first
        // call would hide it after 0.5 s.
        window.ShowProgressBubble(2, 2, 4);
        host.Advance(TimeSpan.FromSeconds(1.9));
        Assert.Equal([2], Shown);
        host.Advance(TimeSpan.FromSeconds(0.2));

        Assert.Empty(Shown);
    }

    [Fact]
    public void AnIdWithoutBubble_IsLogged_AndHidesTheOneShown()
    {
        using var _ = EngineLog.Capture(out var log);
        window.ShowProgressBubble(1, 1, 2);

        window.ShowProgressBubble(42, 1, 2);

        Assert.Equal(["Bubble with id 42 not found "], log.Messages(LogLevel.Error));
        Assert.Empty(Shown);
    }
}
