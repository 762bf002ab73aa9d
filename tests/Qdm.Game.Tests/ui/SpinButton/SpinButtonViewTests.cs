/*
 * Checks the spin button's pressed look, its press and release events, its caption and its fade
 * movement. The model drives the view through IsActive, IsUnlimSpin and the fade commands, while
 * pointer events go in through the host. Several causes share one animator bool for the pressed
 * look, namely a short flash, a one-second hold after deactivation and autospin, so many tests
 * check that the end of one does not cancel another.
 */
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.SpinButton;
using Quorvane.QDM.Modules.UI.UIElements;
using R3;

namespace Qdm.Game.Tests.UI.SpinButton;

public sealed class SpinButtonViewTests
{
    private static readonly UIElementsConfig Config = new()
    {
        btnPressedAnimationName = SpinButtonPanelTemplate.PressedBool,
        spinBtnBounceAmplitude = 8,
        spinBtnBounceTime = 0.1f,
        spinBtnMoveAmplitude = 300,
        spinBtnMoveTime = 0.2f,
    };

    /// <summary>
    /// Frames of 5 ms are fine enough for checks placed 5 to 10 ms on either side of a time limit.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameInterval = TimeSpan.FromMilliseconds(5) };
    private readonly SpinButtonView view;
    private readonly SpinButtonUIModel model = new();
    private readonly List<string> raised = [];

    public SpinButtonViewTests()
    {
        view = host.Spawn(SpinButtonPanelTemplate.Create()).SpinBtnView;
        view.Initialize(model, Config);
        model.OnButtonDown.Subscribe(_ => raised.Add("down"));
        model.OnButtonUp.Subscribe(_ => raised.Add("up"));
    }

    private bool Pressed => view.GetComponent<Animator>()!.GetBool(SpinButtonPanelTemplate.PressedBool);

    [Fact]
    public void APressOnAnInactiveButtonFlashesThePressedLookAndRaisesOnlyTheRelease()
    {
        model.IsActive.Value = false;
        // Deactivation holds the pressed look for a second itself. Waiting it out makes sure that
        // the next pressed look comes from the tap.
        host.Advance(TimeSpan.FromSeconds(1.1));
        Assert.False(Pressed);

        host.PointerDown(view.SpinButton!);
        Assert.True(Pressed);
        // The flash must still show at 45 ms and be gone at 55 ms, while the pointer is still
        // down.
        host.Advance(TimeSpan.FromMilliseconds(45));
        Assert.True(Pressed);
        host.Advance(TimeSpan.FromMilliseconds(10));
        Assert.False(Pressed);
        host.PointerUp(view.SpinButton!);

        Assert.Equal(["up"], raised);
    }

    [Fact]
    public void AnActiveButtonRaisesItsPressAndItsRelease()
    {
        host.PointerDown(view.SpinButton!);
        host.PointerUp(view.SpinButton!);

        Assert.Equal(["down", "up"], raised);
        Assert.False(Pressed);
    }

    [Fact]
    public void DeactivatingShowsTheButtonPressedForASecond()
    {
        model.IsActive.Value = false;
        // Read without advancing the host, so the look has to change as soon as the model does.
        Assert.True(Pressed);
        host.Advance(TimeSpan.FromMilliseconds(990));
        Assert.True(Pressed);
        host.Advance(TimeSpan.FromMilliseconds(20));
        Assert.False(Pressed);

        model.IsActive.Value = true;
        Assert.False(Pressed);
    }

    [Fact]
    public void AutospinStartedWithinThatSecondKeepsTheButtonPressed()
    {
        model.IsActive.Value = false;
        host.Advance(TimeSpan.FromMilliseconds(500));
        model.IsUnlimSpin.Value = true;
        // This reaches 1.5 s after the deactivation, well past the moment its timer would release
        // the look.
        host.Advance(TimeSpan.FromSeconds(1));

        Assert.True(Pressed);
    }

    [Fact]
    public void ASecondDeactivationWithinTheSecondKeepsTheLookForAFullSecondFromItself()
    {
        model.IsActive.Value = false;
        host.Advance(TimeSpan.FromMilliseconds(200));
        model.IsActive.Value = true;
        host.Advance(TimeSpan.FromMilliseconds(700));
        // Deactivations fall at 0 and 900 ms, so their seconds end at 1000 and 1900 ms. The checks
        // below are at 1100, 1890 and 1910 ms, and only the last may find the button released.
        model.IsActive.Value = false;

        // The first second ran out here: its release is stale.
        host.Advance(TimeSpan.FromMilliseconds(200));
        Assert.True(Pressed);
        host.Advance(TimeSpan.FromMilliseconds(790));
        Assert.True(Pressed);
        host.Advance(TimeSpan.FromMilliseconds(20));
        Assert.False(Pressed);
    }

    [Fact]
    public void AFlashOnTheInactiveButtonDuringAutospinLeavesTheLookHeld()
    {
        model.IsUnlimSpin.Value = true;
        model.IsActive.Value = false;

        host.PointerDown(view.SpinButton!);
        // 100 ms is past the end of the flash, so a flash that simply cleared the bool would be
        // caught here.
        host.Advance(TimeSpan.FromMilliseconds(100));

        Assert.True(Pressed);
    }

    [Fact]
    public void AutospinShowsStopAndHoldsThePressedLookUntilItEnds()
    {
        Assert.Equal(SpinButtonView.SpinText, HeadlessHost.TextOf(view));

        model.IsUnlimSpin.Value = true;
        Assert.Equal(SpinButtonView.StopText, HeadlessHost.TextOf(view));
        // Spins blocked and unblocked during autospin leave the look alone.
        model.IsActive.Value = false;
        model.IsActive.Value = true;
        // Two seconds outlast the timer that the deactivation above would have started.
        host.Advance(TimeSpan.FromSeconds(2));
        Assert.True(Pressed);

        model.IsUnlimSpin.Value = false;
        Assert.Equal(SpinButtonView.SpinText, HeadlessHost.TextOf(view));
        Assert.False(Pressed);
    }

    [Fact]
    public void FadingOutAndInReturnsTheButtonToItsHeight()
    {
        var start = view.Transform.Position.Y;

        model.FadeOut.Execute();
        host.Advance(TimeSpan.FromSeconds(0.1));
        // The bounce comes first and lifts the button by its amplitude of 8 in 0.1 s; the move
        // then takes it down 300 in 0.2 s. It ends at 8 - 300, or 292 below the start.
        Assert.Equal(start + 8, view.Transform.Position.Y, 0.5f);
        host.Advance(TimeSpan.FromSeconds(0.3));
        Assert.Equal(start + 8 - 300, view.Transform.Position.Y, 0.01f);
        model.FadeIn.Execute();
        // Fading in has to undo the net 292, not just the 300 of the move, for the button to be
        // back at its starting height.
        host.Advance(TimeSpan.FromSeconds(0.5));

        Assert.Equal(start, view.Transform.Position.Y, 0.01f);
    }

    [Fact]
    public void ADestroyedButtonIgnoresTimersStillRunningAndLetsGoOfItsModel()
    {
        model.IsActive.Value = false;
        // Destroyed while the one-second hold is pending, and the advance below runs past its end.
        // A timer callback that touched the dead view would fail the test.
        view.SceneObject.Destroy();
        host.Step();
        host.Advance(TimeSpan.FromSeconds(1.5));

        Assert.Equal(0, model.FadeOut.SubscriberCount);
    }
}
