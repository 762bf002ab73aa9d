/*
 * Exercises the head-up display controller through its reactive models and reads the outcome from
 * views, the renderer and the simulated clock. Each test builds its own HudFixture, so no state
 * passes between them. Values are set on the models, time is advanced, and then texts, positions
 * or recorded fades are compared. Hiding and showing is the most time-dependent part: fades start
 * one after another, so a reversal can arrive while some elements have not moved yet.
 */
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UI.Progressable;
using R3;

namespace Qdm.Game.Tests.UI.UIElements;

public sealed class UIElementsControllerTests
{
    /// <summary>
    /// Frame length for the fade timing tests. With one-millisecond frames a delay of 50 ms ends on
    /// a frame boundary, so the recorded times can be compared exactly.
    /// </summary>
    private static readonly TimeSpan Millisecond = TimeSpan.FromMilliseconds(1);

    [Fact]
    public void TheBottomPanelHasOneWidgetModelPerProgressableTypeEachShowingNoLook()
    {
        var hud = new HudFixture();
        var widgets = hud.Controller.ProgressableUIModels;

        Assert.Equal(Enum.GetValues<UserProgressableType>().Length, widgets.Count);
        var panel = hud.Host.Scene.Find("BottomPanel")!;
        for (var i = 0; i < widgets.Count; i++)
        {
            // A model's index equals the numeric value of its progressable type, and its object
            // carries the type's name. Reordering the enum or the panel's children without the
            // other breaks this match.
            Assert.Equal(((UserProgressableType)i).ToString(), widgets[i].Rect!.Name);
            Assert.All(widgets[i].Rect!.SceneObject.GetComponentsInChildren<SwitchableStateUI>(), look => Assert.False(look.SceneObject.ActiveSelf));
        }
        Assert.Same(panel.GetComponent<Qdm.Platform.Engine.UI.Canvas>(), hud.Controller.BottomPanelCanvas);
        Assert.NotNull(hud.Controller.SafeArea);
    }

    [Fact]
    public void SoftCashCountsOverASecondFromThePreviousValueWhileCrownsChangeAtOnce()
    {
        var hud = new HudFixture();
        var top = hud.Controller.TopPanel;
        Assert.Equal("0", HeadlessHost.TextOf(top.CrownsCountText));

        hud.Controller.SoftCash.Value = 1000;
        hud.Controller.CrownCount.Value = 12;
        // Crowns are read before any time passes, which shows that they skip the counting
        // animation.
        Assert.Equal("12", HeadlessHost.TextOf(top.CrownsCountText));
        // The count takes one second; the extra 0.05 s leaves room for the last frame.
        hud.Host.Advance(TimeSpan.FromSeconds(1.05));
        Assert.Equal("1000", HeadlessHost.TextOf(top.SoftCashText));

        hud.Controller.SoftCash.Value = 400;
        hud.Host.Advance(TimeSpan.FromSeconds(0.5));
        var midway = int.Parse(HeadlessHost.TextOf(top.SoftCashText), System.Globalization.CultureInfo.InvariantCulture);
        // Halfway from 1000 down to 400 the text must be strictly between both ends, which rules
        // out a jump to the new value and a restart from zero.
        Assert.InRange(midway, 401, 999);
        hud.Host.Advance(TimeSpan.FromSeconds(0.55));
        Assert.Equal("400", HeadlessHost.TextOf(top.SoftCashText));
    }

    [Fact]
    public void OverlappingCountsEndOnTheNewestSoftCash()
    {
        var hud = new HudFixture();

        hud.Controller.SoftCash.Value = 5000;
        hud.Host.Advance(TimeSpan.FromSeconds(0.3));
        // The count to 5000 still has about 0.7 s to run here. By 1.4 s both counts would be over,
        // so a leftover one that wrote last would show 5000 instead of 200.
        hud.Controller.SoftCash.Value = 200;
        hud.Host.Advance(TimeSpan.FromSeconds(1.1));

        Assert.Equal("200", HeadlessHost.TextOf(hud.Controller.TopPanel.SoftCashText));
    }

    [Fact]
    public void TheShopButtonRaisesItsCommand()
    {
        var hud = new HudFixture();
        var presses = 0;
        hud.Controller.ShopBtnPressed.Subscribe(_ => presses++);

        hud.Host.Click(hud.Controller.TopPanel.ShopButton);

        Assert.Equal(1, presses);
    }

    [Fact]
    public void BlockingAndUnblockingLeavesEveryWidgetInteractiveAndTheSpinButtonUntouched()
    {
        var hud = new HudFixture();
        var widgets = hud.Controller.ProgressableUIModels;
        // One widget is switched off beforehand to show that unblocking turns all widgets on
        // rather than restoring their earlier states. The spin button is switched off too, and
        // must stay off because blocking does not reach it.
        widgets[3].IsInteractive.Value = false;
        hud.Controller.SpinButtonUIModel.IsActive.Value = false;

        hud.Controller.BlockUI(true);
        Assert.False(hud.Controller.IsActive);
        Assert.All(widgets, w => Assert.False(w.IsInteractive.Value));

        hud.Controller.BlockUI(false);
        Assert.True(hud.Controller.IsActive);
        Assert.All(widgets, w => Assert.True(w.IsInteractive.Value));
        Assert.False(hud.Controller.SpinButtonUIModel.IsActive.Value);
        Assert.False(hud.Controller.IsPvpWindow);
    }

    [Fact]
    public void HidingFadesTheWidgetsOutFiftyMillisecondsApartThenTheSpinButtonAndDropsTheTopPanelAtOnce()
    {
        var hud = new HudFixture(Millisecond);
        var fades = RecordFades(hud);

        hud.Controller.HideUI(true);
        Assert.False(hud.Controller.TopPanel.SceneObject.ActiveSelf);
        // A repeated hide must add no fades; otherwise the list below would hold more than eight
        // entries.
        hud.Controller.HideUI(true);
        hud.Host.Step();
        hud.Host.Advance(TimeSpan.FromMilliseconds(400));

        // Seven widgets start at 0 to 300 ms and the spin button follows at 350 ms, so the 400 ms
        // advance covers the whole sequence.
        Assert.Equal([0, 50, 100, 150, 200, 250, 300, 350], fades.Select(f => f.At).ToArray());
        Assert.All(fades, f => Assert.Equal("out", f.Kind));
        Assert.Equal("spin button", fades[^1].Who);

        fades.Clear();
        // The clock keeps running from the hide, so the show times are measured from this moment.
        // Clearing the list keeps the subscriptions, which go on filling it.
        var shownAt = hud.Elapsed.TotalMilliseconds;
        hud.Controller.HideUI(false);
        Assert.True(hud.Controller.TopPanel.SceneObject.ActiveSelf);
        hud.Host.Step();
        hud.Host.Advance(TimeSpan.FromMilliseconds(400));
        Assert.Equal([0, 50, 100, 150, 200, 250, 300, 350], fades.Select(f => f.At - shownAt).ToArray());
        Assert.All(fades, f => Assert.Equal("in", f.Kind));
    }

    [Fact]
    public void ShowingWithoutHidingFirstDoesNothing()
    {
        var hud = new HudFixture(Millisecond);
        var fades = RecordFades(hud);

        // The display starts out shown, so this request changes nothing and must not play a
        // fade-in on elements already at rest.
        hud.Controller.HideUI(false);
        hud.Host.Advance(TimeSpan.FromMilliseconds(400));

        Assert.Empty(fades);
        Assert.True(hud.Controller.TopPanel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AHideThenShowMovesEveryWidgetAndTheSpinButtonBackToWhereItWas()
    {
        var hud = new HudFixture();
        var widgets = hud.Controller.ProgressableUIModels.Select(m => m.Rect!).ToArray();
        var button = hud.Controller.SpinButtonView.Transform;
        // The spin button's height is appended last, after the widgets, and the end positions are
        // gathered in the same order.
        var start = widgets.Select(w => w.Position.Y).Append(button.Position.Y).ToArray();

        hud.Controller.HideUI(true);
        hud.Host.Advance(TimeSpan.FromSeconds(1.5));
        // The first widget's height serves as the reference for the whole row; being more than one
        // unit below it proves that the widgets really moved before the return is checked.
        Assert.All(widgets, w => Assert.True(w.Position.Y < start[0] - 1));
        hud.Controller.HideUI(false);
        hud.Host.Advance(TimeSpan.FromSeconds(1.5));

        var end = widgets.Select(w => w.Position.Y).Append(button.Position.Y).ToArray();
        Assert.Equal(start, end, (a, b) => Math.Abs(a - b) < 1e-3f);
    }

    /// <summary>
    /// The gaps are chosen around the 50 ms spacing of the fades. After 10 ms only the first widget
    /// has started, after 60 ms two, after 120 ms three; at 330 ms only the spin button is still
    /// waiting, and at 450 ms all have started. The last case hides, shows at 80 ms, hides again at
    /// 170 ms and shows at 370 ms.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10 })]
    [InlineData(new[] { 60 })]
    [InlineData(new[] { 120 })]
    [InlineData(new[] { 330 })]
    [InlineData(new[] { 450 })]
    [InlineData(new[] { 80, 90, 200 })]
    public void A_show_that_follows_a_hide_at_any_moment_brings_every_element_back_to_where_it_rested(int[] gapsMs)
    {
        var hud = new HudFixture();
        var widgets = hud.Controller.ProgressableUIModels.Select(m => m.Rect!).ToArray();
        var button = hud.Controller.SpinButtonView.Transform;
        float[] Heights() => [.. widgets.Select(w => w.Position.Y).Append(button.Position.Y)];
        var start = Heights();

        // Hide, then turn back and forth after each gap; an odd number of gaps ends shown.
        hud.Controller.HideUI(true);
        var hidden = true;
        foreach (var gap in gapsMs)
        {
            hud.Host.Advance(TimeSpan.FromMilliseconds(gap));
            hidden = !hidden;
            hud.Controller.HideUI(hidden);
        }
        // Two seconds let pending starts and running movements finish, so the comparison sees
        // resting positions.
        hud.Host.Advance(TimeSpan.FromSeconds(2));

        // Guards the test data: an even number of gaps would end hidden and make the height
        // comparison meaningless.
        Assert.False(hidden);
        // Heights are compared within 0.001 because repeated floating-point movement need not
        // return to the identical value.
        Assert.Equal(start, Heights(), (a, b) => Math.Abs(a - b) < 1e-3f);
    }

    [Fact]
    public void TheNameLabelFollowsItsModel()
    {
        var hud = new HudFixture();
        var view = hud.Controller.TopPanel.NameView;
        Assert.False(view.SceneObject.ActiveSelf);

        hud.Controller.NameUIModel.Name.Value = "Mira";
        hud.Controller.NameUIModel.IsVisible.Value = true;

        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Equal("Mira", HeadlessHost.TextOf(view));
    }

    [Fact]
    public void TheNameLabelCanBeShownWhileTheTopBarIsHidden()
    {
        var hud = new HudFixture();

        // Hiding deactivates the top panel at once, so the name can be drawn only if its label
        // does not depend on that object being active. The absent SHOP text confirms that the bar
        // itself is gone.
        hud.Controller.HideUI(true);
        hud.Controller.NameUIModel.Name.Value = "EmptyName";
        hud.Controller.NameUIModel.IsVisible.Value = true;
        hud.Host.Step();

        var texts = hud.Host.Renderer.ScreenTexts.ToList();
        Assert.Contains("EmptyName", texts);
        Assert.DoesNotContain("SHOP", texts);
    }

    /// <summary>
    /// Runs with and without a main camera because the panels are drawn through the camera when
    /// there is one, and the layout must fit the screen both ways.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMainScreenDrawsItsButtonsCashAndWidgetsInsideTheScreen(bool withCamera)
    {
        var hud = new HudFixture(withCamera: withCamera);
        var widgets = hud.Controller.ProgressableUIModels;
        widgets[1].BtnText.Value = "Attack";
        widgets[1].CurrentState.Value = ProgressableUIState.Full;
        widgets[2].TargetValue.Value = 24;
        widgets[2].CurrentState.Value = ProgressableUIState.Accumulation;
        hud.Controller.SoftCash.Value = 2500;
        // Long enough for the one-second soft cash count to reach 2500 before the texts are read.
        hud.Host.Advance(TimeSpan.FromSeconds(1.1));

        var texts = hud.Host.Renderer.ScreenTexts.ToList();
        Assert.Contains("SHOP", texts);
        Assert.Contains("MENU", texts);
        Assert.Contains("SPIN", texts);
        Assert.Contains("2500", texts);
        Assert.Contains("Attack", texts);
        Assert.Contains("24", texts);
        ScreenBounds.AssertAllInside(hud.Host.Renderer);
    }

    [Fact]
    public void HiddenWithTheShippedAmplitudesTheWidgetsAndTheSpinButtonLeaveTheScreenOfTheMainCamera()
    {
        var hud = new HudFixture(withCamera: true);
        foreach (var widget in hud.Controller.ProgressableUIModels)
        {
            widget.BtnText.Value = "Go";
            widget.CurrentState.Value = ProgressableUIState.Full;
        }
        hud.Host.Step();
        // Confirms that all seven widgets are drawn before hiding; without this, the later absence
        // of the text would prove nothing.
        Assert.Equal(7, hud.Host.Renderer.ScreenTexts.Count(t => t == "Go"));

        hud.Controller.HideUI(true);
        // Covers the last fade's start at 350 ms and leaves more than a second for its movement.
        hud.Host.Advance(TimeSpan.FromSeconds(1.5));

        var texts = hud.Host.Renderer.ScreenTexts.ToList();
        Assert.DoesNotContain("Go", texts);
        Assert.DoesNotContain("SPIN", texts);
        Assert.DoesNotContain("SHOP", texts);
    }

    /// <summary>
    /// Subscribes to the fade commands of the widgets and the spin button and returns a live list
    /// that grows as they fire. It must be called before the action under test. Entries are in
    /// firing order and carry the simulated time in milliseconds since the fixture's start.
    /// </summary>
    private static List<(string Who, string Kind, double At)> RecordFades(HudFixture hud)
    {
        var fades = new List<(string Who, string Kind, double At)>();
        foreach (var (model, i) in hud.Controller.ProgressableUIModels.Select((m, i) => (m, i)))
        {
            model.FadeOut.Subscribe(_ => fades.Add(("widget " + i, "out", hud.Elapsed.TotalMilliseconds)));
            model.FadeIn.Subscribe(_ => fades.Add(("widget " + i, "in", hud.Elapsed.TotalMilliseconds)));
        }
        var button = hud.Controller.SpinButtonUIModel;
        button.FadeOut.Subscribe(_ => fades.Add(("spin button", "out", hud.Elapsed.TotalMilliseconds)));
        button.FadeIn.Subscribe(_ => fades.Add(("spin button", "in", hud.Elapsed.TotalMilliseconds)));
        return fades;
    }
}
