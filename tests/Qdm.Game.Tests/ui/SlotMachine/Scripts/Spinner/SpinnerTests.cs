/*
 * Runs a single reel without a scene view: an entities generator stacks the items and a liner
 * spinner moves them on the host's fixed steps. The constructor builds both from one config and
 * one seeded random source, lays out eight items and starts counting fixed steps and end-of-spin
 * signals. Each test calls Spin, runs the host until a signal or a step count, and reads item
 * heights, pictures and animators.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Random;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using R3;

namespace Qdm.Game.Tests.UI.SlotMachine.Scripts.Spinner;

public sealed class SpinnerTests : IDisposable
{
    /// <summary>
    /// Length of a fixed step in seconds, used to turn a fall per step into a speed. It has to
    /// match the host's fixed delta time, or the measured speeds come out scaled.
    /// </summary>
    private const float Step = 0.02f;

    private static readonly string[] BlurredPictures = ["Attack", "Bomb"];

    private readonly HeadlessHost host = new();
    private readonly OrderedCommand endSpin = new();
    private readonly SpinnerConfig config = new()
    {
        entityHeight = 1,
        stopDistance = 2,
        speedToStop = 0.05f,
        distanceToMoveTop = 1,
        slowSpeedByTurn = 0.25f,
        spinSpeed = 10,
        entitiesAmount = 6,
        initialOffset = 0.5f,
        blurEntities = [MachineFixture.Symbol("Attack"), MachineFixture.Symbol("Bomb")],
    };

    public void Dispose() => endSpin.Dispose();

    private readonly Transform container;
    private readonly Quorvane.QDM.Modules.UI.SlotMachine.Scripts.Spinner reel;
    private readonly List<Qdm.Platform.Engine.Drawing.Sprite> fillers = [MachineFixture.Symbol("Fruits"), MachineFixture.Symbol("Animal")];
    private int steps;
    private int ends;

    public SpinnerTests()
    {
        container = host.Scene.CreateObject("Reel").Transform;
        var random = new SeededRandomSource(3);
        // The reel moves on fixed frames, not drawn ones, so the distance per step is constant and
        // the speeds can be measured exactly.
        var fixedSteps = new FrameSource(host.Loop.FixedFrames, () => host.Loop.FixedDeltaTime);
        reel = new Quorvane.QDM.Modules.UI.SlotMachine.Scripts.Spinner(
            new EntitiesGenerator(new EntityFactory(EntityViewTemplate.Create()), config, random),
            new LinerSpinner(config, endSpin, fixedSteps, random));
        host.Loop.FixedStep += _ => steps++;
        endSpin.Subscribe(_ => ends++);
        // Lays out eight items while later spins pass entitiesAmount, which is six, so items 6 and
        // 7 exist but lie beyond what a spin relabels.
        reel.SetStartSprites(Data(0, 0, [], last: false, items: 8));
    }

    private IReadOnlyList<EntityView> Items => reel.Entities;

    private static float Y(EntityView item) => item.Transform.LocalPosition.Y;

    /// <summary>
    /// Without an items argument the count falls back to the config's six.
    /// </summary>
    private SpinnerData Data(float speed, int turns, List<EntityData> results, bool last, int? items = null) =>
        new(speed, turns, container, results, fillers, items ?? config.entitiesAmount, last);

    [Fact]
    public void TheFirstLayoutMakesTheItemsOffsetAndFilledAndEachSpinRestacksThemWithResultsAtOnce()
    {
        Assert.Equal(8, Items.Count);
        for (var i = 0; i < Items.Count; i++)
        {
            // Items stand one entityHeight apart and start initialOffset higher, so item 3 is at
            // 3.5.
            Assert.Equal(i + 0.5f, Y(Items[i]), 0.0001f);
            Assert.Contains(Items[i].spriteRenderer!.Sprite, fillers);
        }

        var previous = Items[7].spriteRenderer!.Sprite;
        reel.Spin(Data(config.spinSpeed, 1, MachineFixture.Result("Attack", "Death"), last: true));

        // No step has run since Spin, so the restacking itself drops the offset: item 3 goes from
        // 3.5 to 3.
        for (var i = 0; i < Items.Count; i++) Assert.Equal(i, Y(Items[i]), 0.0001f);
        Assert.Equal("Attack", Items[0].spriteRenderer!.Sprite!.Name);
        Assert.Equal("Death", Items[1].spriteRenderer!.Sprite!.Name);
        // A Death with no bomber's picture shows its skull.
        Assert.False(Items[1].avatarSpriteRenderer!.SceneObject.ActiveSelf);
        // Items beyond the relabelled count keep what they showed.
        Assert.Same(previous, Items[7].spriteRenderer!.Sprite);
    }

    [Fact]
    public void AReelLosesAShareOfItsSpeedEachTurnThenSlowsIntoPlaceOnItsResults()
    {
        var speedsByTurn = new SortedDictionary<int, List<float>>();
        var turnsDone = 0;
        float[] before = [];
        // Runs on each fixed step and compares every item's height with the one stored after the
        // step before.
        host.Loop.FixedStep += _ =>
        {
            var target = Items[0];
            // A step moves at the speed its turn began with; a wrap in it slows the next step.
            for (var i = 1; i < Items.Count; i++)
            {
                // A falling item gives a positive value, while one that wrapped to the top gives a
                // negative one and is passed over. At speed 10 an item falls 0.2 in a step, and
                // 0.2 / 0.02 gives 10 back. Steps after the third turn are left out because the
                // reel is slowing then.
                var fall = before[i] - Y(Items[i]);
                if (fall <= 0 || turnsDone == 3) continue;
                if (!speedsByTurn.TryGetValue(turnsDone, out var list)) speedsByTurn[turnsDone] = list = [];
                list.Add(fall / Step);
                break;
            }
            // A rise of more than half an item means item 0 wrapped, which completes a turn.
            // Counting after the measurement keeps the wrapping step in the turn it began in.
            if (Y(target) > before[0] + 0.5f) turnsDone++;
            before = Items.Select(Y).ToArray();
        };

        reel.Spin(Data(config.spinSpeed, 3, MachineFixture.Result("Shield", "Bomb", "Roulette"), last: true));
        // Must come after Spin, which moves the items, and before the first step, whose handler
        // indexes this array.
        before = [.. Items.Select(Y)];
        Assert.True(host.RunUntil(() => ends == 1));

        Assert.Equal(3, turnsDone);
        // Each turn keeps 0.75 of the speed before it: 10, then 7.5, then 5.625.
        for (var turn = 0; turn <= 2; turn++)
            Assert.All(speedsByTurn[turn], speed => Assert.Equal(10f * MathF.Pow(0.75f, turn), speed, 0.01f));
        // The last approach begins at 10 * 0.75^3, about 4.22. If speed falls in proportion to the
        // distance left out of stopDistance, it reaches speedToStop at 0.05 / 4.22 * 2, about
        // 0.024 above the line. The 0.03 tolerance below leaves room for that.
        Assert.InRange(Y(Items[0]), 0f, 0.05f / (10f * MathF.Pow(0.75f, 3)) * config.stopDistance);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(i, Y(Items[i]), 0.03f);
            Assert.True(Items[i].spriteRenderer!.SceneObject.ActiveSelf);
            Assert.False(Items[i].blurSpriteRenderer!.SceneObject.ActiveSelf);
        }
        Assert.Equal(["Shield", "Bomb", "Roulette"], Items.Take(3).Select(item => item.spriteRenderer!.Sprite!.Name));
    }

    [Fact]
    public void ItemsWrappedWhileTurnsRemainShowABlurredPicture()
    {
        var blurred = 0;
        // Keeps the highest count seen in any step, because the items in sight have lost their
        // blur again by the time the reel stops.
        host.Loop.FixedStep += _ => blurred = Math.Max(blurred, Items.Count(item => item.blurSpriteRenderer!.SceneObject.ActiveSelf));

        reel.Spin(Data(config.spinSpeed, 2, [], last: true));
        Assert.True(host.RunUntil(() => ends == 1));

        Assert.True(blurred > 0);
        Assert.Contains(Items[5].blurSpriteRenderer!.Sprite!.Name, BlurredPictures);
        // Every item from the zero line up has wrapped since the last turn; the one below it is out of sight.
        Assert.All(Items.Where(item => Y(item) > -0.5f), item => Assert.False(item.blurSpriteRenderer!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void OnlyTheLastReelEndsTheSpinAndPlaysItsBombersPicturesWhenItStops()
    {
        reel.Spin(Data(config.spinSpeed, 1, MachineFixture.Result("Death"), last: false));
        // No end signal will come from this reel, so the wait is bounded by steps instead: 400 of
        // them are 8 simulated seconds.
        Assert.True(host.RunUntil(() => steps > 400));
        Assert.Equal(0, ends);
        // The picture waits for a stop of the last reel, and a new label drops it.
        Assert.True(Items[0].showAnimation);
        Items[0].SetImage(new EntityData(MachineFixture.Symbol("Attack"), false, null));
        Assert.False(Items[0].showAnimation);

        reel.Spin(Data(config.spinSpeed, 1, MachineFixture.Result("Death"), last: true));
        Assert.True(host.RunUntil(() => ends == 1));
        // The end signal comes from within a fixed step; one more host step lets the animator
        // enter the triggered state.
        host.Step();
        Assert.False(Items[0].showAnimation);
        Assert.Equal(EntityViewTemplate.ShowTrigger, Items[0].anim!.GetCurrentAnimatorStateInfo(0).Name);
        // Another second of running must not raise the signal again.
        host.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// Speed 0.01 is already under speedToStop (0.05) and ends on the first fixed step; speed 10
    /// with zero turns ends on the second. The items keep their places in both cases.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0, 1)]
    [InlineData(10f, 0, 2)]
    public void AReelTooSlowOrGivenNoTurnsStopsWhereItStands(float speed, int turns, int stepsToStop)
    {
        reel.Spin(Data(speed, turns, MachineFixture.Result("Animal"), last: true));

        Assert.True(host.RunUntil(() => ends == 1));
        Assert.Equal(stepsToStop, steps);
        for (var i = 0; i < Items.Count; i++) Assert.Equal(i, Y(Items[i]), 0.0001f);
    }
}
