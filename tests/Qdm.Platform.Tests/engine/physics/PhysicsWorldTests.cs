/*
 * Steps a scene's physics at 0.02 s and checks body motion, contact callbacks and layer names in
 * both the 3D and the 2D world. Object places a scene object, a test then adds bodies and
 * colliders, and Steps runs the simulation. Contacts turns the callbacks its object receives into
 * lines of text, so a whole contact history can be compared as one ordered list. Resting heights
 * and overlaps follow from the default collider sizes, which come to half a unit from centre to
 * edge.
 */
using System.Numerics;
using Qdm.Platform.Engine;

namespace Qdm.Platform.Tests.Engine.Physics;

public sealed class PhysicsWorldTests
{
    // One fixed step of 0.02 s per tick.
    private readonly HeadlessHost host = new() { FrameInterval = TimeSpan.FromMilliseconds(20) };

    /// <summary>
    /// Advances one frame interval at a time, so n calls give n fixed steps: 50 steps are one
    /// second.
    /// </summary>
    private void Steps(int n)
    {
        for (var i = 0; i < n; i++) host.Advance(host.FrameInterval);
    }

    /// <summary>
    /// Implements the 3D and 2D handlers together, so one component would also reveal a contact
    /// from the wrong world. Entries stand in call order. Staying is recorded for 3D triggers only,
    /// so a lasting collision or 2D contact shows up as a single begin line.
    /// </summary>
    private sealed class Contacts : Component, IContactHandler, IContactHandler2D
    {
        public List<string> Seen { get; } = [];

        public void OnTriggerEnter(Collider other) => Seen.Add("trigger begin " + other.Name + " layer " + other.SceneObject.Layer);

        public void OnTriggerStay(Collider other) => Seen.Add("trigger stay " + other.Name);

        public void OnTriggerExit(Collider other) => Seen.Add("trigger end " + other.Name);

        public void OnCollisionEnter(Collision collision) => Seen.Add("collision begin " + collision.SceneObject.Name);

        public void OnCollisionExit(Collision collision) => Seen.Add("collision end " + collision.SceneObject.Name);

        public void OnTriggerEnter2D(Collider2D other) => Seen.Add("trigger2D begin " + other.Name);

        public void OnTriggerExit2D(Collider2D other) => Seen.Add("trigger2D end " + other.Name);

        public void OnCollisionEnter2D(Collision2D collision) => Seen.Add("collision2D begin " + collision.SceneObject.Name);
    }

    /// <summary>
    /// Position and layer are set before the caller adds any collider or body, so these start out
    /// in the right place.
    /// </summary>
    private SceneObject Object(string name, Vector3 position, int layer = 0)
    {
        var o = host.Scene.CreateObject(name);
        o.Transform.Position = position;
        o.Layer = layer;
        return o;
    }

    [Fact]
    public void Gravity_PullsADynamicBody_EveryFixedStep()
    {
        var body = Object("ball", Vector3.Zero).AddComponent<Rigidbody>();

        Steps(2);

        Assert.Equal(-9.81f * 0.04f, body.Velocity.Y, 5);
        // Velocity is updated before position in each step, so the first step already moves the
        // body: 0.02 * 0.02 after one, plus 0.04 * 0.02 after two, times -9.81. Moving first would
        // lose the larger term.
        Assert.Equal(-9.81f * (0.02f * 0.02f + 0.04f * 0.02f), body.Transform.Position.Y, 5);
    }

    /// <summary>
    /// A push of 10 on mass 2: Impulse gives 10 / 2 = 5, VelocityChange ignores mass and gives 10,
    /// Force gives 10 / 2 * 0.02 = 0.1, and Acceleration ignores mass and gives 10 * 0.02 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    public void Forces_ActByTheirMode(ForceMode mode, float velocityAfterOneStep)
    {
        var body = Object("ball", Vector3.Zero).AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.UseGravity = false;

        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        Steps(1);
        // No force is added for this second step, so the velocity must not change. If the push
        // carried over, Force would reach 0.2 instead of 0.1.
        Steps(1);

        Assert.Equal(velocityAfterOneStep, body.Velocity.X, 5);
    }

    [Fact]
    public void Body2D_MovesByItsVelocity_AndTurnsByItsAngularVelocity()
    {
        var body = Object("puck", Vector3.Zero).AddComponent<Rigidbody2D>();
        // With gravity and angular drag off, both velocities stay constant, and one second gives
        // (1, 2) and 90 degrees.
        body.GravityScale = 0f;
        body.AngularDrag = 0f;
        body.Velocity = new Vector2(1f, 2f);
        body.AngularVelocity = 90f;

        Steps(50);

        Assert.Equal(1f, body.Transform.Position.X, 4);
        Assert.Equal(2f, body.Transform.Position.Y, 4);
        Assert.Equal(90f, body.Transform.LocalRotationZ, 2);
    }

    [Fact]
    public void KinematicBody_ThroughATrigger_BeginsStaysAndEndsOnce_WithTheOthersLayer()
    {
        var sensor = Object("sensor", Vector3.Zero);
        sensor.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        var seen = sensor.AddComponent<Contacts>().Seen;
        var mover = Object("mover", new Vector3(-1.5f, 0f, 0f), layer: 9);
        mover.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        mover.AddComponent<SphereCollider>(c => c.Radius = 0.25f);

        // Seven places, from -1.5 to 1.5. The box reaches 0.5 and the sphere 0.25, so they overlap
        // at -0.5, 0 and 0.5, which gives begin, stay, stay, and the end comes at 1. Steps of 0.5
        // are exact in floating point, so the last place isn't lost.
        for (var x = -1.5f; x <= 1.5f; x += 0.5f)
        {
            // The transform is set directly and the step afterwards finds the overlap; the body is
            // kinematic, so gravity doesn't disturb the path.
            mover.Transform.Position = new Vector3(x, 0f, 0f);
            Steps(1);
        }

        Assert.Equal(
            ["trigger begin mover layer 9", "trigger stay mover", "trigger stay mover", "trigger end mover"],
            seen);
    }

    [Fact]
    public void FallingBox_StopsOnTheFloor_AndBothSidesHearTheCollision()
    {
        var floor = Object("floor", Vector3.Zero);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(10f, 1f, 10f));
        var floorSeen = floor.AddComponent<Contacts>().Seen;
        var box = Object("box", new Vector3(0f, 1.2f, 0f));
        var body = box.AddComponent<Rigidbody>();
        box.AddComponent<BoxCollider>();
        var boxSeen = box.AddComponent<Contacts>().Seen;

        // Two seconds are ample for a fall of 0.2. The box rests at 1 because the floor's top is
        // at 0.5 and its own half height is 0.5.
        Steps(100);

        Assert.Equal(1f, box.Transform.Position.Y, 2);
        // Leaves room for one step of gravity, 9.81 * 0.02 = 0.196, which a resting body may still
        // carry.
        Assert.True(MathF.Abs(body.Velocity.Y) < 0.25f);
        // One begin and no end on either side: the box must neither bounce off nor lose and regain
        // contact while it rests.
        Assert.Equal(["collision begin box"], floorSeen);
        Assert.Equal(["collision begin floor"], boxSeen);
    }

    [Fact]
    public void DisablingACollider_EndsItsContacts_OnTheOtherSide()
    {
        var sensor = Object("sensor", Vector3.Zero);
        sensor.AddComponent<CircleCollider2D>(c => c.IsTrigger = true);
        var seen = sensor.AddComponent<Contacts>().Seen;
        var coin = Object("coin", new Vector3(0.3f, 0f, 0f));
        coin.AddComponent<Rigidbody2D>(b => b.BodyType = BodyType2D.Kinematic);
        coin.AddComponent<BoxCollider2D>();

        Steps(1);
        // Deactivating the whole object takes its collider out while the two still overlap. The
        // sensor, which stays active, has to be told of the end by the close of the next step.
        coin.SetActive(false);
        Steps(1);

        Assert.Equal(["trigger2D begin coin", "trigger2D end coin"], seen);
    }

    [Fact]
    public void StaticColliders_DontMeetEachOther_AndTheWorldsDontMix()
    {
        var a = Object("a", Vector3.Zero);
        a.AddComponent<BoxCollider>();
        var seen = a.AddComponent<Contacts>().Seen;
        // Overlaps the first box completely, yet neither object has a body, so no contact is
        // reported.
        Object("b", Vector3.Zero).AddComponent<BoxCollider>();
        var c = Object("c", Vector3.Zero);
        // This one has a dynamic body, so what keeps it from touching the boxes is that it lives
        // in the 2D world.
        c.AddComponent<Rigidbody2D>();
        c.AddComponent<BoxCollider2D>();

        Steps(2);

        Assert.Empty(seen);
    }

    [Fact]
    public void Body2D_LandsOnAStatic2DCollider()
    {
        var ground = Object("ground", Vector3.Zero);
        ground.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(10f, 1f));
        // The depth of 5 plays no part in 2D: the ball still meets the ground at z 0, and rests at
        // 0.5 + 0.5 = 1.
        var ball = Object("ball", new Vector3(0f, 2f, 5f));
        ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>();
        var seen = ball.AddComponent<Contacts>().Seen;

        Steps(100);

        Assert.Equal(1f, ball.Transform.Position.Y, 2);
        Assert.Equal(["collision2D begin ground"], seen);
    }

    /// <summary>
    /// A mask has one bit per layer index: Default is 0 and gives 1, UI is 5 and Water is 4 and
    /// together give 48. Names that match no layer add nothing and don't throw.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Default" }, 1)]
    [InlineData(new[] { "UI", "Water" }, (1 << 5) | (1 << 4))]
    [InlineData(new[] { "Nope", "" }, 0)]
    public void LayerMasks_FromNames(string[] names, int mask)
    {
        Assert.Equal(mask, host.Scene.Physics.Layers.GetMask(names));
    }

    [Fact]
    public void NamedLayers_CanBeAdded()
    {
        var layers = host.Scene.Physics.Layers;
        // Naming a layer through the indexer is enough for both lookups: index 8, and mask 1 << 8
        // = 256.
        layers[8] = "Coins";

        Assert.Equal(8, layers.NameToLayer("Coins"));
        Assert.Equal(1 << 8, layers.GetMask("Coins"));
    }
}
