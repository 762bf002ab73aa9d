/*
 * Runs whole machines on a headless host and checks what a view does when its model changes:
 * spins, slot states, coin counts, fades, removal and animations. Most tests call Show, which
 * subscribes to EndSpin, shows the model and runs one tick; they then execute a command on the
 * model, advance the host's clock and read the reels, scene objects or last rendered frame. The
 * host moves time only when told to, so the timing checks bracket a moment by looking shortly
 * before and shortly after it.
 */
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using R3;

namespace Qdm.Game.Tests.UI.SlotMachine.Scripts.Machine;

public sealed class SlotMachineUITests
{
    /// <summary>
    /// Results in slot order: entry i lands on reel i % 3 in row i / 3 counted from the bottom.
    /// Attack comes twice, at slots 0 and 8, that is, reel 0's lowest cell and reel 2's highest.
    /// </summary>
    private static readonly string[] Nine = ["Attack", "Shield", "Bomb", "Roulette", "Everything", "Animal", "Fruits", "Death", "Attack"];

    private readonly MachineFixture machine = new();
    /// <summary>
    /// Counts the EndSpin signals of the model under test. xUnit makes a new instance of the class
    /// for each test case, so it starts at zero every time.
    /// </summary>
    private int ends;

    private HeadlessHost Host => machine.Host;

    /// <summary>
    /// Subscribes before the view exists, so no end of a spin can be missed, and runs one tick so
    /// that the view has been through its first frame. Tests that need another host, or need to act
    /// before that frame, call the fixture's Show themselves.
    /// </summary>
    private SlotMachineUI Show(SlotMachineUIModel model)
    {
        model.EndSpin.Subscribe(_ => ends++);
        var view = machine.Show(model);
        Host.Step();
        return view;
    }

    /// <summary>
    /// Names the sprites of a reel's first three entities, from the lowest cell up. The reel must
    /// have been filled, since an entity without a sprite would throw.
    /// </summary>
    private static string[] Cells(SlotMachineUI view, int reel) =>
        [.. view.spinners[reel].Entities.Take(3).Select(e => e.spriteRenderer!.Sprite!.Name)];

    [Fact]
    public void TheReelsStartOneAfterAnotherAndStopOnTheGivenSymbolsTheLastOneEndingTheSpin()
    {
        var model = MachineFixture.Model(1, 9);
        var view = Show(model);
        // The shipped tuning starts each reel 150 ms after the one before.
        Assert.Equal(150, machine.Config.Configs[0].spinnerConfig.delayToNextSpinnerInMS);
        // Distance of a reel's first entity from its resting height; exactly 0 means the reel has
        // not started.
        float Moved(int reel) => MathF.Abs(view.spinners[reel].Entities[0].Transform.LocalPosition.Y);

        model.DisplaySpin.Execute(MachineFixture.Result(Nine));
        // With 150 ms between reels, they start at about 0, 150 and 300 ms. The checks fall at
        // 100, 200 and 350 ms, each between two starts or after the last.
        Host.Advance(TimeSpan.FromMilliseconds(100));
        Assert.True(Moved(0) > 0);
        Assert.Equal(0, Moved(1));
        Host.Advance(TimeSpan.FromMilliseconds(100));
        Assert.True(Moved(1) > 0);
        Assert.Equal(0, Moved(2));
        Host.Advance(TimeSpan.FromMilliseconds(150));
        Assert.True(Moved(2) > 0);

        Assert.True(Host.RunUntil(() => ends > 0));
        // A further second of ticks would bring out a second EndSpin, which must not come.
        Host.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, ends);
        // Reel r shows slots r, r + 3 and r + 6 from its lowest cell up.
        Assert.Equal(["Attack", "Roulette", "Fruits"], Cells(view, 0));
        Assert.Equal(["Shield", "Everything", "Death"], Cells(view, 1));
        Assert.Equal(["Bomb", "Animal", "Attack"], Cells(view, 2));
        Assert.All(view.spinners, reel => Assert.Equal(0, reel.Entities[0].Transform.LocalPosition.Y, 0.01f));
        // The cells show the reels' texture, where the entities camera drew the results.
        Assert.Equal(9, Host.Renderer.LastFrame.Count(c => c.Target == "screen" && c.Sprite?.StartsWith("Reels ", StringComparison.Ordinal) == true));
        // Attack sprites can also be drawn beyond the visible square of the texture, so only those
        // inside it are counted: slots 0 and 8 give two.
        Assert.Equal(2, Host.Renderer.SpritesNamed("Attack", SlotMachineArt.ReelsTextureName).Count(c => InsideTexture(c.Bounds)));
    }

    [Fact]
    public void TheLastReelEndsTheSpinWhenItStopsEvenWhileTheOthersStillTurn()
    {
        var config = MachineFixture.LoadShipped();
        var look = config.Configs.First(c => c.level == 1 && c.slotsAmount == 3);
        // Each reel adds -2 turns to the four of the first, giving 4, 2 and 0 turns, so the last
        // reel stops first. The look is changed before the fixture is built from the
        // configuration.
        look.spinnerConfig = new SpinnerConfig
        {
            entityHeight = 1.5f,
            stopDistance = 3,
            speedToStop = 0.1f,
            distanceToMoveTop = 1.5f,
            slowSpeedByTurn = 0.1f,
            spinSpeed = 40,
            startTurnsAmount = 4,
            additionalTurnsBySpinner = -2,
            delayToNextSpinnerInMS = 150,
            entitiesAmount = 10,
            blurEntities = [MachineFixture.Symbol("Attack")],
        };
        var custom = new MachineFixture(config);
        var model = MachineFixture.Model(1, 3);
        // Show works on the shared machine, so this test subscribes by hand and drives the custom
        // fixture's own host.
        model.EndSpin.Subscribe(_ => ends++);
        var view = custom.Show(model);

        model.DisplaySpin.Execute(MachineFixture.Result("Fruits", "Fruits", "Fruits"));
        Assert.True(custom.Host.RunUntil(() => ends == 1));

        // The last reel had no turn to make; the first still has four.
        Assert.True(MathF.Abs(view.spinners[0].Entities[0].Transform.LocalPosition.Y) > 0.5f);
        // Five seconds let the slower reels come to rest; their stopping must not raise EndSpin
        // again.
        custom.Host.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(1, ends);
        Assert.All(view.spinners, reel => Assert.Equal("Fruits", reel.Entities[0].spriteRenderer!.Sprite!.Name));
    }

    [Fact]
    public void AResultTooShortForACellMovesTheReelsLaterResultsDownAndLeavesFillerAbove()
    {
        var model = MachineFixture.Model(1, 9);
        var view = Show(model);

        // Entries 0 to 4 give reel 0 Death and Animal (0 and 3), reel 1 Death and Fruits (1 and
        // 4), and reel 2 only Death (2).
        model.DisplaySpin.Execute(MachineFixture.Result("Death", "Death", "Death", "Animal", "Fruits"));
        Assert.True(Host.RunUntil(() => ends > 0));

        Assert.Equal(["Death", "Animal"], Cells(view, 0).Take(2));
        Assert.Equal(["Death", "Fruits"], Cells(view, 1).Take(2));
        Assert.Equal("Death", Cells(view, 2)[0]);
        // Which filler symbol turns up is not fixed, so the test asks only that it is a known one
        // and not the result repeated.
        Assert.DoesNotContain("Death", Cells(view, 2).Skip(1));
        Assert.Contains(Cells(view, 2)[1], MachineFixture.SymbolNames);
    }

    [Fact]
    public void AnOpponentRecordShorterThanTheLooksTableShowsItsSlotsAndLeavesTheOtherCellsBare()
    {
        // Five slots, all open: the five-slot look's table also names slots 5 to 8, which the record lacks.
        var slots = Enumerable.Range(0, 5).Select(_ => new ReactiveProperty<int>(1)).ToList();
        // Animal is the only filler, so a Shield found in a cell must have come from the result.
        var model = new SlotMachineUIModel(2, slots) { ValidSprites = [MachineFixture.Symbol("Animal")] };
        // The state is set before the view is made, so the view has to pick up the current value
        // and not just later changes.
        model.SlotViewStates[4].SlotState.Value = SlotViewState.Attack;

        var view = Show(model);
        model.DisplaySpin.Execute(MachineFixture.Result("Shield", "Shield", "Shield", "Shield", "Shield"));
        Assert.True(Host.RunUntil(() => ends > 0));

        // Of the five slots, reel 0 holds 0 and 3; its third cell would be slot 6, which this
        // record does not have.
        Assert.Equal(["Shield", "Shield"], Cells(view, 0).Take(2));
        Assert.Single(Host.Renderer.SpritesNamed(SlotMachineArt.AttackTarget));
        Assert.Equal(SlotViewsPanelTemplate.NameFor(5), view.SlotViewsPanel!.Name);
    }

    [Fact]
    public void ADeathWithNoBomberPictureShowsItsSkullAndOneWithAPictureShowsTheBomberOverIt()
    {
        var model = MachineFixture.Model(1, 3);
        var view = Show(model);
        var bomber = new Qdm.Platform.Engine.Drawing.Sprite("Bomber", new Qdm.Platform.Engine.Drawing.Texture2D("bomber", 4, 4));

        model.DisplaySpin.Execute([new EntityData(MachineFixture.Symbol("Death"), true, bomber), new EntityData(MachineFixture.Symbol("Attack"), false, null), new EntityData(MachineFixture.Symbol("Attack"), false, null)]);
        Assert.True(Host.RunUntil(() => ends == 1));
        // One more tick draws a frame with the final result, which the renderer is then asked
        // about.
        Host.Step();
        Assert.Single(Host.Renderer.SpritesNamed("Bomber", SlotMachineArt.ReelsTextureName));

        // The second spin runs on the same machine, so a bomber picture left over from the first
        // would still be drawn and fail the test.
        model.DisplaySpin.Execute(MachineFixture.Result("Death", "Attack", "Attack"));
        Assert.True(Host.RunUntil(() => ends == 2));
        Host.Step();

        Assert.Equal("Death", Cells(view, 0)[0]);
        Assert.NotEmpty(Host.Renderer.SpritesNamed("Death", SlotMachineArt.ReelsTextureName));
        Assert.Empty(Host.Renderer.SpritesNamed("Bomber", SlotMachineArt.ReelsTextureName));
        Assert.Empty(Host.Renderer.SpritesNamed("Avatar", SlotMachineArt.ReelsTextureName));
    }

    /// <summary>
    /// In both cases the slot is the last open one: index 3 of four and index 6 of seven. Although
    /// the look names it in two cells, the finish must be reported once and a single shield drawn.
    /// </summary>
    [Theory]
    [InlineData(4, 3)]
    [InlineData(7, 6)]
    public void ASlotNamedInTwoCellsShowsAndPlaysItsShieldOnTheVisibleCellAndEndsItOnce(int open, int slot)
    {
        var model = MachineFixture.Model(1, open);
        Show(model);
        var finished = new List<UIAnimation>();
        var shielded = model.SlotViewStates[slot];
        shielded.AnimationModel.OnAnimationFinish.Subscribe(finished.Add);

        // The state is set before the animation is asked for, so the slot is already shielded when
        // its shield starts to play.
        shielded.SlotState.Value = SlotViewState.Shielded;
        shielded.AnimationModel.PlayAnimationByBoolAsCoroutine.Execute(UIAnimation.SetShieldAnimation);
        Host.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal([UIAnimation.SetShieldAnimation], finished);
        Assert.Single(Host.Renderer.SpritesNamed("ShieldOverlay"));
    }

    [Fact]
    public void AMachineWithNothingToFillItsReelsWithStillEndsASpin()
    {
        // The shield screen's machine draws no filler: its reels have no items.
        var model = new SlotMachineUIModel(1, MachineFixture.Slots(3));
        var view = Show(model);
        Assert.All(view.spinners, reel => Assert.Empty(reel.Entities));

        model.DisplaySpin.Execute(MachineFixture.Result("Bomb", "Bomb", "Bomb"));

        // The limit of 60 ticks makes a spin that never ends fail the test instead of running on.
        Assert.True(Host.RunUntil(() => ends == 1, maxTicks: 60));
    }

    [Fact]
    public void TheSpinCoinsCountUpToEachWinAndHideAtZero()
    {
        var model = MachineFixture.Model(1, 3);
        var view = Show(model);
        var coins = view.spinCoins!;
        Assert.False(coins.SceneObject.ActiveSelf);

        model.SpinCoinsValue.Value = 300;
        Host.Advance(TimeSpan.FromSeconds(0.15));
        Assert.True(coins.SceneObject.ActiveSelf);
        // At 0.15 s the count is under way, so any value from 1 to 299 will do; by 0.35 s it must
        // have reached 300.
        Assert.InRange(int.Parse(coins.text!.Text, System.Globalization.CultureInfo.InvariantCulture), 1, 299);
        Host.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal("300", coins.text.Text);
        Assert.Single(Host.Renderer.TextsContaining("300"));

        // A negative value hides the counter just as zero does, and its old text must no longer be
        // drawn.
        model.SpinCoinsValue.Value = -50;
        Host.Step();
        Assert.False(coins.SceneObject.ActiveSelf);
        Assert.Empty(Host.Renderer.TextsContaining("300"));
    }

    [Fact]
    public void TheMachineDropsInFromAboveAndComesToRestOneBounceUpFromItsLowestPoint()
    {
        var model = MachineFixture.Model(1, 5);
        var view = Show(model);
        var config = machine.Config;
        var home = view.Transform.Position.Y;

        model.FadeIn.Execute();
        // The jump to the starting height happens within the command itself, before any tick.
        Assert.Equal(home + config.MoveAmplitude, view.Transform.Position.Y, 0.001f);
        Host.Advance(TimeSpan.FromSeconds(config.MoveFadeInTime + 0.02));
        // The drop goes 1 unit below home. The extra 0.02 s makes sure the move has ended, and as
        // the bounce may have begun by then, the tolerance is wider here than in the other two
        // checks.
        Assert.Equal(home - 1f, view.Transform.Position.Y, 0.05f);
        Host.Advance(TimeSpan.FromSeconds(config.BounceTime + 0.05));

        Assert.Equal(home - 1f + config.BounceAmplitude, view.Transform.Position.Y, 0.001f);
    }

    [Fact]
    public void FadingOutRemovesTheMachineAndWhatItPlacedASecondAndAHalfLater()
    {
        var model = MachineFixture.Model(1, 5);
        var view = Show(model);
        var home = view.Transform.Position.Y;
        var panel = view.SlotViewsPanel!;
        var positions = model.EntityEffectPositions!;

        model.FadeOutDestroy.Execute();
        // The two looks at 1.4 s and 1.55 s enclose the removal at 1.5 s. By the first, the
        // machine has sunk more than half the move amplitude below home.
        Host.Advance(TimeSpan.FromSeconds(1.4));
        Assert.True(view.IsAlive);
        Assert.True(view.Transform.Position.Y < home - machine.Config.MoveAmplitude / 2);
        Host.Advance(TimeSpan.FromSeconds(0.15));

        Assert.False(view.IsAlive);
        Assert.False(panel.IsAlive);
        Assert.False(positions.IsAlive);
    }

    [Fact]
    public void ADeferredDestroyDetachesTheMachineAtOnceAndRemovesItAfterTheConfiguredDelay()
    {
        var model = MachineFixture.Model(1, 5);
        var view = Show(model);
        var panel = view.SlotViewsPanel!;
        var delay = machine.Config.Configs.First(c => c.level == 1 && c.slotsAmount == 5).deferredDestroyDelay;

        model.DeferredDestroy.Execute();
        Host.Step();
        // The panel and the effect positions go within one tick, whereas the view itself stays
        // until the delay has passed.
        Assert.False(panel.IsAlive);
        Assert.False(model.EntityEffectPositions!.IsAlive);
        Assert.Null(view.GetComponent<AnimationView>());

        // Three changes that an attached view would answer by turning its reels, showing its coins
        // and hiding its objects. The checks below show that none of them reaches the detached
        // view.
        model.DisplaySpin.Execute(MachineFixture.Result(Nine));
        model.SpinCoinsValue.Value = 100;
        model.IsVisible.Value = false;
        // Looks 0.1 s before the configured delay, then about 0.05 s after it.
        Host.Advance(TimeSpan.FromSeconds(delay - 0.1));
        Assert.True(view.IsAlive);
        Assert.All(view.spinners, reel => Assert.Equal(0, reel.Entities[0].Transform.LocalPosition.Y));
        Assert.False(view.spinCoins!.SceneObject.ActiveSelf);
        Assert.All(view.objectsToHide, o => Assert.True(o.ActiveSelf));
        Host.Advance(TimeSpan.FromSeconds(0.15));

        Assert.False(view.IsAlive);
    }

    [Fact]
    public void DestroyRemovesTheMachineAtTheEndOfTheTickAndVisibilityFollowsTheModel()
    {
        var model = MachineFixture.Model(1, 5);
        var view = Show(model);

        // Visibility follows within the assignment, so no tick is needed, unlike the removal
        // further down.
        model.IsVisible.Value = false;
        Assert.All(view.objectsToHide, o => Assert.False(o.ActiveSelf));
        model.IsVisible.Value = true;
        Assert.All(view.objectsToHide, o => Assert.True(o.ActiveSelf));

        model.Destroy.Execute();
        Host.Step();
        Assert.False(view.IsAlive);
        Assert.False(model.EntityEffectPositions!.IsAlive);
    }

    [Fact]
    public void ARaiseOfTheSlotCountPlaysTheOldMachineOutAndTheNewOneInReportingBothEnds()
    {
        // Both models report into one list, so it shows the order of the two ends and that neither
        // is reported twice.
        var finished = new List<UIAnimation>();
        var old = MachineFixture.Model(1, 3);
        old.animationModel.OnAnimationFinish.Subscribe(finished.Add);
        Show(old);
        old.animationModel.PlayAnimationByBoolAsCoroutine.Execute(UIAnimation.RaiseSlotAmountFinish);
        Assert.True(Host.RunUntil(() => finished.Count == 1, maxTicks: 120));

        // The new machine is shown and told to grow in at once, before its first frame.
        var raised = MachineFixture.Model(1, 4);
        raised.animationModel.OnAnimationFinish.Subscribe(finished.Add);
        // Calls the fixture's Show, because the local one would run a tick before the animation is
        // asked for.
        var view = machine.Show(raised);
        raised.animationModel.PlayAnimationByIntegerAsCoroutine.Execute((UIAnimation.RaiseSlotsAmountStart, 1));
        Assert.True(Host.RunUntil(() => finished.Count == 2, maxTicks: 120));
        // The finish is reported before the checks on the resting state, so a little more time is
        // given for the animator to be in Idle and the body at full scale.
        Host.Advance(TimeSpan.FromSeconds(0.1));

        Assert.Equal([UIAnimation.RaiseSlotAmountFinish, UIAnimation.RaiseSlotsAmountStart], finished);
        var body = view.Transform.Find("Body")!;
        Assert.Equal("Idle", body.SceneObject.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(1f, body.LocalScale.X, 0.001f);
    }

    [Fact]
    public void TheSpinAnimationPlaysOutWhileTheReelsTurnAndStopsOnRequest()
    {
        var finished = new List<UIAnimation>();
        var model = MachineFixture.Model(1, 3);
        model.animationModel.OnAnimationFinish.Subscribe(finished.Add);
        var view = Show(model);
        var animator = view.Transform.Find("Body")!.SceneObject.GetComponent<Animator>()!;

        model.animationModel.PlayAnimationByBoolAsCoroutine.Execute(UIAnimation.Spin);
        Assert.True(Host.RunUntil(() => finished.Count == 1, maxTicks: 60));
        // The finish is reported while the animator is still in the Spin state; it leaves that
        // state only after the stop and the request for Idle.
        Assert.Equal(nameof(UIAnimation.Spin), animator.GetCurrentAnimatorStateInfo(0).Name);

        model.animationModel.StopAnimation.Execute(UIAnimation.Spin);
        model.animationModel.PlayAnimationByInteger.Execute((UIAnimation.Idle, 0));
        Host.Step();
        Assert.Equal(nameof(UIAnimation.Idle), animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    /// <summary>
    /// Tells whether drawn bounds lie within the reels' texture, with one unit of slack on each
    /// side. The width is used for both directions, so the texture has to be square.
    /// </summary>
    private static bool InsideTexture(Qdm.Platform.Engine.Rect bounds)
    {
        var size = SlotMachineArt.ReelsTexture.Width;
        return bounds.X >= -1 && bounds.Y >= -1 && bounds.X + bounds.Width <= size + 1 && bounds.Y + bounds.Height <= size + 1;
    }
}
