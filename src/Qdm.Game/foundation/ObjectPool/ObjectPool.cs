using System.Numerics;
using System.Runtime.CompilerServices;
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using UniTarnModules.UniCore.Runtime.ObjectPool.Interfaces;
using GameLog = UniTarnModules.UniCore.Runtime.ProfilerTools.GameLog;

namespace UniTarnModules.UniCore.Runtime.ObjectPool;

/// <summary>
/// Recycles copies of a template: a copy is spawned from its template's pool and despawned back, where it
/// waits inactive. One pool per template, made on first use on its own object under "PoolsRootObject".
/// The shared maps are kept per scene, since every scene (one per loop) has its own objects. The
/// <c>stayWorld</c> flag of the spawn forms is not read: a copy is always placed relative to its parent.
/// </summary>
public sealed class ObjectPool : Component
{
    public const string PoolsRootName = "PoolsRootObject";

    private static readonly ConditionalWeakTable<Scene, Shared> SharedByScene = [];

    private readonly Stack<SceneObject> cache = new();
    private int total;

    public Template? Template { get; set; }

    /// <summary>Copies to create in advance.</summary>
    public int Preload { get; set; }

    /// <summary>Most copies this pool may create; 0 or less: no limit.</summary>
    public int Capacity { get; set; }

    public int Total => total;

    public int Cached => cache.Count;

    /// <summary>The enabled pools of a scene.</summary>
    public static IReadOnlyList<ObjectPool> AllPools(Scene scene) => Of(scene).AllPools;

    public static SceneObject? Spawn(Scene scene, Template? template) =>
        Spawn(scene, template, Vector3.Zero, Quaternion.Identity, null, false, 0);

    public static SceneObject? Spawn(Scene scene, Template? template, Vector3 position, Quaternion rotation, bool stayWorld) =>
        Spawn(scene, template, position, rotation, null, stayWorld, 0);

    public static SceneObject? Spawn(Scene scene, Template? template, Vector3 position, Quaternion rotation, Transform? parent, bool stayWorld) =>
        Spawn(scene, template, position, rotation, parent, stayWorld, 0);

    public static SceneObject? Spawn(Scene scene, Template? template, Vector3 position, Quaternion rotation, Transform? parent, bool stayWorld, int preload)
    {
        if (template == null)
        {
            EngineLog.Error("Attempting to spawn a null prefab");
            return null;
        }
        var pool = CreatePool(scene, template, preload);
        var copy = pool?.Take(position, rotation, parent);
        if (copy == null) return null;
        var shared = Of(scene);
        shared.AllLinks[copy] = pool!;
        shared.AllReleasedLinks.Remove(copy);
        shared.ForgetDestroyedNowAndThen();
        foreach (var body in copy.GetComponentsInChildren<IPooledBody>(includeInactive: true)) body.Spawned();
        return copy;
    }

    public static T? Spawn<T>(Scene scene, Template<T>? template)
        where T : Component =>
        Spawn(scene, template, Vector3.Zero, Quaternion.Identity, null, false);

    public static T? Spawn<T>(Scene scene, Template<T>? template, Vector3 position, Quaternion rotation, Transform? parent, bool stayWorld)
        where T : Component =>
        Spawn(scene, (Template?)template, position, rotation, parent, stayWorld)?.GetComponent<T>();

    /// <summary>Spawns at the origin and gives the copy's <typeparamref name="T"/>; a copy without one goes back at once.</summary>
    public static T? Spawn<T>(Scene scene, Template template)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = Spawn(scene, template, Vector3.Zero, Quaternion.Identity, null, false);
        if (copy == null) return null;
        var component = copy.GetComponent<T>();
        if (component == null) Despawn(copy);
        return component;
    }

    /// <summary>The template's pool, made when it has none; tops its cache up to <paramref name="preloads"/> copies.</summary>
    public static ObjectPool? CreatePool(Scene scene, Template? template, int preloads = 0)
    {
        if (template == null) return null;
        var shared = Of(scene);
        if (shared.AllSourceLinks.TryGetValue(template, out var existing))
        {
            for (var i = preloads - existing.Cached; i > 0; i--) existing.PreloadOne();
            return existing;
        }

        if (SceneObject.IsMissing(shared.PoolsRoot)) shared.PoolsRoot = scene.CreateObject(PoolsRootName);
        var holder = scene.CreateObject(template.Name);
        var pool = holder.AddComponent<ObjectPool>();
        pool.Template = template;
        holder.Transform.SetParent(shared.PoolsRoot!.Transform, worldPositionStays: false);
        shared.AllSourceLinks[template] = pool;
        if (preloads >= 1)
        {
            pool.Preload = preloads;
            while (pool.total < pool.Preload) pool.PreloadOne();
        }
        return pool;
    }

    /// <summary>Gives a copy back to its pool; an object no pool handed out is destroyed.</summary>
    public static void Despawn(SceneObject? copy)
    {
        if (SceneObject.IsMissing(copy)) return;
        var shared = Of(copy.Scene);
        if (shared.AllLinks.Remove(copy, out var pool))
        {
            shared.AllReleasedLinks[copy] = pool;
            foreach (var body in copy.GetComponentsInChildren<IPooledBody>(includeInactive: true)) body.Despawned();
            pool.GiveBack(copy);
        }
        if (!shared.AllReleasedLinks.ContainsKey(copy)) copy.Scene.Destroy(copy);
    }

    /// <summary>Releases a poolable component, then gives its object back at once (the delay is not applied).</summary>
    public static void Despawn(Component? copy, float delay = 0f)
    {
        if (copy is IPoolable poolable) poolable.Release();
        if (!Component.IsMissing(copy)) Despawn(copy.SceneObject);
    }

    /// <summary>Forgets a live copy: a later despawn destroys it.</summary>
    public static void RemoveFromPool(SceneObject copy)
    {
        var shared = Of(copy.Scene);
        if (!shared.AllLinks.Remove(copy)) return;
        shared.AllReleasedLinks.Remove(copy);
    }

    /// <summary>The template name of a live copy's pool, else null.</summary>
    public static string? GetTemplateName(SceneObject copy) =>
        Of(copy.Scene).AllLinks.TryGetValue(copy, out var pool) ? pool.Template?.Name : null;

    protected override void Awake()
    {
        while (Template != null && total < Preload) PreloadOne();
    }

    protected override void OnEnable() => Of(Scene).AllPools.Add(this);

    protected override void OnDisable()
    {
        var shared = Of(Scene);
        shared.AllPools.Remove(this);
        if (Template != null && shared.AllSourceLinks.TryGetValue(Template, out var linked) && linked == this)
            shared.AllSourceLinks.Remove(Template);
    }

    // Copies handed out by any pool are then destroyed, not cached, when they come back. Its own cached
    // copies go with it: those given back sit under its object, but preloaded ones wait at the scene root.
    protected override void OnDestroy()
    {
        var shared = Of(Scene);
        shared.AllLinks.Clear();
        foreach (var copy in cache)
            if (!SceneObject.IsMissing(copy)) Scene.Destroy(copy);
        cache.Clear();
        foreach (var (copy, pool) in shared.AllReleasedLinks.ToList())
            if (pool == this) shared.AllReleasedLinks.Remove(copy);
    }

    private static Shared Of(Scene scene) => SharedByScene.GetValue(scene, static _ => new Shared());

    private SceneObject? Take(Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (Template == null)
        {
            EngineLog.Error("Attempting to spawn null");
            return null;
        }
        while (cache.Count > 0)
        {
            var copy = cache.Pop();
            if (SceneObject.IsMissing(copy))
            {
                Of(Scene).AllReleasedLinks.Remove(copy);
                GameLog.LogError("The " + SceneObject.Name + " pool contained a null cache entry", this);
                continue;
            }
            copy.Transform.LocalPosition = position;
            copy.Transform.LocalRotation = rotation;
            if (parent != null && copy.Transform.Parent != parent) copy.Transform.SetParent(parent, worldPositionStays: false);
            copy.SetActive(true);
            return copy;
        }
        if (Capacity > 0 && total >= Capacity) return null;
        var created = Scene.Instantiate(Template, position, rotation);
        total++;
        if (created.Transform.Parent != parent) created.Transform.SetParent(parent, worldPositionStays: false);
        return created;
    }

    private void PreloadOne()
    {
        if (Template == null) return;
        var copy = Scene.Instantiate(Template, Vector3.Zero, Quaternion.Identity);
        total++;
        cache.Push(copy);
        copy.SetActive(false);
    }

    private void GiveBack(SceneObject copy)
    {
        cache.Push(copy);
        copy.SetActive(false);
        copy.Transform.SetParent(Transform, worldPositionStays: false);
    }

    private sealed class Shared
    {
        public SceneObject? PoolsRoot { get; set; }

        public List<ObjectPool> AllPools { get; } = [];

        public Dictionary<SceneObject, ObjectPool> AllLinks { get; } = [];

        public Dictionary<SceneObject, ObjectPool> AllReleasedLinks { get; } = [];

        public Dictionary<Template, ObjectPool> AllSourceLinks { get; } = [];

        private int pruneAt = 64;

        /// <summary>Copies held by the maps now (live and given back), destroyed ones included until pruned.</summary>
        public int Links => AllLinks.Count + AllReleasedLinks.Count;

        // Copies destroyed by other means (a scene load that keeps the pools, a parent destroyed) would stay in
        // the maps for good: whenever the maps have doubled since the last look, they lose the dead ones.
        public void ForgetDestroyedNowAndThen()
        {
            if (Links < pruneAt) return;
            Prune(AllLinks);
            Prune(AllReleasedLinks);
            pruneAt = Math.Max(64, Links * 2);
        }

        private static void Prune(Dictionary<SceneObject, ObjectPool> links)
        {
            foreach (var copy in links.Keys.ToList())
                if (!copy.IsAlive) links.Remove(copy);
        }
    }

    /// <summary>Copies the scene's maps hold now (live and given back).</summary>
    internal static int LinkCount(Scene scene) => Of(scene).Links;
}
