/*
 * Records the order in which the engine calls a component's lifecycle hooks, one text line per
 * call. Awake and Update write their line first and then run an optional callback, so whatever the
 * callback sets off is logged after it.
 */
using Qdm.Platform.Engine;

namespace Qdm.Platform.Tests.Engine.Scenes;

/// <summary>Writes every hook it receives, tagged with its object's name, into a shared journal.</summary>
internal sealed class LifecycleProbe : Component
{
    /// <summary>
    /// A probe begins with a list of its own. To share one, assign it before Awake runs, or the
    /// first lines go to the old list.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public Action<LifecycleProbe>? OnUpdate { get; set; }

    public Action<LifecycleProbe>? OnAwake { get; set; }

    protected internal override void Awake()
    {
        Journal.Add(Name + ":awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Journal.Add(Name + ":enable");

    protected internal override void Start() => Journal.Add(Name + ":start");

    protected internal override void Update()
    {
        Journal.Add(Name + ":frame");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Journal.Add(Name + ":late");

    protected internal override void FixedUpdate() => Journal.Add(Name + ":fixed");

    protected internal override void OnDisable() => Journal.Add(Name + ":disable");

    protected internal override void OnDestroy() => Journal.Add(Name + ":destroy");

    protected internal override void OnApplicationPause(bool paused) => Journal.Add(Name + ":pause " + paused);
}
