/*
 * Checks when symbols leave their slots, when they land, and what the ability widgets show
 * meanwhile. The nested Flights class connects a ProgressEffects to a spin fixture's machine,
 * actions and display, and records every launch time and every bar check. The first test runs a
 * real spin and lets changes of progress trigger the flights through Bind; the others queue start
 * points themselves, set the progress and call Fly. Launches are seen as rises of the shared count
 * of awaited actions, which also holds the turn until it is back at zero. Expected times are built
 * from the configured delays in milliseconds.
 */
using System.Numerics;
using Qdm.Platform.Random;
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.SlotMachine.Abstract;
using Quorvane.QDM.Modules.UI.Effects;
using Quorvane.QDM.Modules.UI.Progressable;
using Quorvane.QDM.Modules.UserData;
using R3;

namespace Qdm.Game.Tests.GameFlow.MessageBinders;

/// <summary>
/// Symbols flying into the ability widgets after a spin, on the spin road with the shipped effects: each is a
/// running action from launch to landing, and the widget's number rises as they land.
/// </summary>
public sealed class ProgressEffectsTests
{
    /// <summary>
    /// Positions in the display's list of widgets, which differ from ability ids: ability 1 feeds
    /// widget 1, but ability 3 feeds widget 0.
    /// </summary>
    private const int AttackWidget = 1;
    private const int BombWidget = 0;

    /// <summary>
    /// Owns its subscriptions but not the road, so a test declares the road first; the using
    /// statements then dispose this one before it.
    /// </summary>
    private sealed class Flights : IDisposable
    {
        private readonly CompositeDisposable subscriptions = new();
        private readonly CompositeDisposable binder = new();

        public Flights(SpinRoadFixture road)
        {
            Road = road;
            Controller = new EffectsUIController(new EffectsConfigAssets().LoadEffectsConfig(), road.Host.Scene);
            // The callback keeps the finished flag together with the number the widget shows at
            // that moment, so a test can tell whether a full bar is reported too early.
            Effects = new ProgressEffects(Controller, road.Machines, road.Actions, road.Hud, binder, (finished, model, entity, level) => Checks.Add((finished, model.CurrentValue.Value)), new SeededRandomSource(11), road.Time);

            // What the head-up display binder does for the widgets with flying symbols.
            road.Machines.SlotMachineUIModel.Subscribe(m => m?.EndSpin.Subscribe(_ => Effects.ProgressableDelayIndex = 0).AddTo(subscriptions)).AddTo(subscriptions);
            // Pairwise compares neighbouring counts: a rise is a launch, and a fall, which is a
            // landing, is left out. Times come from the simulated clock.
            road.Actions.AwaitActionsCount.Pairwise().Where(p => p.Current > p.Previous).Subscribe(_ => Launches.Add(road.Host.Clock.GetUtcNow())).AddTo(subscriptions);
        }

        public SpinRoadFixture Road { get; }

        public EffectsUIController Controller { get; }

        public ProgressEffects Effects { get; }

        public EffectsConfig Settings => Controller.EffectsConfig;

        public List<DateTimeOffset> Launches { get; } = [];

        public List<(bool Finished, int Shown)> Checks { get; } = [];

        public IProgressAbility Ability(int id) => Road.Player.ProgressAbilities.Single(a => a.Id == id);

        public IProgressableUIModel Widget(int index) => Road.Hud.ProgressableUIModels[index];

        public ISlotEntity Entity(int id) => new SlotEntitiesManager(Road.Loader, new SeededRandomSource(1)).GetSlotEntityById(id);

        /// <summary>Flies the widget's symbols on every change of the ability's progress, as the bar binding does.</summary>
        public void Bind(int abilityId, int widget)
        {
            var ability = Ability(abilityId);
            var model = Widget(widget);
            var entity = Entity(abilityId);
            // The widget starts at the ability's present progress, because Pairwise emits nothing
            // until a second value arrives and so the current one flies no symbols.
            model.CurrentValue.Value = ability.CurrentProgress.Value;
            ability.CurrentProgress.Pairwise().Subscribe(p =>
            {
                // A reset empties the bar right away, since no symbol flies for it; the call below
                // is still made with the drop.
                if (p.Current == 0) model.CurrentValue.Value = 0;
                Effects.ShowForEveryEntity((p.Previous, p.Current), ability, model, entity, entity.Sprites[0]);
            }).AddTo(subscriptions);
        }

        public IProgressAbility Attack => Ability(1);

        public IProgressableUIModel AttackBar => Widget(AttackWidget);

        /// <summary>Start points of attack symbols on the current machine, as a spin's display leaves them.</summary>
        public void StartPoints(params Vector3[] points)
        {
            // Index 1 is the attack entity's queue; points are taken in the order given, one for
            // each symbol that flies.
            foreach (var point in points) Road.Model.EntityEffectIndexesPool[1].Enqueue(point);
        }

        /// <summary>One change of the attack progress handed on as the bar binding does.</summary>
        public void Fly(int previous, int current)
        {
            // Doesn't touch the ability, so the tests set CurrentProgress themselves to the state
            // they want the effects to find.
            var entity = Entity(1);
            Effects.ShowForEveryEntity((previous, current), Attack, AttackBar, entity, entity.Sprites[0]);
        }

        public void Dispose()
        {
            subscriptions.Dispose();
            binder.Dispose();
        }
    }

    [Fact]
    public void SymbolsLaunchStaggeredByGroupAndBySymbolAndHoldTheTurnUntilTheLastHasLanded()
    {
        // The fixed result holds three symbols of id 1 and two of id 3, hence progress 3 and 2
        // once the reels stop.
        using var road = new SpinRoadFixture(results: [[1, 3, 3, 1, 1]]);
        using var f = new Flights(road);
        f.Bind(1, AttackWidget);
        f.Bind(3, BombWidget);
        var attackShown = new List<int>();
        f.Widget(AttackWidget).CurrentValue.Subscribe(attackShown.Add);

        road.Press();
        road.UntilReelsStop();
        var stopped = road.Host.Clock.GetUtcNow();
        Assert.Equal(3, f.Ability(1).CurrentProgress.Value);
        Assert.Equal(2, f.Ability(3).CurrentProgress.Value);

        var waited = road.UntilTurnEnds();

        double s = f.Settings.StartFirstEntityEffectDelay, g = f.Settings.DelayBetweenDifferentEntityEffects, d = f.Settings.DelayBetweenSameEntityEffects;
        // Symbol n of group k leaves at s + k * g + n * d, with k from 0 and n from 1. Attack, as
        // group 0, gives the first three times; the bomb widget's group 1 gives the last two. The
        // launches are sorted before comparing, so this list must rise as well, which holds while
        // g is at least 2 * d.
        double[] expected = [s + d, s + 2 * d, s + 3 * d, s + g + d, s + g + 2 * d];
        var launched = f.Launches.Select(t => (t - stopped).TotalMilliseconds).Order().ToArray();
        Assert.Equal(expected.Length, launched.Length);
        // The 40 ms of slack allows for launches happening on a later frame than their exact due
        // time.
        for (var i = 0; i < expected.Length; i++) Assert.InRange(launched[i], expected[i], expected[i] + 40);
        Assert.Equal(0, road.Actions.AwaitActionsCount.Value);
        Assert.Equal([0, 1, 2, 3], attackShown);
        Assert.Equal(2, f.Widget(BombWidget).CurrentValue.Value);
        Assert.True(waited.TotalMilliseconds > s + g + 2 * d, "The turn ended before the last symbol landed.");

        // Each flown symbol is gone 3 s after it landed.
        Assert.NotEmpty(road.Host.Scene.FindObjectsOfType<EntityEffectView>());
        road.Advance(TimeSpan.FromSeconds(3.1));
        Assert.Empty(road.Host.Scene.FindObjectsOfType<EntityEffectView>());
    }

    [Fact]
    public void PointsBeyondTheStartPointsShowAtOnceAndLaterLandingsAddNothing()
    {
        using var road = new SpinRoadFixture();
        using var f = new Flights(road);
        var ability = f.Attack;
        var widget = f.AttackBar;
        // One start point for three points of progress, so a single symbol can fly and two points
        // have no cell to come from.
        f.StartPoints(new Vector3(0, 1, 0));
        ability.CurrentProgress.Value = 3;

        f.Fly(0, 3);
        // 20 ms past the first launch, with the symbol still in the air: the widget already shows
        // 3, so the landing must leave it there and not count up to 4.
        road.Advance(TimeSpan.FromMilliseconds(f.Settings.StartFirstEntityEffectDelay + f.Settings.DelayBetweenSameEntityEffects + 20));

        Assert.Single(f.Launches);
        Assert.Equal(3, widget.CurrentValue.Value);
        Assert.True(road.Host.RunUntil(() => road.Actions.AwaitActionsCount.Value == 0), "The symbol did not land.");
        Assert.Equal(3, widget.CurrentValue.Value);
        Assert.Equal((false, 3), f.Checks[^1]);
    }

    [Fact]
    public void AGroupWhoseStartPointsANewerSpinTookShowsItsNumberAtOnce()
    {
        using var road = new SpinRoadFixture();
        using var f = new Flights(road);
        var ability = f.Attack;
        var widget = f.AttackBar;
        f.StartPoints(Vector3.Zero);
        ability.CurrentProgress.Value = 1;

        f.Fly(0, 1);
        // Stops between the two delays: the group's turn has come, but its first symbol still has
        // to wait. Clearing the queue now takes away the start point, as a newer spin would, so
        // the number is shown without a launch and no awaited action is left behind.
        road.Advance(TimeSpan.FromMilliseconds(f.Settings.StartFirstEntityEffectDelay + 40));
        road.Model.EntityEffectIndexesPool[1].Clear();
        road.Advance(TimeSpan.FromMilliseconds(f.Settings.DelayBetweenSameEntityEffects + 40));

        Assert.Empty(f.Launches);
        Assert.Equal(1, widget.CurrentValue.Value);
        Assert.Equal(0, road.Actions.AwaitActionsCount.Value);
    }

    [Fact]
    public void TheLandingThatReachesTheTargetReportsTheBarFinished()
    {
        using var road = new SpinRoadFixture();
        using var f = new Flights(road);
        var ability = f.Attack;
        var widget = f.AttackBar;
        var target = ability.TargetProgress.Value;
        // Two short of the target with two symbols to land: the first landing shows target - 1 and
        // reports false, the second shows the target and reports true.
        widget.CurrentValue.Value = target - 2;
        ability.CurrentProgress.Value = target;
        f.StartPoints(new Vector3(-1, 1, 0), new Vector3(1, 1, 0));

        f.Fly(target - 2, target);
        Assert.True(road.Host.RunUntil(() => f.Checks.Count == 2), "The symbols did not land.");

        Assert.Equal([(false, target - 1), (true, target)], f.Checks);
    }

    /// <summary>
    /// Groups shown at once (no cell to fly from), counted back from the target: where the group starts and
    /// ends and where the ability's progress already is; the bar is full only when the number it shows is.
    /// </summary>
    [Theory]
    [InlineData(-2, -1, 0, false)]
    [InlineData(-2, -1, -1, false)]
    [InlineData(-1, 0, 0, true)]
    [InlineData(-3, 0, 0, true)]
    public void AGroupShownAtOnceReportsTheBarFullOnlyWhenItsNumberReachesTheTarget(int from, int to, int progress, bool full)
    {
        using var road = new SpinRoadFixture();
        using var f = new Flights(road);
        // Offsets are added to the target. In the first row the group ends at target - 1 while the
        // ability is already at the target, so a check on the ability would report full; the bar's
        // own number says it isn't.
        var target = f.Attack.TargetProgress.Value;
        f.AttackBar.CurrentValue.Value = target + from;
        // A later change of the same spin may have taken the ability further than this group goes.
        f.Attack.CurrentProgress.Value = target + progress;

        // No start points are queued, so the group's own delay is the only wait before its number
        // shows.
        f.Fly(target + from, target + to);
        road.Advance(TimeSpan.FromMilliseconds(f.Settings.StartFirstEntityEffectDelay + 40));

        Assert.Equal((full, target + to), f.Checks[^1]);
    }

    [Fact]
    public void AResetToNothingFliesNothingButTakesItsPlaceInTheOrderOfGroups()
    {
        using var road = new SpinRoadFixture();
        using var f = new Flights(road);
        var ability = f.Attack;
        var widget = f.AttackBar;
        f.StartPoints(Vector3.Zero);

        // The drop from 4 to 0 launches nothing but uses up place 0, which makes the next group
        // number 1.
        f.Fly(4, 0);
        ability.CurrentProgress.Value = 1;
        f.Fly(0, 1);
        var started = road.Host.Clock.GetUtcNow();
        Assert.True(road.Host.RunUntil(() => f.Launches.Count == 1), "The second group did not fly.");

        Assert.Equal(2, f.Effects.ProgressableDelayIndex);
        var after = (f.Launches[0] - started).TotalMilliseconds;
        // Group 1 waits the start delay plus one gap between groups, and its first symbol one
        // symbol delay more. Without the reset's place, the launch would come a whole group gap
        // earlier.
        var expected = f.Settings.StartFirstEntityEffectDelay + f.Settings.DelayBetweenDifferentEntityEffects + f.Settings.DelayBetweenSameEntityEffects;
        Assert.InRange(after, expected, expected + 40);
    }
}
