using System.Diagnostics.CodeAnalysis;

namespace Qdm.Platform.Engine;

/// <summary>
/// An object of the scene: a name, an active flag, a transform (always its first component) and the
/// components added to it. Made through <see cref="Scene.CreateObject"/> or a <see cref="Template"/>.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = [];
    private bool activeSelf = true;

    // Set when it (or what is under it) moved while it was switched off: switching it on marks what it draws.
    internal bool movedWhileOff;
    internal bool staging;
    internal bool destroyed;
    internal bool destroyRequested;
    internal bool keepOnLoad;
    private string name;
    private int layer;

    internal SceneObject(Scene scene, string name, bool rect)
    {
        Scene = scene;
        this.name = name;
        Transform transform = rect ? new RectTransform() : new Transform();
        transform.owner = this;
        transform.transform = transform;
        transform.awoken = true;
        components.Add(transform);
    }

    public Scene Scene { get; }

    public string Name
    {
        get => name;
        set
        {
            if (name == value) return;
            name = value;
            Scene.hierarchyVersion++;
        }
    }

    /// <summary>A free tag ("MainCamera" marks the main camera).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number 0-31, used by cameras and physics masks.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            // Cameras draw the layers their masks name.
            Scene.drawVersion++;
        }
    }

    public Transform Transform => (Transform)components[0];

    /// <summary>The transform as a rect transform; fails for objects that are not interface elements.</summary>
    public RectTransform RectTransform => components[0] as RectTransform
        ?? throw new InvalidOperationException(Name + " has no rect transform.");

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active (and not a template still being built).</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.parent)
            {
                var o = t.SceneObject;
                if (!o.activeSelf || o.staging) return false;
            }
            return true;
        }
    }

    /// <summary>False once destroyed at the end of a tick (it stays usable until then).</summary>
    public bool IsAlive => !destroyed;

    /// <summary>True for the null reference and for destroyed objects, like an engine's "missing" check.</summary>
    public static bool IsMissing([NotNullWhen(false)] SceneObject? obj) => obj is null || obj.destroyed;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var was = ActiveInHierarchy;
        activeSelf = value;
        Scene.activityVersion++;
        if (value && movedWhileOff)
        {
            movedWhileOff = false;
            Transform.SwitchedOnAfterMoving(Transform, Scene);
        }
        // Only the canvases at this object or above list its graphics: they list them again, the others keep theirs.
        for (var t = Transform; t != null; t = t.parent)
        {
            foreach (var c in t.SceneObject.components)
                if (c is UI.Canvas { drawing: { } steps }) steps.Stale = true;
        }
        Scene.HierarchyActivityChanged(this, was);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>
    /// Adds a component and lets <paramref name="init"/> set it up before any of its hooks run (as a
    /// template's values are in place by Awake).
    /// </summary>
    public T AddComponent<T>(Action<T>? init) where T : Component, new()
    {
        if (destroyed) throw new InvalidOperationException("Can't add a component to the destroyed object " + Name + ".");
        if (typeof(T) == typeof(RectTransform)) return (T)(Component)MakeRect();
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
            throw new InvalidOperationException("An object has exactly one transform.");
        var component = new T();
        component.owner = this;
        component.transform = Transform;
        components.Add(component);
        Transform.Counted(component, 1);
        Scene.Counted(component);
        Scene.componentChanges++;
        Scene.placementVersion++;
        Scene.drawVersion++;
        init?.Invoke(component);
        Scene.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>The first component of the type on this object or below it, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            o.GetComponents(into);
            foreach (var child in o.Transform.children) Collect(child.SceneObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Destroys this object and everything under it at the end of the tick; again is a no-op.</summary>
    public void Destroy() => Scene.Destroy(this);

    public override string ToString() => Name;

    // Interface elements carry a rect transform in place of the plain one; the swap keeps the hierarchy.
    private RectTransform MakeRect()
    {
        if (components[0] is RectTransform existing) return existing;
        var old = Transform;
        var rect = new RectTransform { owner = this, awoken = true, layoutGroups = old.layoutGroups, cameras = old.cameras };
        rect.CopyPlacementFrom(old);
        rect.parent = old.parent;
        rect.children.AddRange(old.children);
        foreach (var c in old.children) c.parent = rect;
        var siblings = old.Siblings;
        siblings[siblings.IndexOf(old)] = rect;
        old.children.Clear();
        old.destroyed = true;
        Scene.hierarchyVersion++;
        Scene.placementVersion++;
        components[0] = rect;
        foreach (var c in components) c.transform = rect;
        return rect;
    }
}
