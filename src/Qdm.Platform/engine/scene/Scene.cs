using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.Input;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Logging;

namespace Qdm.Platform.Engine;

/// <summary>
/// The scene: root objects, the lifecycle of their components, templates, routines, deferred destruction
/// and reloading by name. Hooked into a <see cref="GameLoop"/>: fixed steps run FixedUpdate; frames run
/// pending Starts, input dispatch, then Update and routines; late frames run LateUpdate. Destruction and
/// scene loads happen at the end of the late frame and again at the end of the tick.
/// </summary>
public sealed class Scene
{
    internal readonly List<Transform> roots = [];
    internal readonly List<LayoutGroup> layoutScratch = [];
    // Every running component that takes frames (for the pause hooks), and apart from it those whose type
    // overrides each frame hook, in the order they were enabled: a pass visits only components with work.
    private readonly List<Slot> running = [];
    private readonly List<Slot> fixedRunning = [];
    private readonly List<Slot> updateRunning = [];
    private readonly List<Slot> lateRunning = [];
    // Asleep in the Update pass until the hierarchy or the screen's size changes (see Sleep).
    private readonly List<Component> hierarchySleepers = [];
    private readonly List<Component> resizeSleepers = [];
    // Components added and not yet destroyed, by their own type: a search for a type none of is answered
    // without walking the scene.
    private readonly Dictionary<Type, int> liveByType = [];
    private static readonly ConcurrentDictionary<Type, FrameHooks> HooksByType = new();
    private readonly List<Component> startQueue = [];
    private readonly List<object> destroyQueue = [];
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private string? pendingLoad;
    private int iterating;
    private int removedWhileIterating;
    private bool paused;

    private int hierarchyCount;

    // Bumped whenever an object is named, made, moved in the hierarchy or reordered, so what was found by
    // path (an animator's tracks) knows when to look again; it wakes what sleeps until then.
    internal int hierarchyVersion
    {
        get => hierarchyCount;
        set
        {
            hierarchyCount = value;
            if (hierarchySleepers.Count > 0) WakeAll(hierarchySleepers);
        }
    }

    // Bumped by what may place or size anything anywhere (the screen's size, a canvas's or a camera's
    // settings, components added or enabled; see Component.PlacementChanged): every world matrix and size is
    // computed again. A transform's own changes only mark it and its subtree (see Transform.Moved).
    internal long placementVersion;

    // Bumped by every change of a transform's own placement, however local.
    internal long moveCount;

    // Bumped when a move marks a world renderer or a canvas, whose distances from the cameras sort what is drawn.
    internal long sortedMoves;

    // The transforms such a move marked, in the order marked (a transform is marked again only once something
    // read its placement): a draw list reads again the distances of those marked since its last read alone.
    // Emptied when full, sortedMoversBase counting the entries dropped; a draw list that last read before the
    // first one kept reads every distance. Made at its full size.
    internal readonly List<Transform> sortedMovers = new(MaxSortedMovers);
    internal long sortedMoversBase;
    internal const int MaxSortedMovers = 4096;

    internal void SortedMoved(Transform t)
    {
        if (sortedMovers.Count == MaxSortedMovers)
        {
            sortedMoversBase += sortedMovers.Count;
            sortedMovers.Clear();
        }
        sortedMovers.Add(t);
        t.sortedMovedAt = ++sortedMoves;
    }

    // The world renderers and canvases that started or stopped running, in that order: a draw list whose
    // order only lacks objects switched on or off reads those since its last read to know what changed.
    // Emptied when full, switchedDrawnBase counting the entries dropped. Made at its full size.
    internal readonly List<Component> switchedDrawn = new(MaxSwitchedDrawn);
    internal long switchedDrawnBase;
    private const int MaxSwitchedDrawn = 1024;

    private void SwitchedDrawn(Component c)
    {
        if (c.moveRole is not (Component.MoveRole.DrawnAndSorted or Component.MoveRole.Sorted)) return;
        if (switchedDrawn.Count == MaxSwitchedDrawn)
        {
            switchedDrawnBase += switchedDrawn.Count;
            switchedDrawn.Clear();
        }
        switchedDrawn.Add(c);
    }

    // Bumped when a layout group's own rect or one of its children's moved or resized.
    internal long layoutVersion;

    // Bumped when an object's own active flag changes.
    internal int activityVersion;

    // Bumped when a component is added, and when a destruction is asked for and when it is done.
    internal long componentChanges;

    /// <summary>
    /// Changes whenever an object is made, named, moved in the hierarchy or set active or inactive, a component
    /// is added, or a destruction is asked for or done: what reads only which objects and components exist and
    /// which objects are active need ask again only when this moved.
    /// </summary>
    public long ObjectsVersion => hierarchyCount + (long)activityVersion + componentChanges;

    // Bumped when a component is added, enabled, disabled or destroyed, or a canvas changes whether it sorts
    // alone: with the hierarchy and activity versions, what decides which graphics are drawn and in what order.
    internal int drawVersion;

    /// <summary>Changes whenever what is drawn, or in which order, may have changed (not where: see placementVersion).</summary>
    internal (int, int, int) DrawStructure => (hierarchyVersion, activityVersion, drawVersion);

    // The components whose drawing changed (a colour, a sprite, a text, a placement under a move) since a renderer
    // last drew the scene, each once per drawn frame; drawChangesBase counts the entries already dropped, so a
    // renderer that read up to an earlier point knows it missed some and draws everything again.
    internal readonly List<Component> drawChanges = new(MaxDrawChanges);
    internal long drawChangesBase;
    internal int drawnFrames;

    // With nobody drawing, the log would grow for ever: past this it is dropped and the next drawing walks all.
    // Made at its full size, so logging never allocates in a frame.
    private const int MaxDrawChanges = 1024;

    internal void DrawChanged(Component c)
    {
        if (c.drawNoticedAt == drawnFrames) return;
        c.drawNoticedAt = drawnFrames;
        if (drawChanges.Count >= MaxDrawChanges) DropDrawChanges();
        drawChanges.Add(c);
    }

    /// <summary>A renderer read the log to its end and drew: later changes start a new one.</summary>
    internal void DropDrawChanges()
    {
        drawChangesBase += drawChanges.Count;
        drawChanges.Clear();
        drawnFrames++;
    }

    // The versions above as the last layout pass left them.
    internal (long, long, int, int) laidOutAt = (-1, -1, -1, -1);

    // The layout groups, active or not, in hierarchy order, collected at these hierarchy and draw versions.
    internal (int, int) layoutGroupsAt = (-1, -1);

    public Scene(GameLoop loop)
    {
        Loop = loop;
        Routines = new RoutineRunner(this);
        Events = new EventSystem(this);
        loop.FixedStep += _ => FixedStep();
        loop.Frame += _ => Frame();
        loop.LateFrame += _ => LateFrame();
        loop.EndOfTick += EndOfTick;
        // Made after the frame hook, so tweens step after Update and the routines.
        Tweens = new TweenRunner(loop);
        // Made after the fixed-step hook, so bodies move after FixedUpdate.
        Physics = new PhysicsWorld(loop);
    }

    public GameLoop Loop { get; }

    private Vector2 screenSize = new(1280, 720);

    public ILog Log => Loop.Log;

    /// <summary>Name of the scene built last by <see cref="LoadScene"/> (empty before).</summary>
    public string Name { get; private set; } = "";

    /// <summary>
    /// Size of the screen in pixels; the host keeps it current. A size that isn't positive (a minimised
    /// window reports 0x0) is ignored: the screen keeps its last real size, so nothing sized by it goes 0 or NaN.
    /// </summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set
        {
            if (value.X > 0 && value.Y > 0 && float.IsFinite(value.X) && float.IsFinite(value.Y) && value != screenSize)
            {
                screenSize = value;
                placementVersion++;
                if (resizeSleepers.Count > 0) WakeAll(resizeSleepers);
            }
        }
    }

    /// <summary>Game time in seconds: the sum of frame deltas since the scene was made.</summary>
    public float Time => (float)TimeExact;

    public float DeltaTime => Loop.DeltaTime;

    public float FixedDeltaTime => Loop.FixedDeltaTime;

    public float RealTimeSinceStartup => Loop.RealTimeSinceStartup;

    public long FrameCount => Loop.FrameCount;

    public bool IsPaused => paused;

    public IReadOnlyList<Transform> Roots => roots;

    /// <summary>Pointer and keyboard as read this frame; hosts queue events into it.</summary>
    public InputState Input { get; } = new();

    /// <summary>Dispatches input to the interface (hit-testing, focus) at the start of each frame.</summary>
    public EventSystem Events { get; }

    public SortingLayers SortingLayers { get; } = new();

    /// <summary>The first active camera tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in FindObjectsOfType<Camera>())
                if (c.Enabled && c.SceneObject.Tag == Camera.MainCameraTag) return c;
            return null;
        }
    }

    internal double TimeExact { get; private set; }

    internal RoutineRunner Routines { get; }

    /// <summary>The scene's tweens, stepped once per frame in the order they were made.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>The scene's 3D and 2D bodies and contacts, stepped on every fixed step.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Makes an object at the root, or under <paramref name="parent"/> at its local origin.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null, bool rect = false)
    {
        var obj = new SceneObject(this, name, rect);
        var t = obj.Transform;
        t.parent = parent;
        if (parent != null) parent.children.Add(t);
        else roots.Add(t);
        hierarchyVersion++;
        return obj;
    }

    /// <summary>Makes an interface element (an object with a rect transform).</summary>
    public SceneObject CreateUIObject(string name, Transform? parent = null) => CreateObject(name, parent, rect: true);

    /// <summary>Copies a template under <paramref name="parent"/> (null: the root), keeping the template's local placement.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null) => Copy(template, parent, null, out _);

    /// <summary>Copies a template at a world position and rotation, under <paramref name="parent"/> when given.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Copy(template, parent, (position, rotation), out _);

    public T Instantiate<T>(Template<T> template, Transform? parent = null) where T : Component
    {
        Copy(template, parent, null, out var c);
        return (T)c!;
    }

    public T Instantiate<T>(Template<T> template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        Copy(template, parent, (position, rotation), out var c);
        return (T)c!;
    }

    /// <summary>Destroys an object and everything under it at the end of the tick. Again, or on a destroyed object, does nothing.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.destroyed || obj.destroyRequested) return;
        obj.destroyRequested = true;
        componentChanges++;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys one component at the end of the tick; destroying a transform destroys its object.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.destroyed || component.destroyRequested) return;
        if (component is Transform t)
        {
            Destroy(t.SceneObject);
            return;
        }
        component.destroyRequested = true;
        componentChanges++;
        destroyQueue.Add(component);
    }

    /// <summary>Keeps a root object (and what is under it) across scene loads.</summary>
    public void KeepOnLoad(SceneObject obj) => obj.Transform.Root.SceneObject.keepOnLoad = true;

    /// <summary>Registers the recipe that builds the scene of this name.</summary>
    public void RegisterScene(string name, Action<Scene> build) => builders[name] = build;

    /// <summary>
    /// Destroys every object (but those kept on load) and builds the named scene again. Asked during a tick it
    /// happens at the end of that tick; outside one, at once.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException("No scene named " + name + " is registered.", nameof(name));
        pendingLoad = name;
        if (!Loop.IsTicking) EndOfTick();
    }

    /// <summary>Forwards the window's minimise or focus change to every running component, once per change.</summary>
    public void SetApplicationPaused(bool value)
    {
        if (paused == value) return;
        paused = value;
        ForEachRunning(running, value ? PauseHook : ResumeHook, false);
    }

    // Static, so the host's call every frame makes no closure when nothing changed.
    private static readonly Action<Component> PauseHook = static c => c.OnApplicationPause(true);
    private static readonly Action<Component> ResumeHook = static c => c.OnApplicationPause(false);

    /// <summary>The first alive component of the type on any active object, in hierarchy order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        if (typeof(T).IsSealed && !typeof(Transform).IsAssignableFrom(typeof(T)) && liveByType.GetValueOrDefault(typeof(T)) == 0) return null;
        // By index: a search the game repeats every few frames allocates nothing.
        for (var i = 0; i < roots.Count; i++)
        {
            var found = roots[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in roots.ToArray()) list.AddRange(root.SceneObject.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>The first root object of this name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in roots)
            if (r.SceneObject.Name == name) return r.SceneObject;
        return null;
    }

    /// <summary>Runs what is left of the destroy queue at once (used between tests and by scene loads).</summary>
    public void FlushDestroyed()
    {
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case Component c: DestroyNow(c); break;
            }
        }
        destroyQueue.Clear();
    }

    // On its object now, before its set-up runs: a search from there finds it.
    internal void Counted(Component c) => CollectionsMarshal.GetValueRefOrAddDefault(liveByType, c.GetType(), out _)++;

    internal void ComponentAdded(Component c)
    {
        if (!c.owner!.ActiveInHierarchy) return;
        Awake(c);
        if (c.Enabled && !c.destroyed && c.owner.ActiveInHierarchy) Enable(c);
    }

    internal void ApplyEnabled(Component c)
    {
        if (c.Enabled) Enable(c);
        else Disable(c);
    }

    internal void HierarchyActivityChanged(SceneObject obj, bool wasActive)
    {
        var now = obj.ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) Activate(obj);
        else Deactivate(obj);
    }

    private void Activate(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.staging || obj.destroyed) return;
        // The component list can grow while hooks run; those added are handled by AddComponent.
        var count = obj.components.Count;
        for (var i = 0; i < count && i < obj.components.Count; i++)
        {
            var c = obj.components[i];
            if (c.destroyed) continue;
            if (!obj.ActiveInHierarchy) return;
            Awake(c);
            if (c.Enabled && !c.destroyed && obj.ActiveInHierarchy) Enable(c);
        }
        foreach (var child in obj.Transform.children.ToArray())
        {
            if (child.parent != obj.Transform) continue;
            Activate(child.SceneObject);
        }
    }

    // The object whose flag changed has already turned inactive itself; below it, inactive children were
    // not running and are skipped.
    private void Deactivate(SceneObject obj)
    {
        foreach (var c in obj.components.ToArray()) Disable(c);
        Routines.StopAllOn(obj);
        foreach (var child in obj.Transform.children.ToArray())
            if (child.SceneObject.ActiveSelf) Deactivate(child.SceneObject);
    }

    private void Awake(Component c)
    {
        if (c.awoken) return;
        c.awoken = true;
        Guard(c, static x => x.Awake(), "Awake");
    }

    private void Enable(Component c)
    {
        if (c.running || c.destroyed) return;
        c.running = true;
        c.asleep = false;
        SwitchedDrawn(c);
        if (c.WantsFrames)
        {
            running.Add(new(c));
            var hooks = HooksOf(c.GetType());
            if ((hooks & FrameHooks.Fixed) != 0) fixedRunning.Add(new(c));
            if ((hooks & FrameHooks.Update) != 0) updateRunning.Add(new(c));
            if ((hooks & FrameHooks.Late) != 0) lateRunning.Add(new(c));
        }
        Guard(c, static x => x.OnEnable(), "OnEnable");
        if (!c.started && !c.startQueued && c.WantsFrames)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        if (!c.running) return;
        c.running = false;
        c.asleep = false;
        SwitchedDrawn(c);
        if (c.WantsFrames)
        {
            Leave(running, c);
            var hooks = HooksOf(c.GetType());
            if ((hooks & FrameHooks.Fixed) != 0) Leave(fixedRunning, c);
            if ((hooks & FrameHooks.Update) != 0) Leave(updateRunning, c);
            if ((hooks & FrameHooks.Late) != 0) Leave(lateRunning, c);
        }
        Guard(c, static x => x.OnDisable(), "OnDisable");
    }

    private void Leave(List<Slot> list, Component c)
    {
        var i = IndexOf(list, c);
        if (i < 0) return;
        if (iterating > 0)
        {
            list[i] = default;
            removedWhileIterating++;
        }
        else list.RemoveAt(i);
    }

    private static int IndexOf(List<Slot> list, Component c)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].Component, c)) return i;
        return -1;
    }

    /// <summary>
    /// Takes a running component out of the Update pass until <see cref="Wake"/>: it keeps its place and is
    /// passed over without being touched, so a component woken by one earlier in the pass still updates in
    /// that pass, as it would have. For what has nothing to do until something tells it (a particle system
    /// with no particle and no emission, an animator whose state waits for a parameter).
    /// </summary>
    internal void Sleep(Component c)
    {
        if (c.asleep || !c.running) return;
        var i = IndexOf(updateRunning, c);
        if (i < 0) return;
        updateRunning[i] = new(c, Asleep: true);
        c.asleep = true;
    }

    /// <summary>Asleep until <see cref="Wake"/> or until the hierarchy changes (an object made, moved, renamed).</summary>
    internal void SleepUntilHierarchyChanges(Component c) => SleepOn(hierarchySleepers, c);

    /// <summary>Asleep until <see cref="Wake"/> or until the screen's size changes.</summary>
    internal void SleepUntilResized(Component c) => SleepOn(resizeSleepers, c);

    private void SleepOn(List<Component> sleepers, Component c)
    {
        Sleep(c);
        if (c.asleep && !sleepers.Contains(c)) sleepers.Add(c);
    }

    /// <summary>Puts an asleep component back in the Update pass, at its place; awake already, nothing happens.</summary>
    internal void Wake(Component c)
    {
        if (!c.asleep) return;
        c.asleep = false;
        var i = IndexOf(updateRunning, c);
        if (i >= 0) updateRunning[i] = new(c);
    }

    private void WakeAll(List<Component> sleepers)
    {
        // Waking runs no hook, so the list can't change under the loop.
        foreach (var c in sleepers) Wake(c);
        sleepers.Clear();
    }

    // A component in a pass; a hole once it left during the pass, and skipped unread while asleep.
    private readonly record struct Slot(Component? Component, bool Asleep = false);

    [Flags]
    private enum FrameHooks
    {
        None = 0,
        Fixed = 1,
        Update = 2,
        Late = 4,
    }

    // Which of the frame hooks a component type overrides; looked up once per type.
    private static FrameHooks HooksOf(Type type) => HooksByType.GetOrAdd(type, static t =>
    {
        var hooks = FrameHooks.None;
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (m.DeclaringType == typeof(Component) || m.GetParameters().Length != 0 || m.GetBaseDefinition().DeclaringType != typeof(Component)) continue;
            hooks |= m.Name switch
            {
                nameof(Component.FixedUpdate) => FrameHooks.Fixed,
                nameof(Component.Update) => FrameHooks.Update,
                nameof(Component.LateUpdate) => FrameHooks.Late,
                _ => FrameHooks.None,
            };
        }
        return hooks;
    });

    private void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed) return;
        Deactivate(obj);
        MarkDestroyed(obj);
        obj.Transform.Detach();
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.destroyed = true;
        componentChanges++;
        foreach (var c in obj.components.ToArray())
        {
            if (c.destroyed) continue;
            c.destroyed = true;
            Gone(c);
            if (c.awoken) Guard(c, static x => x.OnDestroy(), "OnDestroy");
        }
        foreach (var child in obj.Transform.children.ToArray()) MarkDestroyed(child.SceneObject);
    }

    private void DestroyNow(Component c)
    {
        if (c.destroyed || c.owner == null) return;
        Disable(c);
        Routines.StopAll(c);
        c.destroyed = true;
        componentChanges++;
        Gone(c);
        if (c.awoken) Guard(c, static x => x.OnDestroy(), "OnDestroy");
        c.owner.components.Remove(c);
        c.owner.Transform.Counted(c, -1);
        placementVersion++;
        drawVersion++;
    }

    private void Gone(Component c)
    {
        if (c is Transform) return;
        var type = c.GetType();
        if (liveByType.TryGetValue(type, out var n)) liveByType[type] = n - 1;
    }

    private SceneObject Copy(Template template, Transform? parent, (Vector3 Position, Quaternion Rotation)? at, out Component? main)
    {
        var root = new SceneObject(this, template.Name, template.Rect) { staging = true };
        roots.Add(root.Transform);
        hierarchyVersion++;
        try
        {
            main = template.Build(root);
        }
        catch
        {
            root.Transform.Detach();
            root.destroyed = true;
            throw;
        }
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
        if (at is { } place)
        {
            root.Transform.Position = place.Position;
            root.Transform.Rotation = place.Rotation;
        }
        root.staging = false;
        hierarchyVersion++;
        HierarchyActivityChanged(root, false);
        return root;
    }

    private void RunStarts()
    {
        for (var i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.startQueued = false;
            if (c.started || !c.running || c.destroyed) continue;
            c.started = true;
            Guard(c, static x => x.Start(), "Start");
        }
        startQueue.Clear();
    }

    private void FixedStep()
    {
        RunStarts();
        ForEachRunning(fixedRunning, static c => c.FixedUpdate(), true);
    }

    private void Frame()
    {
        TimeExact += Loop.DeltaTime;
        var stamps = Loop.stamps;
        RunStarts();
        stamps?.Phase("starts");
        Input.BeginFrame();
        try { Events.Dispatch(); }
        catch (Exception e) { Log.Exception(e, "Unhandled error dispatching input: " + e.Message); }
        stamps?.Phase("dispatch");
        ForEachRunning(updateRunning, stamps == null ? UpdateHook : StampedUpdateHook, true);
        Routines.Tick();
        stamps?.Phase("routines");
    }

    private static readonly Action<Component> UpdateHook = static c => c.Update();

    private static readonly Action<Component> StampedUpdateHook = static c =>
    {
        // The pass's own walk and calls up to this component.
        c.owner?.Scene.Loop.stamps?.Phase("the pass itself");
        try { c.Update(); }
        finally { c.owner?.Scene.Loop.stamps?.Updated(c); }
    };

    private void LateFrame()
    {
        ForEachRunning(lateRunning, static c => c.LateUpdate(), true);
        FlushDestroyed();
    }

    private void EndOfTick()
    {
        FlushDestroyed();
        if (pendingLoad is not { } name) return;
        pendingLoad = null;
        foreach (var root in roots.ToArray())
            if (!root.SceneObject.keepOnLoad) Destroy(root.SceneObject);
        FlushDestroyed();
        Name = name;
        try { builders[name](this); }
        catch (Exception e) { Log.Exception(e, "Building the scene " + name + " failed: " + e.Message); }
    }

    private void ForEachRunning(List<Slot> running, Action<Component> hook, bool startedOnly)
    {
        iterating++;
        try
        {
            // Components enabled during the pass join the list and get their turn next tick.
            var count = running.Count;
            for (var i = 0; i < count; i++)
            {
                var slot = running[i];
                if (slot.Asleep || slot.Component is not { } c || (startedOnly && !c.started)) continue;
                try { hook(c); }
                catch (Exception e) { Log.Exception(e, "Unhandled error in " + c + ": " + e.Message); }
            }
        }
        finally
        {
            iterating--;
        }
        if (iterating == 0 && removedWhileIterating > 0)
        {
            this.running.RemoveAll(static s => s.Component == null);
            fixedRunning.RemoveAll(static s => s.Component == null);
            updateRunning.RemoveAll(static s => s.Component == null);
            lateRunning.RemoveAll(static s => s.Component == null);
            removedWhileIterating = 0;
        }
    }

    private void Guard(Component c, Action<Component> hook, string what)
    {
        try { hook(c); }
        catch (Exception e) { Log.Exception(e, "Unhandled error in " + what + " of " + c + ": " + e.Message); }
    }
}
