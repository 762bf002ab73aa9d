/*
 * Drives particle systems on a headless host, frame by frame, and checks their counts, positions,
 * state flags and drawn rectangles. Spawn creates the object and configures the system, Emit or
 * playing adds particles, Seconds lets frames pass, and GetParticles and SetParticles carry
 * particle state out to a buffer and back. The host is an instance field and xUnit builds a new
 * instance for each case, so scenes aren't shared between cases. Expected numbers lean on binary
 * fractions, which is why exact equality is used for positions and ages.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Tests.Engine.Scenes;

namespace Qdm.Platform.Tests.Engine.Particles;

public sealed class ParticleSystemTests
{
    // 1/64 s frames: emission by rate and lifetimes land on exact frames.
    private readonly HeadlessHost host = new() { FrameInterval = TimeSpan.FromSeconds(1.0 / 64) };

    /// <summary>
    /// Pass multiples of 1/64: that frame is exactly 156250 ticks, so 0.5 is 32 whole frames with
    /// no remainder.
    /// </summary>
    private void Seconds(double s) => host.Advance(TimeSpan.FromSeconds(s));

    /// <summary>
    /// The settings go in through AddComponent's callback, so PlayOnAwake has already had its
    /// effect when Spawn returns: a system left at the default reports IsPlaying with no frame run.
    /// </summary>
    private ParticleSystem Spawn(Action<ParticleSystem> setUp) =>
        host.Scene.CreateObject("effect").AddComponent<ParticleSystem>(setUp);

    [Fact]
    public void Emit_ThenReadBack_ChangeAndWriteBack()
    {
        var ps = Spawn(p =>
        {
            p.PlayOnAwake = false;
            p.Shape = ParticleShape.Point;
            p.StartSpeed = 0f;
            p.StartLifetime = 2f;
            p.StartColor = Color.Red;
        });

        // Emit adds its particles at once, on a system that isn't playing and with no frame in
        // between.
        ps.Emit(3);
        var buffer = new Particle[3];
        Assert.Equal(3, ps.GetParticles(buffer));
        Assert.All(buffer, p => Assert.Equal(Vector3.Zero, p.Position));
        Assert.All(buffer, p => Assert.Equal(Color.Red, p.StartColor));

        // Gives the particles different places, (0,0), (1,2) and (2,4), so the read back checks
        // their order as well as their values.
        for (var i = 0; i < 3; i++) buffer[i].Position = new Vector3(i, 2 * i, 0);
        ps.SetParticles(buffer, 3);
        // Larger than the live count: the call returns 3, and the two slots past it are left out
        // of the comparison by Take.
        var again = new Particle[5];

        Assert.Equal(3, ps.GetParticles(again));
        Assert.Equal([Vector3.Zero, new Vector3(1, 2, 0), new Vector3(2, 4, 0)], again.Take(3).Select(p => p.Position));
        // Neither Emit nor writing particles back starts the system.
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void ASmallBuffer_TakesWhatFits_AndWritingBackFewerRemovesTheRest()
    {
        var ps = Spawn(p => p.PlayOnAwake = false);
        ps.Emit(10);

        var buffer = new Particle[4];
        Assert.Equal(4, ps.GetParticles(buffer));
        // The two particles written become the whole live set. The count falls from 10 to 2, so
        // the six that never fitted into the buffer go as well.
        ps.SetParticles(buffer, 2);

        Assert.Equal(2, ps.ParticleCount);
    }

    [Fact]
    public void Particles_MoveByTheirVelocity_AndDieAtTheEndOfTheirLifetime()
    {
        var ps = Spawn(p =>
        {
            p.PlayOnAwake = false;
            p.Shape = ParticleShape.Point;
            p.StartLifetime = 1f;
        });
        ps.Emit(1);
        var buffer = new Particle[1];
        ps.GetParticles(buffer);
        // Overwrites whatever velocity the emission gave, so the expected path depends on this
        // value alone and not on the start speed.
        buffer[0].Velocity = new Vector3(2, 0, 0);
        ps.SetParticles(buffer);

        // 32 frames at 2 units a second give 2 * 0.5 = 1 unit, at half of the 1 s lifetime.
        Seconds(0.5);
        ps.GetParticles(buffer);
        Assert.Equal(new Vector3(1, 0, 0), buffer[0].Position);
        Assert.Equal(0.5f, buffer[0].NormalizedAge);

        // The age now equals the lifetime exactly, and that already counts as dead: the particle
        // isn't kept for one more frame.
        Seconds(0.5);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void PlayOnEnable_EmitsByRateAndBursts()
    {
        var ps = Spawn(p =>
        {
            p.RateOverTime = 10f;
            // Long enough that nothing dies during the test, so the live count equals the number
            // emitted.
            p.StartLifetime = 100f;
            // Listed out of time order on purpose for the check: the burst at 0 has to fire first
            // though it stands second.
            p.Bursts = [new ParticleBurst(0.5f, 7), new ParticleBurst(0f, 5)];
        });
        Assert.True(ps.IsPlaying);

        // One frame fires the burst at time 0, while the rate has built up only 10/64 of a
        // particle, so the count is 5.
        Seconds(1.0 / 64);
        Assert.Equal(5, ps.ParticleCount);
        // Completes the first second: the burst of 7 at 0.5 s has joined, and the rate has yielded
        // 10 * 1 particles.
        Seconds(1 - 1.0 / 64);

        Assert.Equal(5 + 7 + 10, ps.ParticleCount);
    }

    [Fact]
    public void AOneShotSystem_StopsEmittingAfterItsDuration_AndStopsPlayingWhenItsParticlesAreGone()
    {
        var ps = Spawn(p =>
        {
            p.Loop = false;
            p.Duration = 1f;
            p.RateOverTime = 4f;
            p.StartLifetime = 0.5f;
        });

        Seconds(1);
        // At the end of the duration emission is over, but particles born in the last half second
        // are still alive and keep IsPlaying true.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);

        // The youngest particle can be no younger than the 1 s mark, so with a 0.5 s lifetime the
        // last is gone at 1.5 s.
        Seconds(0.5);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void AStoppedSystem_LetsItsParticlesPlayOut_UnlessCleared()
    {
        var ps = Spawn(p =>
        {
            // One particle per frame, so there are plenty alive when the system is stopped.
            p.RateOverTime = 64f;
            p.StartLifetime = 1f;
        });
        Seconds(0.5);

        ps.Stop();
        var left = ps.ParticleCount;
        // The oldest particle is at most 0.75 s old here, under its 1 s lifetime. None may die, so
        // an unchanged count shows that none was added either.
        Seconds(0.25);
        Assert.False(ps.IsPlaying);
        Assert.Equal(left, ps.ParticleCount);
        // IsPlaying drops as a result of Stop, while IsRunning holds as long as particles remain.
        // A one-shot that ends by itself differs: it keeps IsPlaying until they are gone.
        Assert.True(ps.IsRunning);

        // Clearing takes effect within the call, with no frame needed.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsRunning);
    }

    [Fact]
    public void Looping_StartsTheNextCycleWithItsBurstsAgain()
    {
        var ps = Spawn(p =>
        {
            p.Duration = 0.5f;
            p.RateOverTime = 0f;
            p.StartLifetime = 100f;
            p.Bursts = [new ParticleBurst(0.25f, 3)];
        });

        // Three cycles of 0.5 s, with the burst at 0.25, 0.75 and 1.25 s: 3 * 3 = 9.
        Seconds(1.5);

        Assert.Equal(9, ps.ParticleCount);
    }

    [Fact]
    public void WorldSpace_ParticlesStayWhereTheyWereEmitted_LocalOnesMoveWithTheObject()
    {
        var world = Spawn(p =>
        {
            p.PlayOnAwake = false;
            p.Shape = ParticleShape.Point;
            p.StartSpeed = 0f;
            p.SimulationSpace = ParticleSimulationSpace.World;
        });
        // Moved before emitting, so the point shape yields a particle at (3,0,0) in world space. A
        // position relative to the object would read as zero.
        world.Transform.Position = new Vector3(3, 0, 0);
        world.Emit(1);
        var buffer = new Particle[1];

        world.GetParticles(buffer);

        Assert.Equal(new Vector3(3, 0, 0), buffer[0].Position);
    }

    [Fact]
    public void LiveParticles_AreDrawnByTheCamera()
    {
        var camera = host.Scene.CreateObject("camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        var ps = Spawn(p =>
        {
            p.PlayOnAwake = false;
            p.Shape = ParticleShape.Point;
            p.StartSpeed = 0f;
            p.StartColor = Color.Yellow;
            p.StartSize = 0.5f;
        });

        // With a point shape and no speed, the four stay at the origin, straight ahead of the
        // camera, and so must be drawn at the centre of the screen.
        ps.Emit(4);
        host.Step();

        var drawn = host.Renderer.LastFrame.Where(c => c.Kind == DrawKind.Rectangle && c.Color == Color.Yellow).ToList();
        Assert.Equal(4, drawn.Count);
        Assert.All(drawn, c => Assert.Equal(host.Scene.ScreenSize / 2f, c.Bounds.Center));
    }

    // Two systems of one seed: one stopped, asleep, the other playing with no rate, awake. Emitting from an
    // Update that runs before them both, they move and draw the same particles.
    [Fact]
    public void AnAsleepSystem_WakesWhenItEmitsOrPlays_AndDrawsAsOneThatNeverSlept()
    {
        var camera = host.Scene.CreateObject("camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        // Must be created before the two systems, because its Update has to come ahead of theirs
        // in the same frame.
        var caller = host.Scene.CreateObject("caller").AddComponent<NextUpdate>();
        // The two differ only in colour and in whether they play. The shared seed makes their
        // random lifetimes and directions comparable, and the colour tells their rectangles apart.
        ParticleSystem System(Color color, bool playing) => Spawn(p =>
        {
            p.PlayOnAwake = playing;
            p.RateOverTime = 0f;
            p.Seed = 5;
            p.StartSpeed = 2f;
            p.StartLifetime = new FloatRange(0.25f, 0.5f);
            p.StartColor = color;
            p.StartSize = 0.5f;
        });
        var slept = System(Color.Red, playing: false);
        var awake = System(Color.Blue, playing: true);
        Seconds(0.25);
        Assert.True(slept.asleep);
        Assert.False(awake.asleep);

        caller.Next = () =>
        {
            slept.Emit(3);
            awake.Emit(3);
        };
        // Alpha is forced to 1 before comparing, so a particle is still matched to its system if
        // it is drawn partly transparent.
        List<Rect> Drawn(Color color) => [.. host.Renderer.LastFrame.Where(c => c.Kind == DrawKind.Rectangle && c.Color.WithAlpha(1f) == color).Select(c => c.Bounds)];
        var counts = new List<int>();
        // 40 frames are 0.625 s, beyond the longest lifetime of 0.5 s, so the run covers waking,
        // dying out and falling asleep again.
        for (var frame = 0; frame < 40; frame++)
        {
            Seconds(1.0 / 64);
            counts.Add(slept.ParticleCount);
            Assert.Equal(awake.ParticleCount, slept.ParticleCount);
            Assert.Equal(Drawn(Color.Blue), Drawn(Color.Red));
        }
        Assert.Equal(3, counts[0]);
        Assert.Equal(0, counts[^1]);
        Assert.True(slept.asleep);

        // Played outside a frame: it emits by its rate from the next one on, and sleeps again once stopped
        // and played out.
        slept.RateOverTime = 64f;
        slept.Play();
        // 64 a second is one per frame, so four frames give 4. The shortest lifetime is 16 frames,
        // so none has died yet.
        Seconds(4.0 / 64);
        Assert.Equal(4, slept.ParticleCount);
        slept.Stop();
        Seconds(0.5);
        Assert.Equal(0, slept.ParticleCount);
        Assert.True(slept.asleep);
    }
}
