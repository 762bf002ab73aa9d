/*
 * Checks how a sensor tracks the objects touching it, with collisions and triggers held apart. The
 * constructor builds a solid floor with a sensor that accepts only the Coins layer, and a trigger
 * zone above it that one test gives its own sensor. Tests drop bodies, advance a number of 20 ms
 * frames and read the sensor's flag, its contact map and its last object.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using UniTarnModules.UniCore.Runtime.Physics;

namespace Qdm.Game.Tests.Foundation.Physics;

public sealed class SensorObjectTests
{
    private const int Coins = 8;
    private const int Rocks = 9;

    private readonly HeadlessHost host = new() { FrameInterval = TimeSpan.FromMilliseconds(20) };
    private readonly SensorObject sensor;

    public SensorObjectTests()
    {
        // The names are registered before SetCollisionMask is given "Coins", so that the name can
        // be matched to layer 8.
        host.Scene.Physics.Layers[Coins] = "Coins";
        host.Scene.Physics.Layers[Rocks] = "Rocks";
        var floor = host.Scene.CreateObject("floor");
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(20f, 1f, 20f));
        var trigger = host.Scene.CreateObject("zone");
        trigger.Transform.Position = new Vector3(0f, 5f, 0f);
        trigger.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(20f, 1f, 20f);
        });
        sensor = floor.AddComponent<SensorObject>();
        sensor.SetCollisionMask(["Coins"]);
    }

    private void Steps(int n) => host.Advance(host.FrameInterval * n);

    private SceneObject Drop(string name, float x, int layer)
    {
        var o = host.Scene.CreateObject(name);
        o.Layer = layer;
        // The floor's top face is at Y 0.5 and the zone spans 4.5 to 5.5, so a body starting at
        // 1.5 falls onto the floor without meeting the zone. The 40 steps used after a drop give
        // it 0.8 seconds to land.
        o.Transform.Position = new Vector3(x, 1.5f, 0f);
        o.AddComponent<Rigidbody>();
        o.AddComponent<BoxCollider>();
        return o;
    }

    [Fact]
    public void TwoObjectsTouching_OneLeaving_KeepsTheFlag_TheSecondLeavingClearsIt()
    {
        var a = Drop("a", -3f, Coins);
        // Six units apart, the two bodies touch the floor but not each other.
        var b = Drop("b", 3f, Coins);
        Steps(40);
        Assert.True(sensor.CollisionConnectionChanged.CurrentValue);
        Assert.Equal(2, sensor.CollisionData.Count());

        // Deactivating an object must end its contact just as moving away would. The flag stays
        // set because b is still in the map.
        a.SetActive(false);
        Steps(1);
        Assert.True(sensor.CollisionConnectionChanged.CurrentValue);
        Assert.Same(b.Transform, sensor.CollisionData.Single().Transform);

        host.Scene.Destroy(b);
        Steps(2);
        Assert.False(sensor.CollisionConnectionChanged.CurrentValue);
        Assert.Empty(sensor.CollisionData);
        Assert.Null(sensor.LastCollisionObject);
    }

    [Fact]
    public void AContactOutsideTheMask_IsIgnored_AndItsEndRecomputesTheFlag()
    {
        var rock = Drop("rock", 0f, Rocks);
        Steps(40);
        Assert.False(sensor.CollisionConnectionChanged.CurrentValue);
        Assert.Empty(sensor.CollisionData);

        var coin = Drop("coin", 5f, Coins);
        Steps(40);
        Assert.Same(coin, sensor.LastCollisionObject!.SceneObject);

        // The rock never entered the map, but the end of its contact still recomputes the flag.
        // The result must come from what the map holds, and the coin keeps it true.
        rock.SetActive(false);
        Steps(1);
        Assert.True(sensor.CollisionConnectionChanged.CurrentValue);
        Assert.Same(coin, sensor.LastCollisionObject!.SceneObject);
    }

    [Fact]
    public void Triggers_AreHeldInTheirOwnMap()
    {
        var zoneSensor = host.Scene.Find("zone")!.AddComponent<SensorObject>();
        // This overload takes the bit mask itself, here 1 << 8 = 256, instead of layer names.
        zoneSensor.SetCollisionMask(1 << Coins);
        var coin = host.Scene.CreateObject("coin");
        coin.Layer = Coins;
        coin.Transform.Position = new Vector3(0f, 5f, 0f);
        // Being kinematic, the coin hangs inside the zone instead of falling out of it.
        coin.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        coin.AddComponent<SphereCollider>();

        Steps(1);
        Assert.True(zoneSensor.TriggerConnectionChanged.CurrentValue);
        Assert.Same(coin, zoneSensor.LastTriggerObject!.SceneObject);
        Assert.False(zoneSensor.CollisionConnectionChanged.CurrentValue);

        coin.Transform.Position = new Vector3(0f, 50f, 0f);
        Steps(1);
        Assert.False(zoneSensor.TriggerConnectionChanged.CurrentValue);
        Assert.Null(zoneSensor.LastTriggerObject);
    }

    [Fact]
    public void Reset_EmptiesTheMaps_ButKeepsTheFlags()
    {
        Drop("coin", 0f, Coins);
        Steps(40);

        sensor.Reset();

        Assert.Empty(sensor.CollisionData);
        Assert.Null(sensor.LastCollisionObject);
        // The flag outlives the reset, so a true value does not prove that the map holds anything.
        Assert.True(sensor.CollisionConnectionChanged.CurrentValue);
    }
}
