/*
 * Spawns the energy view from its template, binds it to an EnergyUIModel and checks what it shows
 * when model values change. The tests write to the model only and read texts, panel activity and
 * the bar's width back from the view. Most changes show without a frame being run, so the host is
 * stepped only in the layout test, which needs drawn output.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.UI.Energy;

namespace Qdm.Game.Tests.UI.Energy;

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

    /// <summary>
    /// The bar's present width relative to the width it started with, in percent: 100 means its
    /// starting size, and values above 100 mean it is drawn wider than that.
    /// </summary>
    private float BarPercent => view.pb!.GetComponent<SpriteRenderer>()!.Size.X / view.pb.StartSize.X * 100f;

    /// <summary>
    /// The share is cut to a whole percent, not rounded: 2 of 3 is 66.67 and shows as 66. It is not
    /// capped either, so 15 of 10 gives 150.
    /// </summary>
    [Theory]
    [InlineData(7, 10, 70)]
    [InlineData(2, 3, 66)]
    [InlineData(15, 10, 150)]
    [InlineData(0, 30, 0)]
    public void TheBarShowsTheTruncatedShareOfTheMaximum(int current, int max, int percent)
    {
        model.MaxValue.Value = max;
        model.CurrentValue.Value = current;

        Assert.Equal(percent, BarPercent, 0.01f);
        Assert.Equal(current.ToString(System.Globalization.CultureInfo.InvariantCulture), HeadlessHost.TextOf(view.currentValue!.text!));
        Assert.Equal(max.ToString(System.Globalization.CultureInfo.InvariantCulture), HeadlessHost.TextOf(view.maxValue!.text!));
    }

    [Fact]
    public void WithoutAMaximumTheBarStaysAsItWas()
    {
        model.CurrentValue.Value = 5;
        // No maximum has been set yet, so there is no share to compute and the bar keeps its
        // starting width.
        Assert.Equal(100, BarPercent, 0.01f);

        model.MaxValue.Value = 10;
        // The bar was at 50 for 5 of 10. Setting the maximum to 0 leaves it there, and the later
        // change to 9 reaches the text but not the bar.
        model.MaxValue.Value = 0;
        model.CurrentValue.Value = 9;

        Assert.Equal(50, BarPercent, 0.01f);
        Assert.Equal("9", HeadlessHost.TextOf(view.currentValue!.text!));
    }

    [Theory]
    [InlineData(1, 5, 9, "05:09")]
    [InlineData(0, 0, 42, "00:42")]
    [InlineData(0, 59, 59, "59:59")]
    public void TheCountdownShowsMinutesAndSecondsWithoutHours(int hours, int minutes, int seconds, string text)
    {
        // In the first case the time is 1:05:09 and the hour is simply dropped, not carried over
        // into 65 minutes.
        model.SpinRegenTime.Value = new TimeSpan(hours, minutes, seconds);

        Assert.Equal(text, HeadlessHost.TextOf(view.spinRegenTimeLeft!.text!));
    }

    [Fact]
    public void RegenerationAndCachePanelsReplaceEachOtherAndTheViewFollowsItsActivity()
    {
        // Before any value is set the cache panel is the visible one, and the activity flag of the
        // regeneration swaps the two.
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
        // IsActive switches the view's own object, and so hides the whole view with both panels.
        Assert.False(view.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachPanelDrawsItsTextsApartWithWideValues(bool regenerating)
    {
        // Only this test needs a camera, because it reads what is drawn on the screen.
        var camera = host.Scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>(c => c.OrthographicSize = 5);
        // Values with many digits make the texts wide, which is when neighbours are most likely to
        // collide.
        model.MaxValue.Value = 100;
        model.CurrentValue.Value = 100;
        model.AdditionalValue.Value = 250;
        model.SpinRegenValue.Value = 10;
        model.SpinRegenTime.Value = new TimeSpan(0, 59, 59);
        model.IsRegenActive.Value = regenerating;
        host.Step();

        var texts = host.Renderer.OnScreen.Where(c => c.Kind == DrawKind.Text).ToList();
        // The count guards the overlap check below, which would pass trivially if texts were
        // missing: seven are drawn while regenerating and five otherwise.
        Assert.Equal(regenerating ? 7 : 5, texts.Count);
        foreach (var a in texts)
        {
            foreach (var b in texts.Where(b => b != a))
                Assert.False(a.Bounds.Overlaps(b.Bounds), a.Text + " at " + a.Bounds + " overlaps " + b.Text + " at " + b.Bounds);
        }
    }
}
