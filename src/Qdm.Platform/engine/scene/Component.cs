using System.Diagnostics.CodeAnalysis;

namespace Qdm.Platform.Engine;

/// <summary>
/// A piece of behaviour or data on a <see cref="SceneObject"/>. The scene calls the lifecycle hooks:
/// <see cref="Awake"/> once, when the object is first active in the hierarchy; <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> whenever the component starts or stops being enabled and active; <see cref="Start"/>
/// once, before its first frame; then <see cref="Update"/>, <see cref="LateUpdate"/> and
/// <see cref="FixedUpdate"/> each tick; <see cref="OnDestroy"/> when it is destroyed at the end of a tick.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool running;
    // Passed over by the Update pass until woken (see Scene.Sleep).
    internal bool asleep;
    internal bool destroyed;
    internal bool destroyRequested;
    internal SceneObject? owner;

    // The scene's drawn-frame count when this component last told it its drawing changed (see Scene.DrawChanged).
    internal int drawNoticedAt = -1;

    // The object's transform, kept here because drawing and animating read it for every graphic every frame.
    internal Transform? transform;

    // What a move of the object's transform means to this component, decided once: a reel's step marks every
    // component of every symbol it moves.
    internal readonly MoveRole moveRole;

    // A world renderer's or canvas's number in the draw lists' order of what they collected (see DrawList).
    internal int drawSequence;

    internal enum MoveRole : byte
    {
        None,
        // Drawn from its placement (a graphic, a mask's clip): drawn again.
        Drawn,
        // A world renderer: drawn again and sorted again by its distance.
        DrawnAndSorted,
        // A canvas: sorted again by its distance.
        Sorted,
    }

    protected Component()
    {
        moveRole = this switch
        {
            UI.Graphic or UI.Mask => MoveRole.Drawn,
            Drawing.WorldRenderer => MoveRole.DrawnAndSorted,
            UI.Canvas => MoveRole.Sorted,
            _ => MoveRole.None,
        };
    }

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("The component is not on an object.");

    public Scene Scene => SceneObject.Scene;

    public Transform Transform => transform ?? SceneObject.Transform;

    public RectTransform RectTransform => transform as RectTransform ?? SceneObject.RectTransform;

    public string Name => SceneObject.Name;

    /// <summary>False once the component (or its object) has been destroyed at the end of a tick.</summary>
    public bool IsAlive => !destroyed && owner is { IsAlive: true };

    /// <summary>Whether the component takes part in frames; toggling it raises OnEnable/OnDisable while active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            // A canvas or scaler switched on or off sizes the interface under it anew.
            PlacementChanged();
            if (owner != null) owner.Scene.drawVersion++;
            if (owner is { ActiveInHierarchy: true } && !destroyed) owner.Scene.ApplyEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && owner is { ActiveInHierarchy: true };

    /// <summary>True for the null reference and for destroyed components, like an engine's "missing" check.</summary>
    public static bool IsMissing([NotNullWhen(false)] Component? component) => component is null || !component.IsAlive;

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>
    /// Something that places a transform or sizes a rect changed: every world matrix and size the scene keeps
    /// is computed again when next asked. One scene-wide count is coarse, but an idle frame moves nothing and
    /// keeps them all.
    /// </summary>
    private protected void PlacementChanged()
    {
        if (owner != null) owner.Scene.placementVersion++;
    }

    /// <summary>Sets a value that places or sizes something; setting what it already is keeps what is cached.</summary>
    private protected void SetPlacing<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        PlacementChanged();
    }

    /// <summary>Sets a value that decides what is drawn or in which order (a sorting order, a culling mask).</summary>
    private protected void SetDrawOrder<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (owner != null) owner.Scene.drawVersion++;
    }

    /// <summary>Something this component's drawing reads changed: the renderers draw it again instead of replaying what it drew.</summary>
    private protected void DrawingChanged() => owner?.Scene.DrawChanged(this);

    /// <summary>Sets a value its drawing reads; setting what it already is keeps the kept drawing.</summary>
    private protected void SetDrawing<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        DrawingChanged();
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Runs a routine on this component: it steps each frame while the component is active and enabled.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>
    /// Skips this component's Update from now until the screen's size changes (or it is enabled again): for
    /// what follows the screen's size alone. Its place among the others stays.
    /// </summary>
    protected void SleepUntilResized() => owner?.Scene.SleepUntilResized(this);

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>The window was minimised or lost focus (true), or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Whether the scene should call the frame hooks at all; the built-in data components say no.</summary>
    protected internal virtual bool WantsFrames => true;

    public override string ToString() => owner == null ? GetType().Name : owner.Name + " (" + GetType().Name + ")";
}
