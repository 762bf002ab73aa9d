/*
 * Checks particles that are flown from a start to an end point by animation tasks along curves.
 * The manager's Emit takes a free container or makes one, gives it one CurveVector3 task per
 * particle and starts it; the container copies the task values into its particle system on each
 * frame. The headless host steps exact frames, so positions can be worked out from frame counts.
 * Randomness comes through IRandomSource, seeded or fixed, which keeps the results repeatable. The
 * last test runs the example component, which emits repeatedly and logs arrivals.
 */
using System.Numerics;
using AnimationTools.AnimationTasks;
using AnimationTools.CurveParticles;
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using R3;

namespace Qdm.Game.Tests.Foundation.AnimationTools.CurveParticles;

public sealed class CurveParticlesTests
{
    // 0.015625 s frames: a 2 s flight is 128 frames exactly.
    private readonly HeadlessHost host = new() { FrameInterval = TimeSpan.FromSeconds(0.015625) };

    /// <summary>
    /// With no start speed and a point shape, movement comes only from the tasks. World space lets
    /// particle positions be compared directly with the points given to Emit. The 2 s lifetime
    /// matches the flight length that Manager sets by default.
    /// </summary>
    private static readonly Template<ParticleSystem> Sparks = new("Sparks", root => root.AddComponent<ParticleSystem>(p =>
    {
        p.PlayOnAwake = false;
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.Shape = ParticleShape.Point;
        p.StartSpeed = 0f;
        p.StartLifetime = 2f;
    }));

    /// <summary>
    /// Reads FrameInterval on each pass, so a test can change the frame length between two calls.
    /// </summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) host.Advance(host.FrameInterval);
    }

    /// <summary>
    /// setUp runs after the defaults are filled in and before the manager is built, so it can
    /// override any of them. Without a random source, the fixed seed 7 gives the same draws on each
    /// run.
    /// </summary>
    private CurveParticleSystemTasksManager Manager(Action<CurveParticleSystemManagerSettings>? setUp = null, IRandomSource? random = null)
    {
        var settings = new CurveParticleSystemManagerSettings { particleSystemTemplate = Sparks, animationLength = 2f };
        setUp?.Invoke(settings);
        return new CurveParticleSystemTasksManager(settings, host.Scene, random ?? new SeededRandomSource(7));
    }

    /// <summary>Always draws the middle of the range asked for.</summary>
    private sealed class MiddleRandom : IRandomSource
    {
        public float Value => 0.5f;

        public int RangeInclusive(int minInclusive, int maxInclusive) => (minInclusive + maxInclusive) / 2;

        public int Range(int minInclusive, int maxExclusive) => (minInclusive + maxExclusive) / 2;

        public float Range(float min, float max) => (min + max) / 2f;
    }

    [Fact]
    public void StraightCurves_PutAParticleHalfwayAfterHalfItsFlight()
    {
        var container = Manager().Emit(new Vector3(0, 0, 0), new Vector3(4, 8, -2));
        var point = (CurveVector3)container.Tasks[0];

        // Emit has already started the flight, so no Play is needed. 64 of 128 frames are half the
        // way to (4, 8, -2).
        Frames(64);

        Assert.Equal(new Vector3(2, 4, -1), point.value);
    }

    [Fact]
    public void TheAxisCurves_AreReadAtTheGlobalCurve_AndClampedToTheSegment()
    {
        // The z curve is left unset on purpose, which makes z follow the global curve's value
        // directly.
        var info = new AnimationCurveBasedVector3SharedInfo
        {
            globalCurve = AnimationCurve.Linear(0f, 0f, 1f, 0.5f),
            XCurve = AnimationCurve.Linear(0f, 0f, 1f, 4f),
            YCurve = AnimationCurve.Linear(0f, 1f, 1f, -1f),
        };

        var v = info.Evaluate(new Vector3(10, 10, 10), new Vector3(20, 20, 20), 0.5f);

        // At t = 0.25 the x curve reads 1, y 0.5, z the straight 0.25; at t = 0.5 x reads 2, held at the end.
        Assert.Equal(new Vector3(20f, 15f, 12.5f), v);
        // Here the global curve gives 0.5. Without the clamp, x at 2 would overshoot to 30; y
        // reads 0 and stays at its start of 10, and z is halfway at 15.
        Assert.Equal(new Vector3(20f, 10f, 15f), info.Evaluate(new Vector3(10, 10, 10), new Vector3(20, 20, 20), 1f));
    }

    [Fact]
    public void TheParticles_FollowTheirTasks_AFrameBehind()
    {
        var manager = Manager(s => s.count = 3);
        var container = (CurveParticleSystemContainerTask)manager.Emit(Vector3.Zero, new Vector3(8, 0, 0));
        // 32 of 128 frames are a quarter of the 8 units, so x is 2. Showing the current frame
        // instead would give 33/128 of 8, or 2.0625.
        Frames(33);

        var buffer = new Particle[3];
        Assert.Equal(3, container.ParticleSystem.GetParticles(buffer));

        // The container writes before its tasks step: the particles show the progress of 32 frames.
        Assert.All(buffer, p => Assert.Equal(new Vector3(2, 0, 0), p.Position));
    }

    [Fact]
    public void AParticleThatDiesInFlight_StaysDead_AlsoWhenTheNextFramesAreShorter()
    {
        // Particles that live 0.5 s on a 2 s flight. Writing back the whole buffer would put the dead ones'
        // last state back every frame, and frames shorter than what they had left bring them back to life.
        var shortLived = new Template<ParticleSystem>("Short sparks", root => root.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.Shape = ParticleShape.Point;
            p.StartSpeed = 0f;
            p.StartLifetime = 0.5f;
        }));
        var container = (CurveParticleSystemContainerTask)Manager(s =>
        {
            s.particleSystemTemplate = shortLived;
            s.count = 3;
        }).Emit(Vector3.Zero, new Vector3(8, 0, 0));

        // 32 frames are 0.5 s, the whole life of these particles but only a quarter of the flight.
        Frames(32);
        host.FrameInterval = TimeSpan.FromSeconds(0.001);
        Frames(5);

        Assert.Equal(0, container.ParticleSystem.ParticleCount);
        // Guards the test itself: the flight must still be running, or the container would no
        // longer be writing particles and the count of 0 would prove nothing.
        Assert.True(container.Tasks[0].progress < 1f);
    }

    [Fact]
    public void EmissionsInFlight_UseTheirOwnCopies_AFinishedCopyIsReused()
    {
        var manager = Manager();

        var first = manager.Emit(Vector3.Zero, Vector3.One);
        // The first flight is still at a quarter here, so its container is busy and the second
        // Emit needs another one.
        Frames(32);
        var second = manager.Emit(Vector3.Zero, Vector3.One);
        Assert.NotSame(first, second);
        // Enough for both: the flights take 128 frames plus one for the container to notice, and
        // the second is given 200.
        Frames(200);

        var third = manager.Emit(Vector3.Zero, Vector3.One);

        Assert.Same(first, third);
        Assert.Equal(2, manager.Containers.Count);
    }

    [Fact]
    public void PlayingABusyContainerDirectly_Fails()
    {
        var container = (CurveParticleSystemContainerTask)Manager().Emit(Vector3.Zero, Vector3.One);

        // Emit has started this container already. A second Play is refused with an exception, so
        // the flight under way is not disturbed.
        var e = Assert.Throws<NotSupportedException>(container.Play);

        Assert.Equal("One Animation Curve Particle System can process only one group of particles at the same time", e.Message);
    }

    [Fact]
    public void RandomOffsets_StayWithinTheirRadius_ForEveryParticle()
    {
        var start = new Vector3(1, 2, 3);
        var end = new Vector3(-5, 0, 9);
        var container = Manager(s =>
        {
            s.count = 10;
            s.randomStartPositionOffset = 0.5f;
            s.randomEndPositionOffset = 2f;
            s.randomLengthOffset = 1f;
        }).Emit(start, end);

        var points = container.Tasks.Cast<CurveVector3>().ToList();

        Assert.Equal(10, points.Count);
        // The small margin allows for float rounding when the offset is added to the point and the
        // distance is measured again.
        Assert.All(points, p => Assert.InRange(Vector3.Distance(p.BeginPosition, start), 0f, 0.5f + 1e-5f));
        Assert.All(points, p => Assert.InRange(Vector3.Distance(p.EndPosition, end), 0f, 2f + 1e-5f));
        // The base length of 2 s with a random offset of up to 1 s either way gives 1 to 3 s.
        Assert.All(points, p => Assert.InRange(p.length, 1f, 3f));
        // More than one distinct start shows that offsets are drawn per particle and not once for
        // the whole emission.
        Assert.True(points.Select(p => p.BeginPosition).Distinct().Count() > 1);
    }

    [Fact]
    public void ARandomRadiusOfADrawnZeroDirection_IsZero_NotNaN()
    {
        var manager = Manager(random: new MiddleRandom());

        // The middle of the range is 0 on each axis. Scaling that vector to a radius would divide
        // zero by its zero length, so the zero vector has to be handled as a case of its own.
        Assert.Equal(Vector3.Zero, manager.RandomBoxVector(1f));
        Assert.Equal(Vector3.Zero, manager.RandomRadiusVector(3f));

        var container = Manager(s => s.randomStartPositionOffset = 1f, new MiddleRandom()).Emit(new Vector3(1, 1, 1), Vector3.Zero);
        Assert.Equal(new Vector3(1, 1, 1), ((CurveVector3)container.Tasks[0]).BeginPosition);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 3f)]
    [InlineData(-2f, 0f)]
    public void LengthsDrawnAtOrBelowZero_AreClampedSoTheFlightEnds(float animationLength, float lengthOffset)
    {
        // The middle of [-3, 3] adds nothing: the length drawn is the animation length itself.
        var container = Manager(
            s =>
            {
                // For the row (1, 3) the setting becomes -2 with an offset range of 3, so the
                // drawn length is -2; the other rows draw 0 and -2 with no offset.
                s.animationLength = animationLength - lengthOffset;
                s.randomLengthOffset = lengthOffset;
            },
            new MiddleRandom()).Emit(Vector3.Zero, Vector3.One);
        var finished = 0;
        container.Tasks[0].onFinish.Subscribe(_ => finished++);

        // The first frame ends the task at its minimum length and the second lets the container
        // see it. Left at zero, a task would never finish and its container would stay busy.
        Frames(2);

        Assert.Equal(CurveParticleSystemTasksManager.MinimumLength, container.Tasks[0].length);
        Assert.Equal(1, finished);
        Assert.True(container.onFinish.IsDisposed);
    }

    [Fact]
    public void TheExample_EmitsOncePerAnimationLength_AndLogsEachArrival()
    {
        // The log is captured until the end of the method, so the messages of the component can be
        // read below.
        using var _ = EngineLog.Capture(out var log);
        var start = host.Scene.CreateObject("start").Transform;
        var end = host.Scene.CreateObject("end").Transform;
        end.Position = new Vector3(0, 5, 0);
        var example = host.Scene.CreateObject("example").AddComponent<ExampleCurveParticleSystemEmit>(e =>
        {
            e.Settings = new CurveParticleSystemManagerSettings { particleSystemTemplate = Sparks, animationLength = 1f, count = 2 };
            e.startPoint = start;
            e.endPoint = end;
        });

        // 200 frames, or 3.125 s, which leaves 8 frames of slack after the third second.
        Frames(64 * 3 + 8);

        Assert.Equal(2, example.Manager!.Containers.Count);
        // Four messages are two completed emissions of two particles each; the latest emission is
        // still in flight.
        Assert.Equal(Enumerable.Repeat("Particle Finished Movement", 4), log.Messages(LogLevel.Info));
    }
}
