using AnimationTools.AnimationTasks;
using Qdm.Platform.Engine;

namespace AnimationTools.CurveParticles;

/// <summary>
/// Flies one group of particles of its own particle-system copy: one particle per task, each placed every
/// frame at its task's point. The copy's particles should live in world space.
/// </summary>
public class CurveParticleSystemContainerTask : AnimationTasksContainer
{
    public const string BusyMessage = "One Animation Curve Particle System can process only one group of particles at the same time";

    protected readonly ParticleSystem ps;
    protected Particle[] particlesCacheArray = [];

    public CurveParticleSystemContainerTask(Scene scene, Template<ParticleSystem> particleSystemTemplate)
        : base(FrameSource.Of(scene.Loop))
    {
        ps = scene.Instantiate(particleSystemTemplate);
    }

    public ParticleSystem ParticleSystem => ps;

    public bool IsFree => ps.ParticleCount == 0;

    public override void Play()
    {
        particlesCacheArray = new Particle[Tasks.Length];
        if (!IsFree) throw new NotSupportedException(BusyMessage);
        ps.Emit(Tasks.Length);
        base.Play();
    }

    public override void Update()
    {
        var live = ps.GetParticles(particlesCacheArray);
        for (var i = 0; i < live; i++)
        {
            if (Tasks[i] is CurveVector3 point) particlesCacheArray[i].Position = point.value;
        }
        // Only the particles read are written back: a dead one must not come back to life.
        ps.SetParticles(particlesCacheArray, live);
    }
}
