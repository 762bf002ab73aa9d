using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.UI.Energy;

namespace Qdm.Game.Tests.ui.Energy;

public sealed class EnergyUITests
{
    private readonly HeadlessHost host = new();
    private readonly EnergyUI view;
    private readonly EnergyUIModel model = new();

    public EnergyUITests()
    {
        view = host.Spawn(EnergyUITemplate.Create());
        view.Initialize(model);
    }

    private float BarPercent => view.pb!.GetComponent<SpriteRenderer>()!.Size.X / view.pb.StartSize.X * 100f;

    [Theory]
    [InlineData(7, 10, 70)]
    [InlineData(2, 3, 66)]
    [InlineData(15, 10, 150)]
    [InlineData(0, 30, 0)]
    public void The_bar_shows_the_truncated_share_of_the_maximum(int current, int max, int percent)
    {
        model.MaxValue.Value = max;
        model.CurrentValue.Value = current;

        Assert.Equal(percent, BarPercent, 0.01f);
        Assert.Equal(current.ToString(System.Globalization.CultureInfo.InvariantCulture), HeadlessHost.TextOf(view.currentValue!.text!));
        Assert.Equal(max.ToString(System.Globalization.CultureInfo.InvariantCulture), HeadlessHost.TextOf(view.maxValue!.text!));
    }

    [Fact]
    public void Without_a_maximum_the_bar_stays_as_it_was()
    {
        model.CurrentValue.Value = 5;
        Assert.Equal(100, BarPercent, 0.01f);

        model.MaxValue.Value = 10;
        model.MaxValue.Value = 0;
        model.CurrentValue.Value = 9;

        Assert.Equal(50, BarPercent, 0.01f);
        Assert.Equal("9", HeadlessHost.TextOf(view.currentValue!.text!));
    }

    [Theory]
    [InlineData(1, 5, 9, "05:09")]
    [InlineData(0, 0, 42, "00:42")]
    [InlineData(0, 59, 59, "59:59")]
    public void The_countdown_shows_minutes_and_seconds_without_hours(int hours, int minutes, int seconds, string text)
    {
        model.SpinRegenTime.Value = new TimeSpan(hours, minutes, seconds);

        Assert.Equal(text, HeadlessHost.TextOf(view.spinRegenTimeLeft!.text!));
    }

    [Fact]
    public void Regeneration_and_cache_panels_replace_each_other_and_the_view_follows_its_activity()
    {
        Assert.True(view.spinCachePanel!.ActiveSelf);
        Assert.False(view.spinRegenPanel!.ActiveSelf);

        model.AdditionalValue.Value = 4;
        model.SpinRegenValue.Value = 3;
        model.IsRegenActive.Value = true;
        Assert.False(view.spinCachePanel.ActiveSelf);
        Assert.True(view.spinRegenPanel.ActiveSelf);
        Assert.Equal("4", HeadlessHost.TextOf(view.additionalValue!.text!));
        Assert.Equal("3", HeadlessHost.TextOf(view.spinRegenCount!.text!));

        model.IsActive.Value = false;
        Assert.False(view.SceneObject.ActiveSelf);
    }
}
