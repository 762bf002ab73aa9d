/*
 * Checks which of its two panels the sleep reward window opens and how it words the amounts. Each
 * test calls Show with spins and gold, then reads the panels and labels: a spin count above zero
 * gives the joint panel, anything else the gold-only one.
 */
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Windows;

namespace Qdm.Game.Tests.UI.Windows;

public sealed class SleepRewardWindowTests
{
    private readonly HeadlessHost host = new();
    private readonly SleepRewardWindow window;

    public SleepRewardWindowTests()
    {
        window = host.Spawn(SleepRewardWindowTemplate.Create());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void NoSpins_ShowsTheGoldOnly(int spins)
    {
        window.Show(spins, 150);
        host.Step();

        Assert.True(window.goldOnlyPanel!.ActiveInHierarchy);
        Assert.False(window.goldAndSpinPanel!.ActiveSelf);
        Assert.Equal("150 gold!", window.goldOnlyRewardText!.Text);
        Assert.Contains("150 gold!", host.Renderer.ScreenTexts);
    }

    [Fact]
    public void SpinsAndGold_ShowTogether_AndOkCloses()
    {
        window.Show(0, 10);
        // The call before left the gold-only panel open, so this one must close that panel as well
        // as open its own.
        window.Show(4, 1200);

        Assert.True(window.goldAndSpinPanel!.ActiveInHierarchy);
        Assert.False(window.goldOnlyPanel!.ActiveSelf);
        Assert.Equal("1200 gold!", window.goldRewardText!.Text);
        Assert.Equal("4 spins!", window.spinsRewardText!.Text);

        host.Click(window.okButton!);
        Assert.False(window.background!.ActiveSelf);
    }
}
