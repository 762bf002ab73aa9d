using System.Numerics;
using System.Runtime.InteropServices;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Random;

namespace Qdm.Platform.Engine;

/// <summary>
/// Emits and simulates particles on its object and draws them as sprites (or plain squares) through the
/// scene's cameras. While playing it emits by rate and bursts over cycles of <see cref="Duration"/>; live
/// particles move every frame whether it plays or not, so a stopped system lets its particles play out.
/// Particles can be read into a buffer and written back. Every random draw goes through <see cref="Random"/>.
/// </summary>
public sealed class ParticleSystem : WorldRenderer
{
    private readonly List<Particle> particles = [];
    private ParticleBurst[] bursts = [];
    private IRandomSource? random;
    private float cycleTime;
    private float emitDebt;
    private int nextBurst;
    private bool emitting;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    /// <summary>Plays whenever the component is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public FloatRange StartLifetime { get; set; } = 5f;

    public FloatRange StartSpeed { get; set; } = 5f;

    /// <summary>World units across.</summary>
    public FloatRange StartSize { get; set; } = 1f;

    public FloatRange StartRotation { get; set; } = 0f;

    public FloatRange StartAngularVelocity { get; set; } = 0f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>How much of the physics world's gravity pulls the particles.</summary>
    public float GravityModifier { get; set; }

    public int MaxParticles { get; set; } = 1000;

    public ParticleSimulationSpace SimulationSpace { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Bursts of each cycle, kept in time order.</summary>
    public IReadOnlyList<ParticleBurst> Bursts
    {
        get => bursts;
        set => bursts = [.. value.OrderBy(b => b.Time)];
    }

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;

    public float ShapeRadius { get; set; } = 1f;

    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    /// <summary>Multiplies the start size over the particle's life (0 to 1); none: constant.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    /// <summary>Multiplies the start alpha over the particle's life (0 to 1); none: constant.</summary>
    public AnimationCurve? AlphaOverLifetime { get; set; }

    /// <summary>What each particle shows; none: a square of its colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The seed of the default random source.</summary>
    public int Seed { get; set; }

    public IRandomSource Random
    {
        get => random ??= new SeededRandomSource(Seed);
        set => random = value;
    }

    /// <summary>Emitting, or not yet done with a cycle's particles after the last one.</summary>
    public bool IsPlaying { get; private set; }

    public bool IsEmitting => emitting;

    public int ParticleCount => particles.Count;

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsRunning => IsPlaying || particles.Count > 0;

    /// <summary>Starts emitting from the start of a cycle; a system already emitting goes on as it is.</summary>
    public void Play()
    {
        if (emitting) return;
        WakeUp();
        emitting = true;
        IsPlaying = true;
        cycleTime = 0f;
        emitDebt = 0f;
        nextBurst = 0;
    }

    /// <summary>Stops emitting; the live particles play out unless <paramref name="clear"/> removes them.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        IsPlaying = false;
        if (clear) particles.Clear();
    }

    public void Clear() => particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles now, playing or not, up to <see cref="MaxParticles"/>.</summary>
    public void Emit(int count)
    {
        if (count > 0 && particles.Count < MaxParticles) WakeUp();
        for (var i = 0; i < count && particles.Count < MaxParticles; i++) particles.Add(NewParticle());
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>, as many as fit; the number copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        var n = Math.Min(buffer.Length, particles.Count);
        for (var i = 0; i < n; i++) buffer[i] = particles[i];
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="size"/> entries of the buffer.</summary>
    public void SetParticles(Particle[] buffer, int size)
    {
        particles.Clear();
        var n = Math.Min(Math.Min(size, buffer.Length), MaxParticles);
        if (n > 0) WakeUp();
        for (var i = 0; i < n; i++) particles.Add(buffer[i]);
    }

    public void SetParticles(Particle[] buffer) => SetParticles(buffer, buffer.Length);

    /// <summary>Advances the particles and the emission by <paramref name="deltaTime"/> seconds.</summary>
    public void Simulate(float deltaTime)
    {
        var gravity = GravityModifier == 0f ? Vector3.Zero : Scene.Physics.Gravity * GravityModifier;
        var kept = 0;
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            p.RemainingLifetime -= deltaTime;
            if (p.RemainingLifetime <= 0f) continue;
            p.Velocity += gravity * deltaTime;
            p.Position += p.Velocity * deltaTime;
            p.Rotation += p.AngularVelocity * deltaTime;
            particles[kept++] = p;
        }
        particles.RemoveRange(kept, particles.Count - kept);

        if (emitting) Emission(deltaTime);
        else if (IsPlaying && particles.Count == 0) IsPlaying = false;
    }

    protected internal override bool WantsFrames => true;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void Update()
    {
        Simulate(Scene.DeltaTime);
        // Nothing to move and nothing to emit: a frame would change nothing until it plays or emits again.
        if (!emitting && !IsPlaying && particles.Count == 0) Scene.Sleep(this);
    }

    private void WakeUp()
    {
        if (asleep) owner?.Scene.Wake(this);
    }

    internal override bool DrawsNothing => particles.Count == 0;

    protected internal override void Render(in DrawContext context)
    {
        if (particles.Count == 0) return;
        // The system's own placement is read once for all of them.
        var local = SimulationSpace == ParticleSimulationSpace.World ? (Matrix4x4?)null : Transform.LocalToWorld;
        foreach (ref readonly var p in CollectionsMarshal.AsSpan(particles))
        {
            var age = p.NormalizedAge;
            var size = p.StartSize * (SizeOverLifetime?.Evaluate(age) ?? 1f);
            var color = p.StartColor;
            color = color.WithAlpha(color.A * (AlphaOverLifetime?.Evaluate(age) ?? 1f) * context.Alpha);
            if (size <= 0f || color.A <= 0f) continue;
            var center = local is { } m ? Vector3.Transform(p.Position, m) : p.Position;
            var quad = QuadAround(context, center, size / 2f, p.Rotation);
            if (Sprite != null) context.Renderer.DrawSprite(Sprite, Sprite.Region, quad, color);
            else context.Renderer.DrawRectangle(quad, color);
        }
    }

    private static Quad QuadAround(in DrawContext context, Vector3 center, float half, float rotationDegrees)
    {
        // Unturned, the corners need no rotation (it would give the same vectors).
        var right = new Vector3(half, 0f, 0f);
        var up = new Vector3(0f, half, 0f);
        if (rotationDegrees != 0f)
        {
            var r = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotationDegrees * MathF.PI / 180f);
            right = Vector3.Transform(right, r);
            up = Vector3.Transform(up, r);
        }
        return new Quad(
            context.ToScreen(center - right - up),
            context.ToScreen(center - right + up),
            context.ToScreen(center + right + up),
            context.ToScreen(center + right - up));
    }

    private void Emission(float deltaTime)
    {
        var start = cycleTime;
        cycleTime += deltaTime;
        if (cycleTime < Duration)
        {
            Burst(start, cycleTime);
            Rate(deltaTime);
            return;
        }

        // The cycle ended inside this frame: finish it, then start the next one or stop emitting.
        var inCycle = Duration - start;
        Burst(start, Duration);
        Rate(inCycle);
        if (!Loop || Duration <= 0f)
        {
            emitting = false;
            if (particles.Count == 0) IsPlaying = false;
            return;
        }
        cycleTime -= Duration;
        nextBurst = 0;
        Burst(-1f, cycleTime);
        Rate(cycleTime);
    }

    private void Burst(float from, float to)
    {
        while (nextBurst < Bursts.Count && Bursts[nextBurst].Time <= to)
        {
            if (Bursts[nextBurst].Time > from || (from <= 0f && Bursts[nextBurst].Time <= 0f)) Emit(Bursts[nextBurst].Count);
            nextBurst++;
        }
    }

    private void Rate(float seconds)
    {
        emitDebt += RateOverTime * seconds;
        var whole = (int)emitDebt;
        if (whole <= 0) return;
        emitDebt -= whole;
        Emit(whole);
    }

    private Particle NewParticle()
    {
        var rnd = Random;
        var (position, direction) = Shape switch
        {
            ParticleShape.Sphere => InSphere(rnd, ShapeRadius),
            ParticleShape.Circle => InCircle(rnd, ShapeRadius),
            ParticleShape.Box => (new Vector3(rnd.Range(-0.5f, 0.5f), rnd.Range(-0.5f, 0.5f), rnd.Range(-0.5f, 0.5f)) * ShapeBoxSize, Vector3.UnitY),
            _ => (Vector3.Zero, RandomDirection(rnd)),
        };
        var velocity = direction * StartSpeed.Draw(rnd);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            velocity = Vector3.TransformNormal(velocity, Transform.LocalToWorld);
        }
        var lifetime = StartLifetime.Draw(rnd);
        return new Particle
        {
            Position = position,
            Velocity = velocity,
            StartLifetime = lifetime,
            RemainingLifetime = lifetime,
            StartSize = StartSize.Draw(rnd),
            StartColor = StartColor,
            Rotation = StartRotation.Draw(rnd),
            AngularVelocity = StartAngularVelocity.Draw(rnd),
        };
    }

    private static Vector3 RandomDirection(IRandomSource rnd)
    {
        // Uniform on the sphere: z uniform in [-1, 1], angle uniform about it.
        var z = rnd.Range(-1f, 1f);
        var angle = rnd.Range(0f, 2f * MathF.PI);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    private static (Vector3 Position, Vector3 Direction) InSphere(IRandomSource rnd, float radius)
    {
        var direction = RandomDirection(rnd);
        return (direction * (radius * MathF.Cbrt(rnd.Value)), direction);
    }

    private static (Vector3 Position, Vector3 Direction) InCircle(IRandomSource rnd, float radius)
    {
        var angle = rnd.Range(0f, 2f * MathF.PI);
        var direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
        return (direction * (radius * MathF.Sqrt(rnd.Value)), direction);
    }
}
