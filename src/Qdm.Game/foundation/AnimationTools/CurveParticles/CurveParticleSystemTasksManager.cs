/*
 * Launches groups of particles that fly from one point to another, several groups at a time if
 * need be. Each emission takes a container with no live particles, or makes one, fills it with a
 * newly built task per particle and plays it. The containers stay in one list for reuse, which
 * grows only when all of them are busy.
 */
using System.Numerics;
using AnimationTools.AnimationTasks;
using Qdm.Platform.Engine;
using Qdm.Platform.Random;

namespace AnimationTools.CurveParticles;

/// <summary>Keeps particle-system copies and flies each emission on a free one.</summary>
public class CurveParticleSystemTasksManager
{
    /// <summary>Shortest flight: a length drawn at or below zero would never finish.</summary>
    public const float MinimumLength = 0.01f;

    protected readonly CurveParticleSystemManagerSettings settings;
    protected readonly List<CurveParticleSystemContainerTask> psContainers = [];
    private readonly Scene scene;
    private readonly IRandomSource random;
    private readonly FrameSource frames;

    public CurveParticleSystemTasksManager(CurveParticleSystemManagerSettings settings, Scene scene, IRandomSource random)
    {
        this.settings = settings;
        this.scene = scene;
        this.random = random;
        frames = FrameSource.Of(scene.Loop);
    }

    public IReadOnlyList<CurveParticleSystemContainerTask> Containers => psContainers;

    /// <summary>
    /// Nothing is reserved here: a container counts as free until its Play emits particles, so two
    /// calls without a Play between them return the same one.
    /// </summary>
    public CurveParticleSystemContainerTask GetFreeContainer()
    {
        foreach (var container in psContainers)
        {
            if (container.IsFree) return container;
        }
        var template = settings.particleSystemTemplate ?? throw new InvalidOperationException("The settings have no particle-system template.");
        var created = new CurveParticleSystemContainerTask(scene, template);
        psContainers.Add(created);
        return created;
    }

    public IAnimationTasksContainer Emit(Vector3 start, Vector3 end)
    {
        var container = GetFreeContainer();
        var tasks = new IAnimationTask[settings.count];
        for (var i = 0; i < tasks.Length; i++)
        {
            var begin = start;
            if (settings.randomStartPositionOffset > 0f) begin += RandomRadiusVector(settings.randomStartPositionOffset);
            var target = end;
            if (settings.randomEndPositionOffset > 0f) target += RandomRadiusVector(settings.randomEndPositionOffset);
            var length = settings.animationLength;
            if (settings.randomLengthOffset > 0f) length += random.Range(-settings.randomLengthOffset, settings.randomLengthOffset);
            // With animationLength 1 and randomLengthOffset 2, a draw of -1.5 gives -0.5, which is
            // raised to 0.01.
            tasks[i] = new CurveVector3(settings.sharedInfo, begin, target, Math.Max(length, MinimumLength), frames);
        }
        // The tasks go in before Play, which emits one particle per entry of Tasks.
        container.Initialize(tasks);
        container.Play();
        return container;
    }

    public Vector3 RandomBoxVector(float size) =>
        new(random.Range(-size, size), random.Range(-size, size), random.Range(-size, size));

    /// <summary>A random direction (none when the draw was all zeros) scaled to a length uniform in [0, radius].</summary>
    public Vector3 RandomRadiusVector(float radius) => RandomBoxVector(1f).Normalized() * random.Range(0f, radius);
}
