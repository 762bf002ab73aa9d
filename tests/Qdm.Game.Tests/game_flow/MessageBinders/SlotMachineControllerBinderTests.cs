/*
 * Plays whole spins on a headless host with scripted results and checks what the player, the
 * machine model and the HUD show at each stage. A press takes a spin and fixes its result at once;
 * rewards follow when the reels stop, and the controls stay blocked until the turn ends. Tests
 * therefore call Press, UntilReelsStop and UntilTurnEnds in that order, and each of the two waits
 * looks for a new event after its call, so it must start before that event. Other tests cover
 * autospin, queued pauses, slot taps, the swap of the machine and the values it displays.
 */
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.Windows;
using R3;

namespace Qdm.Game.Tests.GameFlow.MessageBinders;

/// <summary>One spin from the press of the spin button through the reels and the rewards to the end of its turn.</summary>
public sealed class SlotMachineControllerBinderTests
{
    /// <summary>
    /// The names ending in 1 hold for the default levels, as the number follows the level of the
    /// ability or the machine.
    /// </summary>
    private static readonly string[] FirstSixSymbols =
        ["symbols/attack", "symbols/shield", "symbols/bomb", "symbols/roulette", "symbols/everything_1", "symbols/animal_1"];

    private static bool Idle(SpinRoadFixture f) =>
        f.Hud.IsActive && f.Hud.SpinButtonUIModel.IsActive.Value && f.Model.IsInteractive.Value;

    /// <summary>
    /// Not the negation of Idle: all three switches must be off, so a state with only some of them
    /// off fails both checks.
    /// </summary>
    private static bool Blocked(SpinRoadFixture f) =>
        !f.Hud.IsActive && !f.Hud.SpinButtonUIModel.IsActive.Value && !f.Model.IsInteractive.Value;

    [Fact]
    public void APressSpinsThroughTheEngineAndTheReelsToTheRewardsAndEndsTheTurn1000MsAfterTheReelsStop()
    {
        // One symbol id for each of the five slots open by default; the ids 1, 5, 6, 7 and 2 give
        // five different sprites to tell the cells apart.
        using var f = new SpinRoadFixture(results: [[1, 5, 6, 7, 2]]);
        var shown = new List<List<EntityData>>();
        f.Model.DisplaySpin.Subscribe(shown.Add);
        var attack = f.Player.ProgressAbilities.Single(a => a.Id == 1);
        var idles = new List<(UIAnimation, int)>();
        f.Model.animationModel.PlayAnimationByInteger.Subscribe(idles.Add);
        Assert.True(Idle(f));

        f.Press();

        Assert.True(Blocked(f));
        Assert.Equal(49, f.Player.SpinData.SpinCount.Value);
        // The result always fills nine places; the four locked slots are padded with 0.
        Assert.Equal([1, 5, 6, 7, 2, 0, 0, 0, 0], f.SlotMachine.SpinResult.Value.EntityTypes);
        var cells = Assert.Single(shown);
        Assert.Equal(["symbols/attack", "symbols/everything_1", "symbols/animal_1", "symbols/fruits_1", "symbols/shield"], cells.Take(5).Select(c => c.Sprite.Name));
        // Locked slots are Empty, which shows any of the first six symbols.
        Assert.All(cells.Skip(5), c => Assert.Contains(c.Sprite.Name, FirstSixSymbols));
        Assert.All(cells, c => Assert.False(c.ShowAvatar));
        // The result is known by now, but coins, the spin-end event and the rewards are all held
        // back until the reels stop.
        Assert.Equal(0, f.Model.SpinCoinsValue.Value);
        Assert.Equal(0, f.SpinEndEvents);
        Assert.Null(f.RewardController.Rewards.CurrentValue);

        f.UntilReelsStop();

        Assert.Equal(1, f.SpinEndEvents);
        Assert.Equal([(UIAnimation.Idle, 0)], idles);
        Assert.NotNull(f.RewardController.Rewards.CurrentValue);
        Assert.Equal(1, attack.CurrentProgress.Value);
        Assert.True(Blocked(f));
        var waited = f.UntilTurnEnds();
        // Measured in steps of 1 ms from the frame in which the stop was seen, hence a small range
        // above 1000.
        Assert.InRange(waited.TotalMilliseconds, 1000, 1020);
        Assert.True(Idle(f));
    }

    [Fact]
    public void SymbolsInFlightHoldTheTurnAndOneThatLandsEarlyLetsTheNextSpinEndWhenItsReelsStop()
    {
        using var f = new SpinRoadFixture(results: [[1, 1, 1, 1, 1], [2, 2, 2, 2, 2], [2, 2, 2, 2, 2]]);
        // The count of actions the turn waits for; the test moves it by hand in place of flying
        // symbols.
        var inFlight = f.Actions.AwaitActionsCount;

        // A symbol lands 1500 ms after the reels stop: the turn waits for it.
        f.Press();
        f.UntilReelsStop();
        inFlight.Value++;
        // 1400 ms is past the check at 1000 ms, which found one symbol still flying and left the
        // turn open.
        f.Advance(TimeSpan.FromMilliseconds(1400));
        Assert.True(Blocked(f));
        inFlight.Value--;
        // Reaching zero ends the turn within the assignment itself; no frame runs in between.
        Assert.True(Idle(f));

        // One lands after 300 ms: the turn ends with it, and the check 1000 ms after the reels stopped
        // finds nothing flying and stays pending for the next spin.
        f.Press();
        f.UntilReelsStop();
        inFlight.Value++;
        f.Advance(TimeSpan.FromMilliseconds(300));
        inFlight.Value--;
        Assert.True(Idle(f));
        // 300 + 900 = 1200 ms since the reels stopped, so the check at 1000 ms has run before the
        // next press.
        f.Advance(TimeSpan.FromMilliseconds(900));

        f.Press();
        f.UntilReelsStop();
        // No second of waiting here: the check left over from the spin before is used up, and the
        // turn ends with the reels.
        Assert.True(Idle(f));
        Assert.Equal(3, f.SpinEndEvents);
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 1, true)]
    [InlineData(1, 0, true)]
    public void WithoutASpinOrACachedSpinAPressOpensTheNoSpinsWindowAndChangesNothing(int spins, int cached, bool spun)
    {
        using var f = new SpinRoadFixture(spins: spins, cachedSpins: cached);

        f.Press();

        // EntityTypes stays null until a first spin has produced a result.
        Assert.Equal(spun, f.SlotMachine.SpinResult.Value.EntityTypes != null);
        Assert.Equal(!spun, f.Shows(InfoMessageType.NoSpins));
        Assert.Equal(!spun, Idle(f));
        // Zero in each case: either there was nothing to spend, or the single spin, cached or not,
        // was spent.
        Assert.Equal(0, f.Player.SpinData.SpinCount.Value + f.Player.SpinData.SpinCachedCount.Value);
    }

    [Fact]
    public void RequestsWhileTheReelsRunOrAPvpScreenIsOpenAreDroppedWithoutAWindow()
    {
        // With a single spin, the count is zero after the first press. A request that got past the
        // guards would then open the no-spins window, so its absence proves the request was
        // dropped earlier.
        using var f = new SpinRoadFixture(spins: 1);
        f.Press();
        var first = f.SlotMachine.SpinResult.Value;

        // Autospin asks the model directly, past the inactive button.
        f.Model.SpinRequest.Execute();
        f.UntilReelsStop();
        f.UntilTurnEnds();
        Assert.Equal(first, f.SlotMachine.SpinResult.Value);

        f.Hud.IsPvpWindow = true;
        f.Press();
        Assert.False(f.Shows(InfoMessageType.NoSpins));
        f.Hud.IsPvpWindow = false;
        // The same press with the flag cleared does open the window, which shows that only the
        // flag held it back before.
        f.Press();
        Assert.True(f.Shows(InfoMessageType.NoSpins));
    }

    [Fact]
    public void AHoldShorterThanASecondSpinsOnce()
    {
        using var f = new SpinRoadFixture();

        f.Host.PointerDown(f.SpinButton);
        f.Advance(TimeSpan.FromMilliseconds(900));
        f.Host.PointerUp(f.SpinButton);
        // Long enough for the first turn to end and for autospin, had it been armed, to take
        // another spin.
        f.Advance(TimeSpan.FromSeconds(6));

        Assert.False(f.Hud.SpinButtonUIModel.IsUnlimSpin.Value);
        Assert.Equal(49, f.Player.SpinData.SpinCount.Value);
    }

    [Fact]
    public void AHoldOfASecondSpinsOnEvery100MsTickWithAnEmptyQueueUntilASecondRelease()
    {
        using var f = new SpinRoadFixture();
        var requests = 0;
        f.Model.SpinRequest.Subscribe(_ => requests++);

        f.Host.PointerDown(f.SpinButton);
        f.Advance(TimeSpan.FromSeconds(1));
        Assert.True(f.Hud.SpinButtonUIModel.IsUnlimSpin.Value);
        // The press has spent its spin while the button is still held; arming autospin costs
        // nothing by itself.
        Assert.Equal(49, f.Player.SpinData.SpinCount.Value);

        // The release that ends the hold does not stop autospin.
        f.Host.PointerUp(f.SpinButton);
        f.UntilReelsStop();
        f.UntilTurnEnds();
        // Cleared after the turn so that only ticks on an idle machine are counted.
        requests = 0;
        f.Advance(TimeSpan.FromMilliseconds(100));
        // A span of 100 ms can touch one tick or two. The first one blocks the machine, so a
        // second is dropped and just one spin is spent.
        Assert.InRange(requests, 1, 2);
        Assert.Equal(48, f.Player.SpinData.SpinCount.Value);

        // While a queued action waits, nothing is requested.
        f.UntilReelsStop();
        f.UntilTurnEnds();
        // The action does nothing; it only keeps the queue from being empty, and DoAction below
        // takes it out again.
        f.Actions.AddAction(new ActionWithPriority(2, () => { }));
        requests = 0;
        f.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, requests);
        f.Actions.DoAction();
        f.Advance(TimeSpan.FromMilliseconds(100));
        Assert.Equal(47, f.Player.SpinData.SpinCount.Value);

        // The next press spins as ever, and its release stops autospin.
        f.UntilReelsStop();
        f.UntilTurnEnds();
        requests = 0;
        f.Press();
        Assert.Equal(1, requests);
        Assert.Equal(46, f.Player.SpinData.SpinCount.Value);
        Assert.False(f.Hud.SpinButtonUIModel.IsUnlimSpin.Value);
        f.UntilReelsStop();
        f.UntilTurnEnds();
        // Some thirty ticks' worth of time, in which a running autospin would have spent another
        // spin.
        f.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(46, f.Player.SpinData.SpinCount.Value);

        // A hold arms again.
        f.Host.PointerDown(f.SpinButton);
        f.Advance(TimeSpan.FromSeconds(1));
        Assert.True(f.Hud.SpinButtonUIModel.IsUnlimSpin.Value);
    }

    [Fact]
    public void OutOfSpinsAutospinStopsShowingButTicksOnAndSpinsARegeneratedSpin()
    {
        // The press spends the only spin, and the hold arms autospin while that spin is still
        // running.
        using var f = new SpinRoadFixture(spins: 1);
        f.Host.PointerDown(f.SpinButton);
        f.Advance(TimeSpan.FromSeconds(1));
        f.Host.PointerUp(f.SpinButton);
        f.UntilReelsStop();
        f.UntilTurnEnds();
        // Time for a tick to find no spins left: it turns the autospin display off, but unlike a
        // press it opens no window.
        f.Advance(TimeSpan.FromMilliseconds(200));
        Assert.False(f.Hud.SpinButtonUIModel.IsUnlimSpin.Value);
        Assert.False(f.Shows(InfoMessageType.NoSpins));

        f.UserDataController.AdjustSpins(1);
        f.Advance(TimeSpan.FromMilliseconds(200));

        // Nobody pressed anything: the regenerated spin was taken by a tick that kept running
        // behind the switched-off display.
        Assert.Equal(0, f.Player.SpinData.SpinCount.Value);
        Assert.True(Blocked(f));
    }

    [Fact]
    public void DeathSymbolsShowTheOldestBombersRemoveTheirBombsAndPauseTheTurnOneAndAHalfSecondsEach()
    {
        // Seven open slots, two Death symbols (id 9) and only one planted bomb, so the second
        // Death has no bomber to show.
        using var f = new SpinRoadFixture(slots: "111111100", bombers: ["bomber"], results: [[9, 1, 9, 1, 1, 1, 1]]);
        var bomber = new Qdm.Platform.Engine.Drawing.Sprite("bomber", new Qdm.Platform.Engine.Drawing.Texture2D("bomber", 1, 1));
        // Must be in the cache before the press, since the cells with their avatars are built
        // during it.
        f.Cache.PlayersAvatars["bomber"] = bomber;
        var shown = new List<List<EntityData>>();
        f.Model.DisplaySpin.Subscribe(shown.Add);

        f.Press();

        var cells = Assert.Single(shown);
        Assert.Equal(new EntityData(cells[0].Sprite, true, bomber), cells[0]);
        // The avatar frame is still shown for a Death without a bomber, only with no picture in
        // it.
        Assert.Equal(new EntityData(cells[2].Sprite, true, null), cells[2]);
        Assert.Equal("symbols/death", cells[2].Sprite.Name);
        Assert.Empty(f.Player.PlantedBombs);
        Assert.True(f.SlotViews.UseDelay);
        // The pauses wait in the action queue, which starts to run when the turn ends.
        Assert.False(f.Actions.IsEmpty);

        f.UntilReelsStop();
        f.UntilTurnEnds();

        // The end of the turn ran the first pause: blocked again at once, for 1.5 s per Death.
        Assert.False(f.Hud.IsActive);
        Assert.False(f.Hud.SpinButtonUIModel.IsActive.Value);
        var paused = TimeSpan.Zero;
        while (!f.Hud.IsActive)
        {
            f.Advance(TimeSpan.FromMilliseconds(1));
            paused += TimeSpan.FromMilliseconds(1);
        }

        // Two Deaths at 1500 ms each make 3000 ms, with a little room for frames.
        Assert.InRange(paused.TotalMilliseconds, 3000, 3020);
        Assert.True(f.Actions.IsEmpty);
        Assert.True(f.Hud.SpinButtonUIModel.IsActive.Value);
    }

    [Fact]
    public void TheReelsShowTheBomberOverALandedBomb()
    {
        using var f = new SpinRoadFixture(slots: "111110000", bombers: ["bomber"], results: [[1, 9, 1, 1, 1]]);
        var bomber = new Qdm.Platform.Engine.Drawing.Sprite("bomber", new Qdm.Platform.Engine.Drawing.Texture2D("bomber", 1, 1));
        f.Cache.PlayersAvatars["bomber"] = bomber;

        f.Press();
        f.UntilReelsStop();

        // Searches the views of the whole scene, so the single match also proves that no other
        // cell shows an avatar.
        var avatars = f.Host.Scene.FindObjectsOfType<EntityView>()
            .Where(v => v.avatarSpriteRenderer!.SceneObject.ActiveSelf)
            .Select(v => v.avatarSpriteRenderer!.Sprite)
            .ToList();
        Assert.Equal([bomber], avatars);
    }

    [Fact]
    public void TapsOnTheMachineSSlotsReachTheActionOfTheLookTheyShowAndNothingWhileASpinRuns()
    {
        // The digits give slot 1 as damaged, slot 4 as shielded and 0, 2 and 3 as open, which is
        // the order of looks expected from the taps.
        using var f = new SpinRoadFixture(slots: "121130000");
        var taps = new List<(string, int)>();
        f.PvpActions.IdleAction.Subscribe(id => taps.Add(("idle", id)));
        f.PvpActions.DamagedAction.Subscribe(id => taps.Add(("damaged", id)));
        f.PvpActions.ShieldedAction.Subscribe(id => taps.Add(("shielded", id)));
        var buttons = f.Machines.LastView!.SlotViewsPanel!.slotViews;
        void TapAll()
        {
            for (var i = 0; i < 5; i++) f.Host.Click(buttons[i].slotButton!.actionBtn!);
        }

        TapAll();
        Assert.Equal([("idle", 0), ("damaged", 1), ("idle", 2), ("idle", 3), ("shielded", 4)], taps);

        taps.Clear();
        f.Press();
        TapAll();
        Assert.Empty(taps);

        f.UntilReelsStop();
        f.UntilTurnEnds();
        TapAll();
        // Only the number of taps is compared here, not the look each slot has after the spin.
        Assert.Equal(5, taps.Count);
    }

    [Fact]
    public void ARaiseOfTheSlotCountSwapsTheMachineForANewOneWithItsAnimations()
    {
        // The second result has six ids because that spin runs on the machine with six slots.
        using var f = new SpinRoadFixture(slots: "111110000", results: [[1, 1, 1, 1, 1], [1, 1, 1, 1, 1, 1]]);
        // Kept because f.Model returns whichever model is current and will change with the swap.
        var old = f.Model;
        var oldView = f.Machines.LastView!;
        f.Press();
        f.UntilReelsStop();
        f.UntilTurnEnds();

        f.UserDataController.RaiseSlotsAmount();

        // The old machine is blocked within the raise itself, while the new one arrives only some
        // frames later.
        Assert.False(f.Hud.IsActive);
        Assert.False(old.IsInteractive.Value);
        Assert.Equal(0, old.SpinCoinsValue.Value);
        Assert.True(f.Host.RunUntil(() => f.Model != old), "The machine was not swapped.");
        var swapped = f.Model;
        Assert.True(f.Hud.IsActive);
        Assert.Equal(6, swapped.SlotAmount);
        // The model being replaced takes on the new count too.
        Assert.Equal(6, old.SlotAmount);
        Assert.NotSame(oldView, f.Machines.LastView);
        var animator = f.Machines.LastView!.GetComponent<Quorvane.QDM.Modules.UI.Animations.AnimationView>()!.mainAnimator!;
        Assert.True(f.Host.RunUntil(() => animator.GetCurrentAnimatorStateInfo(0).IsName("RaiseSlotsAmountStart")), "The new machine did not play its start.");

        f.Advance(TimeSpan.FromSeconds(5));
        Assert.False(oldView.IsAlive);

        // The new machine spins on six slots.
        f.Press();
        Assert.Equal([1, 1, 1, 1, 1, 1, 0, 0, 0], f.SlotMachine.SpinResult.Value.EntityTypes);
        f.UntilReelsStop();
        // Also shows that turn ends are now counted on the new model, since the fixture subscribes
        // to each model as it becomes current.
        Assert.True(f.UntilTurnEnds() > TimeSpan.Zero);
        Assert.True(swapped.IsInteractive.Value);
    }

    [Fact]
    public void TheMachineSEnergyBlockFollowsTheSpinDataAndItsCoinsShowTheLastChangeOfCash()
    {
        using var f = new SpinRoadFixture(spins: 50);
        var energy = f.Model.EnergyUIModel;
        Assert.Equal((50, 50, false), (energy.CurrentValue.Value, energy.MaxValue.Value, energy.IsRegenActive.Value));

        f.Press();
        Assert.Equal((49, true), (energy.CurrentValue.Value, energy.IsRegenActive.Value));
        f.UserDataController.AdjustSpins(60);
        // 49 + 60 = 109 spins: the bar is full at 50 and the other 59 appear as additional.
        Assert.Equal((50, 59), (energy.CurrentValue.Value, energy.AdditionalValue.Value));
        Assert.Equal(f.Player.SpinData.RestoreSpinCount.Value, energy.SpinRegenValue.Value);

        var cash = f.Player.SoftCash.Value;
        f.Player.SoftCash.Value = cash + 120;
        Assert.Equal(120, f.Model.SpinCoinsValue.Value);
        f.Player.SoftCash.Value = cash;
        // The value is the latest change and not a running total, which would be back at 0 here.
        Assert.Equal(-120, f.Model.SpinCoinsValue.Value);
    }

    [Fact]
    public void ReelSpritesFollowTheAbilityLevelsOrForASkinSymbolTheMachineLevel()
    {
        // Ability 5 at level 4 gives everything_4. Ability 6 is at level 2, but its entity depends
        // on the skin level, so the machine level 3 decides and gives animal_3. Ability 7 keeps
        // its default and gives fruits_1.
        using var f = new SpinRoadFixture(
            results: [[5, 6, 7, 1, 1]],
            player: config =>
            {
                config.slotMachineLevel = 3;
                config.progressAbilities.Single(a => a.id == 5).currentLevel.Value = 4;
                config.progressAbilities.Single(a => a.id == 6).currentLevel.Value = 2;
            },
            table: table => table.entities.Single(e => e.id == 6).dependsOnSkinLevel = true);
        var shown = new List<List<EntityData>>();
        f.Model.DisplaySpin.Subscribe(shown.Add);
        Assert.Equal(
            ["symbols/attack", "symbols/shield", "symbols/bomb", "symbols/roulette", "symbols/everything_4", "symbols/animal_3", "symbols/fruits_1"],
            f.Model.ValidSprites.Select(s => s.Name));

        f.Press();
        Assert.Equal(["symbols/everything_4", "symbols/animal_3", "symbols/fruits_1"], shown[0].Take(3).Select(c => c.Sprite.Name));

        f.UserDataController.RaiseProgressableLevel(7);
        // Sprites are listed by id from 1, so index 6 is ability 7; its new level shows at once,
        // without another spin.
        Assert.Equal("symbols/fruits_2", f.Model.ValidSprites[6].Name);
    }
}
