/*
 * Checks how money is split into flying coins, where the coins appear, how they travel to the end
 * point and when they arrive and are removed. The constructor wires a manager with a coin
 * template, an end point at (4, 3), a seeded random source and a constant curve of three coins,
 * and records both of its events. Some tests create coins through the manager; others add a
 * hand-built flight to its list so that the path and duration are known.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Random;
using Quorvane.QDM.Modules.UI.Tools;

namespace Qdm.Game.Tests.UI.Tools;

public sealed class FlyingMoneyManagerTests
{
    private static readonly Template Coin = new("Coin", root => root.AddComponent<SpriteRenderer>(r => r.Sprite = ArtLibrary.Default.Get("Coin")));

    private readonly HeadlessHost host = new();
    private readonly FlyingMoneyManager manager;
    private readonly Transform end;
    private readonly List<FlyingObjectInfo> arrived = [];
    private readonly List<FlyingObjectInfo> removed = [];

    public FlyingMoneyManagerTests()
    {
        end = host.Scene.CreateObject("Counter").Transform;
        end.Position = new Vector3(4, 3, 0);
        manager = host.Scene.CreateObject("Money").AddComponent<FlyingMoneyManager>(m =>
        {
            m.flyingObjectPrefab = Coin;
            m.endPoint = end;
            m.random = new SeededRandomSource(4);
            m.moneyCountCurve = AnimationCurve.Constant(0, 1_000_000, 3);
        });
        manager.onEndedFlight.AddListener(arrived.Add);
        manager.onDestroyFlyingObject.AddListener(removed.Add);
    }

    /// <summary>
    /// The cast throws if the list holds a flight that is not a coin.
    /// </summary>
    private IEnumerable<int> Moneys => manager.flyingCoins.Cast<FlyingCoinInfo>().Select(c => c.money);

    /// <summary>
    /// Ten over three coins gives 3 each and a fourth coin with the 1 left over; nine leaves no
    /// rest. With zero coins the whole sum goes into the rest coin, and zero money makes none. A
    /// curve value of 2.6 rounds to three coins, so five splits into three of 1 and a rest of 2.
    /// </summary>
    [Theory]
    [InlineData(3f, 10, new[] { 3, 3, 3, 1 })]
    [InlineData(3f, 9, new[] { 3, 3, 3 })]
    [InlineData(0f, 7, new[] { 7 })]
    [InlineData(0f, 0, new int[0])]
    [InlineData(2.6f, 5, new[] { 1, 1, 1, 2 })]
    public void Money_is_split_into_as_many_equal_coins_as_the_curve_says_plus_one_for_the_rest(float coins, int money, int[] expected)
    {
        manager.moneyCountCurve = AnimationCurve.Constant(0, 1_000_000, coins);

        manager.CreateObjs(Vector3.Zero, 1f, money);

        Assert.Equal(expected, Moneys);
        Assert.All(manager.flyingCoins, c => Assert.Same(manager.Transform, c.objT.Parent));
    }

    [Fact]
    public void CoinsAppearUpAndToTheRightOfTheStartWithinTheRadius()
    {
        var start = new Vector3(-2, -1, 0);
        // Twenty draws test the range rather than one lucky position.
        for (var i = 0; i < 20; i++) manager.CreateObj(start, 1.5f, 1);

        Assert.All(manager.flyingCoins, c =>
        {
            var offset = c.beginPosition - start;
            Assert.True(offset.X >= 0 && offset.Y >= 0 && offset.Z == 0);
            // The small margin absorbs floating-point error for a coin right on the radius.
            Assert.True(offset.Length() <= 1.5f + 1e-4f);
        });
    }

    [Fact]
    public void ACoinFliesToTheEndPointArrivesOnceAndIsRemovedAfterItLingered()
    {
        manager.lerpTime = 1f;
        manager.afterLerpedTime = 0.5f;
        var obj = host.Scene.Instantiate(Coin, manager.Transform);
        obj.Transform.Position = Vector3.Zero;
        // The flight lasts 0.8 s, shorter than the manager's lerpTime. At 0.4 s the coin is
        // half-way, at (2, 1.5), and by 0.85 s it has arrived.
        manager.flyingCoins.Add(new FlyingCoinInfo(obj.Transform, 0.8f, 5));

        host.Advance(TimeSpan.FromSeconds(0.4));
        Assert.Equal(2f, obj.Transform.Position.X, 0.1f);
        Assert.Equal(1.5f, obj.Transform.Position.Y, 0.1f);
        Assert.Empty(arrived);

        host.Advance(TimeSpan.FromSeconds(0.45));
        Assert.Single(arrived);
        Assert.Equal(end.Position, obj.Transform.Position);
        // At 1.45 s the coin still lives, and by 1.55 s it is gone. Its life is therefore lerpTime
        // plus afterLerpedTime, 1.5 s from the start, and not 0.5 s counted from its own arrival
        // at 0.8 s.
        host.Advance(TimeSpan.FromSeconds(0.6));
        Assert.Single(arrived);
        Assert.True(obj.IsAlive);
        host.Advance(TimeSpan.FromSeconds(0.1));

        Assert.Single(removed);
        Assert.Empty(manager.flyingCoins);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void AFlightLongerThanTheManagersTimeArrivesAndGoesInTheSameFrame()
    {
        manager.lerpTime = 1f;
        manager.afterLerpedTime = 0f;
        var obj = host.Scene.Instantiate(Coin, manager.Transform);
        // The flight of 1.05 s is longer than the manager's total of 1 s, so removal is due no
        // later than arrival, yet the arrival must still be reported.
        manager.flyingCoins.Add(new FlyingCoinInfo(obj.Transform, 1.05f, 5));
        // The two starting values differ, so the comparison below fails if neither event is
        // raised.
        var frameOfArrival = -1L;
        var frameOfRemoval = -2L;
        manager.onEndedFlight.AddListener(_ => frameOfArrival = host.Loop.FrameCount);
        manager.onDestroyFlyingObject.AddListener(_ => frameOfRemoval = host.Loop.FrameCount);

        host.Advance(TimeSpan.FromSeconds(1.1));

        Assert.Equal(frameOfArrival, frameOfRemoval);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void ACoinsAnimatorFollowsItsFlight()
    {
        var obj = host.Scene.Instantiate(Coin, manager.Transform);
        var animator = obj.AddComponent<Animator>();
        // The parameter's hash is overridden with the one the flight writes to, so the value is
        // found whatever hash the name would give.
        animator.Controller = new AnimatorController(
            [AnimatorParameter.Float("Flight") with { Hash = FlyingObjectInfo.FlightParameterHash }],
            [new AnimatorState("Fly")],
            []);
        manager.flyingCoins.Add(new FlyingCoinInfo(obj.Transform, 1f, 1));

        host.Advance(TimeSpan.FromSeconds(0.5));

        // Half-way through a one-second flight the parameter should read about 0.5; the tolerance
        // covers the length of a frame.
        Assert.Equal(0.5f, animator.GetFloat(FlyingObjectInfo.FlightParameterHash), 0.05f);
    }

    [Fact]
    public void TheCounterAddsUpTheMoneyOfEveryCoinThatArrivesWhileItIsEnabled()
    {
        var label = Widgets.Label(Widgets.Canvas(host.Scene, "Canvas").Transform, "Count", "", Vector2.Zero, new Vector2(200, 40));
        var counter = host.Scene.CreateObject("Counter").AddComponent<TestCounter>(c =>
        {
            c.subscribeTo = manager;
            c.text = label;
        });

        // Arrives as coins of 3, 3, 3 and 1, so a total of 10 shows that the counter adds each
        // coin's money and not the number of coins.
        manager.CreateObjs(Vector3.Zero, 0.5f, 10);
        host.Advance(TimeSpan.FromSeconds(1.2));
        Assert.Equal(10, counter.count);
        Assert.Equal("10", label.Text);

        // Deactivating the object must stop the counting: the next 6 arrive unheard and the total
        // stays at 10 instead of 16.
        counter.SceneObject.SetActive(false);
        manager.CreateObjs(Vector3.Zero, 0.5f, 6);
        host.Advance(TimeSpan.FromSeconds(1.2));
        Assert.Equal(10, counter.count);
    }
}
