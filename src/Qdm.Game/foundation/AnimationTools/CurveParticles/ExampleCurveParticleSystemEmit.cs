/*
 * Demonstrates the tasks manager by emitting a group at a steady interval between two scene
 * points. Awake builds the manager from the settings, and Update waits for both points and the
 * interval before it emits.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using R3;

namespace AnimationTools.CurveParticles;

/// <summary>Flies a group from one node to another once per animation length, logging each particle's arrival.</summary>
public sealed class ExampleCurveParticleSystemEmit : Component
{
    private CurveParticleSystemTasksManager? manager;
    private float lastEmitTime;

    public CurveParticleSystemManagerSettings Settings { get; set; } = new();

    public IRandomSource Random { get; set; } = new SeededRandomSource(0);

    public Transform? startPoint { get; set; }

    public Transform? endPoint { get; set; }

    public CurveParticleSystemTasksManager? Manager => manager;

    protected override void Awake() => manager = new CurveParticleSystemTasksManager(Settings, Scene, Random);

    protected override void Update()
    {
        if (manager == null || startPoint == null || endPoint == null) return;
        // The last emit time starts at 0, so with a length of 3 the first group leaves once the
        // scene time exceeds 3.
        if (Scene.Time - lastEmitTime <= Settings.animationLength) return;
        lastEmitTime = Scene.Time;
        var container = manager.Emit(startPoint.Position, endPoint.Position);
        // Tasks are new for each emission, so handlers do not pile up on a reused container.
        foreach (var task in container.Tasks)
            task.onFinish.Subscribe(_ => EngineLog.Info("Particle Finished Movement"));
    }
}
