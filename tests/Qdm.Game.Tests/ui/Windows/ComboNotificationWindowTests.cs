/*
 * Checks the combo pop-up's texts and timing on simulated time. A quality is turned into a text
 * shown for a default time, while ShowWindow takes text and duration directly; both drive the same
 * panel.
 */
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Windows;

namespace Qdm.Game.Tests.UI.Windows;

public sealed class ComboNotificationWindowTests
{
    private readonly HeadlessHost host = new();
    private readonly ComboNotificationWindow window;

    public ComboNotificationWindowTests()
    {
        window = host.Spawn(ComboNotificationWindowTemplate.Create());
    }

    private bool Shown => window.panel!.ActiveSelf;

    [Fact]
    public void AQuality_ShowsItsTextForTheDefaultTime()
    {
        window.Show(ComboQuality.Great);

        Assert.True(Shown);
        Assert.Equal("Great combo!", window.text!.Text);
        // Checking at 2.9 s and again at 3.1 s brackets the default duration of about three
        // seconds.
        host.Advance(TimeSpan.FromSeconds(2.9));
        Assert.True(Shown);
        host.Advance(TimeSpan.FromSeconds(0.2));
        Assert.False(Shown);
    }

    [Fact]
    public void ASecondPopUp_ReplacesTheFirst_AndStaysUpForItsFullTime()
    {
        window.Show(ComboQuality.Good);
        host.Advance(TimeSpan.FromSeconds(1));

        window.ShowWindow("Excellent!", 3f);
        // This is 3.9 s after the first pop-up, whose own timer would have run out at 3 s. The
        // panel stays open only if the second call cancels that timer.
        host.Advance(TimeSpan.FromSeconds(2.9));

        Assert.True(Shown);
        Assert.Equal("Excellent!", window.text!.Text);
        host.Advance(TimeSpan.FromSeconds(0.2));
        Assert.False(Shown);
    }

    [Fact]
    public void AnUndefinedQuality_FailsNamingIt()
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => window.Show((ComboQuality)7));

        Assert.Equal("comboQuality", ex.ParamName);
        Assert.False(Shown);
    }
}
