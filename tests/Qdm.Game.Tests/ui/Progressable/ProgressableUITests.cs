/*
 * Checks a widget that shows progress towards a target, with at most one of four looks on at a
 * time, by changing its model and reading the scene, the texts and the drawn bar. The constructor
 * puts the widget on a canvas and binds it to the model before a test touches either, so values
 * flow from model to widget and presses come back through the model. A nonzero value reaches the
 * number and the bar only after a delay, so tests of those set a value and then move the host's
 * clock.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Progressable;
using Quorvane.QDM.Modules.UI.UIElements;
using R3;

namespace Qdm.Game.Tests.UI.Progressable;

public sealed class ProgressableUITests
{
    private const float Delay = 0.25f;

    /// <summary>
    /// Shared by the tests, which only read it. A fade-out rises 10 units in 0.1 s, then drops 200
    /// in 0.2 s, so it ends 190 below its start after 0.3 s.
    /// </summary>
    private static readonly UIElementsConfig Config = new()
    {
        progressableChangeValueAnimationName = ProgressableUITemplate.ChangeValueTrigger,
        abilityDisplayValueChangeDelay = Delay,
        progBounceAmplitude = 10,
        progBounceTime = 0.1f,
        progMoveAmplitude = 200,
        progMoveTime = 0.2f,
    };

    private readonly HeadlessHost host = new();
    private readonly ProgressableUI widget;
    private readonly ProgressableUIModel model = new();

    public ProgressableUITests()
    {
        var canvas = Widgets.Canvas(host.Scene, "Canvas");
        widget = host.Spawn(ProgressableUITemplate.Create(), canvas.Transform);
        widget.Initialize(model, Config, new Switcher());
    }

    private AccumulationStateUI Accumulation => widget.accumulationStateUI!;

    /// <summary>
    /// The look numbers in EachStateShowsExactlyItsLook count by this order: 0 accumulation, 1
    /// full, 2 locked, 3 max.
    /// </summary>
    private SwitchableStateUI[] Looks => [widget.accumulationStateUI!, widget.fullStateUI!, widget.lockedStateUI!, widget.maxStateUI!];

    [Fact]
    public void ABoundWidgetWithNoStateSetShowsNoLook()
    {
        Assert.All(Looks, look => Assert.False(look.SceneObject.ActiveSelf));
        Assert.Same(widget.RectTransform, model.Rect);
    }

    [Theory]
    [InlineData(ProgressableUIState.Accumulation, 0)]
    [InlineData(ProgressableUIState.Full, 1)]
    [InlineData(ProgressableUIState.UpgradeLocked, 2)]
    [InlineData(ProgressableUIState.MaxUpgradeLevel, 3)]
    public void EachStateShowsExactlyItsLook(ProgressableUIState state, int look)
    {
        // Passing through two states first would expose a look that an earlier state left on; look
        // 2 expects false, false, true, false.
        model.CurrentState.Value = ProgressableUIState.Full;
        model.CurrentState.Value = ProgressableUIState.UpgradeLocked;
        model.CurrentState.Value = state;

        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == look), Looks.Select(l => l.SceneObject.ActiveSelf));

        model.CurrentState.Value = ProgressableUIState.None;
        Assert.All(Looks, l => Assert.False(l.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ANewValuePlaysTheChangeTriggerAtOnceAndShowsItsNumberAfterTheDelay()
    {
        model.CurrentState.Value = ProgressableUIState.Accumulation;
        model.CurrentValue.Value = 5;

        Assert.True(Accumulation.Animator!.GetBool(ProgressableUITemplate.ChangeValueTrigger));
        Assert.Equal("0", HeadlessHost.TextOf(Accumulation.currentValueText!));
        // 0.2 s is still short of the 0.25 s delay; the further 0.1 s below brings the clock to
        // 0.3 s and past it.
        host.Advance(TimeSpan.FromSeconds(Delay - 0.05));
        Assert.Equal("0", HeadlessHost.TextOf(Accumulation.currentValueText!));
        Assert.Equal(ProgressableUITemplate.ChangeValueTrigger, Accumulation.Animator.GetCurrentAnimatorStateInfo(0).Name);
        host.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal("5", HeadlessHost.TextOf(Accumulation.currentValueText!));
    }

    [Fact]
    public void ZeroShowsAtOnceWithNoTriggerAndAnEmptyBar()
    {
        model.CurrentState.Value = ProgressableUIState.Accumulation;
        model.CurrentValue.Value = 4;
        host.Advance(TimeSpan.FromSeconds(1));
        // The trigger is cleared and the bar filled by hand, so the checks below can only pass if
        // the zero itself empties the bar and leaves the trigger unset. The clock doesn't move
        // after the zero, so nothing may wait for the delay.
        Accumulation.Animator!.ResetTrigger(ProgressableUITemplate.ChangeValueTrigger);
        Accumulation.bar!.SetValue(80);

        model.CurrentValue.Value = 0;

        Assert.Equal("0", HeadlessHost.TextOf(Accumulation.currentValueText!));
        Assert.False(Accumulation.Animator.GetBool(ProgressableUITemplate.ChangeValueTrigger));
        Assert.Equal(0, Accumulation.bar.RectTransform.Size.X);
    }

    /// <summary>
    /// The share is current over target, held to at most 1 (14 of 10 fills the track), and a target
    /// of 0 gives an empty bar instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0f)]
    [InlineData(10, 5, 0.5f)]
    [InlineData(4, 3, 0.75f)]
    [InlineData(10, 10, 1f)]
    [InlineData(10, 14, 1f)]
    [InlineData(0, 3, 0f)]
    public void TheDrawnTrackFillsToCurrentOverTargetWithTheNumber(int target, int current, float share)
    {
        model.CurrentState.Value = ProgressableUIState.Accumulation;
        model.TargetValue.Value = target;
        model.CurrentValue.Value = current;
        host.Advance(TimeSpan.FromSeconds(Delay + 0.05));

        var fullWidth = Accumulation.bar!.StartSize.X;
        // The fill is a nine-slice: its drawn width is the span of its pieces.
        var pieces = host.Renderer.SpritesNamed("BarFill").ToList();
        // An empty bar may draw no pieces, and Max on an empty sequence of floats throws, so that
        // case counts as width 0.
        var drawn = pieces.Count == 0 ? 0 : pieces.Max(p => p.Bounds.XMax) - pieces.Min(p => p.Bounds.X);
        Assert.Equal(fullWidth * share, drawn, 0.5f);
    }

    [Fact]
    public void TheTrackMovesWithTheDelayedNumberAndFollowsANewTarget()
    {
        model.CurrentState.Value = ProgressableUIState.Accumulation;
        model.TargetValue.Value = 8;
        model.CurrentValue.Value = 2;
        host.Step();
        Assert.Equal(0, Accumulation.bar!.RectTransform.Size.X);

        host.Advance(TimeSpan.FromSeconds(Delay + 0.05));
        var quarter = Accumulation.bar.RectTransform.Size.X;
        Assert.Equal(Accumulation.bar.StartSize.X / 4, quarter, 0.01f);

        // A new target resizes the bar at once, from the number already shown: 2 of 8 was a
        // quarter, 2 of 4 is a half.
        model.TargetValue.Value = 4;
        Assert.Equal(quarter * 2, Accumulation.bar.RectTransform.Size.X, 0.01f);
    }

    [Fact]
    public void AResetRightAfterAChangeIsNotOverwrittenByTheDelayedNumber()
    {
        model.CurrentValue.Value = 12;
        host.Advance(TimeSpan.FromSeconds(0.1));
        // The 12 is due at 0.25 s and this zero comes at 0.1 s; waiting until 1.1 s would reveal a
        // late 12.
        model.CurrentValue.Value = 0;
        host.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal("0", HeadlessHost.TextOf(Accumulation.currentValueText!));
    }

    [Fact]
    public void RisingValuesEachShowTheirNumberInTurn()
    {
        // Frames of 10 ms match the sampling step below, fine enough to catch the 1, which shows
        // for about 0.1 s: it is due at 0.25 s and the 2 at 0.35 s. The loop samples up to 0.5 s,
        // and the second change must not cancel the first.
        host.FrameInterval = TimeSpan.FromMilliseconds(10);
        var shown = new List<string>();
        model.CurrentValue.Value = 1;
        host.Advance(TimeSpan.FromSeconds(0.1));
        model.CurrentValue.Value = 2;
        for (var i = 0; i < 40; i++)
        {
            host.Advance(TimeSpan.FromMilliseconds(10));
            var text = HeadlessHost.TextOf(Accumulation.currentValueText!);
            if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
        }

        Assert.Equal(["0", "1", "2"], shown);
    }

    [Fact]
    public void TheFullButtonPassesPressesOnlyWhileInteractiveButTheAccumulationButtonAlways()
    {
        var upgrades = 0;
        var accumulations = 0;
        model.UpgradeBtnPressed.Subscribe(_ => upgrades++);
        model.AccumBtnPressed.Subscribe(_ => accumulations++);

        model.IsInteractive.Value = false;
        model.CurrentState.Value = ProgressableUIState.Full;
        host.Click(widget.fullStateUI!.button!);
        model.CurrentState.Value = ProgressableUIState.Accumulation;
        host.Click(Accumulation.button!);
        // With IsInteractive false, the full button's press was dropped and the accumulation
        // button's came through.
        Assert.Equal((0, 1), (upgrades, accumulations));

        model.IsInteractive.Value = true;
        model.CurrentState.Value = ProgressableUIState.Full;
        host.Click(widget.fullStateUI!.button!);
        Assert.Equal((1, 1), (upgrades, accumulations));
    }

    [Fact]
    public void TheLockedLookShowsTheCrownsNeededAndPassesItsPresses()
    {
        var presses = 0;
        model.UpgradeLockedBtnPressed.Subscribe(_ => presses++);

        model.RequiredCrownsCount.Value = 37;
        model.CurrentState.Value = ProgressableUIState.UpgradeLocked;
        host.Click(widget.lockedStateUI!.button!);

        Assert.Equal("37", HeadlessHost.TextOf(widget.lockedStateUI!.panelText!));
        Assert.Equal(1, presses);
    }

    [Fact]
    public void TextsTargetPictureAndVisibilityFollowTheModel()
    {
        var sprite = new Sprite("Bomb", new Texture2D("bomb", 4, 4));

        // No state has been set, so the looks are hidden here: texts and pictures must follow the
        // model even on inactive objects.
        model.BtnText.Value = "Bomb";
        model.TargetValue.Value = 12;
        model.Sprite.Value = sprite;

        Assert.Equal("Bomb", HeadlessHost.TextOf(widget.fullStateUI!.buttonText!));
        Assert.Equal("12", HeadlessHost.TextOf(Accumulation.targetValueText!));
        Assert.Equal(12, widget.LastTargetValue);
        Assert.All(new[] { Accumulation.image, widget.fullStateUI.image, widget.lockedStateUI!.image }, image => Assert.Same(sprite, image!.Sprite));

        model.IsVisible.Value = false;
        Assert.False(widget.SceneObject.ActiveSelf);
        model.IsVisible.Value = true;
        Assert.True(widget.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AFadeOutBouncesUpThenDropsAndAFadeInBringsTheWidgetBack()
    {
        var start = widget.Transform.Position.Y;

        model.FadeOut.Execute();
        host.Advance(TimeSpan.FromSeconds(0.1));
        // The top of the bounce, with a looser tolerance because a frame need not land exactly on
        // it.
        Assert.Equal(start + 10, widget.Transform.Position.Y, 0.5f);
        host.Advance(TimeSpan.FromSeconds(0.3));
        Assert.Equal(start + 10 - 200, widget.Transform.Position.Y, 0.01f);
        // The height kept is the one from before the bounce, which is where the fade-in has to
        // return.
        Assert.Equal(start, widget.LastFadeOutHeight);

        model.FadeIn.Execute();
        host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal(start, widget.Transform.Position.Y, 0.01f);
    }

    [Fact]
    public void AWidgetWithoutALockedLookShowsNothingWhenAskedForIt()
    {
        var canvas = Widgets.Canvas(host.Scene, "Other");
        var bare = host.Spawn(ProgressableUITemplate.Create(), canvas.Transform);
        // The look is taken away before Initialize, so the binding too must cope with its absence.
        bare.lockedStateUI = null;
        bare.Initialize(new ProgressableUIModel(), Config, new Switcher());
        bare.SwitchStateUI(ProgressableUIState.Accumulation);

        Assert.Throws<InvalidOperationException>(() => bare.SwitchStateUI(ProgressableUIState.UpgradeLocked));
        // The old look is turned off before the missing one raises the exception, so the failed
        // switch leaves it hidden.
        Assert.False(bare.accumulationStateUI!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ADestroyedWidgetLetsGoOfItsModel()
    {
        widget.SceneObject.Destroy();
        host.Step();

        Assert.Equal(0, model.FadeOut.SubscriberCount);
        Assert.Equal(0, model.UpgradeLockedBtnPressed.SubscriberCount);
        // Nothing is asserted after this: the test passes if a value set after the destruction,
        // and the delay running out, throw nothing.
        model.CurrentValue.Value = 3;
        host.Advance(TimeSpan.FromSeconds(1));
    }

    [Theory]
    [InlineData(50, 100)]
    [InlineData(-10, 0)]
    [InlineData(0, 0)]
    [InlineData(150, 300)]
    public void ABarIsAPercentageOfItsStartWidthWithNoUpperBound(int value, float width)
    {
        var canvas = Widgets.Canvas(host.Scene, "Bars");
        var image = Widgets.Panel(canvas.Transform, "Bar", Vector2.Zero, new Vector2(200, 20));
        var bar = image.SceneObject.AddComponent<ProgressBarUI>();
        // Adding the component sets the width to 0 but keeps 200 as the start width, so 50 gives
        // 100, 150 gives 300, and negative values stop at 0.
        Assert.Equal(0, image.RectTransform.Size.X);

        bar.SetValue(value);

        Assert.Equal(new Vector2(width, 20), image.RectTransform.Size);
    }
}
