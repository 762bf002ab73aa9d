using UniTarnModules.UniCore.Runtime.ObjectPool.Interfaces;

namespace UniTarnModules.UniCore.Runtime.ObjectPool;

/// <summary>
/// The process-wide store of recycled plain objects, found by exact runtime type. The pool never clears an
/// object: whoever gives back a list or a dictionary empties it first; objects that need cleaning implement
/// <see cref="IPoolable"/>.
/// </summary>
public static class ClassPool
{
    // The commit of the player's record and the opponent search reach the pool from worker threads while the
    // main thread uses it, so every look-at-then-take and every push happens under this one lock: an object
    // is never lost nor handed out twice. Callbacks (onSpawn, onDespawn, Release, factories) run outside it.
    private static readonly Lock gate = new();

    // The desktop game has no editor mode and no scene-independent holder, so the pool's container lives
    // for the whole process: nothing else keeps it, and a container that could be collected would forget
    // the stacked objects at random.
    private static readonly ClassPoolContainer _container = new ClassPoolContainer();

    public static IPoolContainer Container => _container;

    public static T? SpawnExists<T>(Action<T>? onSpawn = null)
        where T : class
    {
        T? item;
        lock (gate)
        {
            var container = _container;
            if (!container.Contains(typeof(T))) return null;
            item = container.Pop(typeof(T)) as T;
        }
        if (item != null) onSpawn?.Invoke(item);
        return item;
    }

    public static T Spawn<T>(Action<T>? onSpawn = null)
        where T : class, new() =>
        SpawnExists(onSpawn) ?? new T();

    public static T? SpawnOrCreate<T>(Func<T>? factory = null, Action<T>? onSpawn = null)
        where T : class =>
        SpawnExists(onSpawn) ?? factory?.Invoke();

    public static void Despawn<T>(T? instance, Action<T?>? onDespawn = null)
        where T : class
    {
        onDespawn?.Invoke(instance);
        Despawn((object?)instance);
    }

    /// <summary>Gives an object back under its exact runtime type, after its <see cref="IPoolable.Release"/>.</summary>
    public static void Despawn(object? instance)
    {
        if (instance == null) return;
        if (instance is IPoolable poolable) poolable.Release();
        lock (gate) _container.Push(instance.GetType(), instance);
    }
}
