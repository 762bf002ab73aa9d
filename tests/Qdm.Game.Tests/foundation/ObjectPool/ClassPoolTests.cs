/*
 * Checks the process-wide ClassPool, which keeps returned objects in a stack per exact runtime
 * type, and the containers that can hold such stacks. Despawn releases a poolable object and then
 * stacks it; Spawn hands out the last one stacked or makes a new one, while SpawnExists returns
 * null when there is none. SpawnOrCreate takes a factory for the empty case. The last test works
 * on the pool from several threads to show that objects are neither lost nor given to two holders.
 */
using UniTarnModules.UniCore.Runtime.ObjectPool;
using UniTarnModules.UniCore.Runtime.ObjectPool.Interfaces;

namespace Qdm.Game.Tests.Foundation.ObjectPool;

// The pool is process-wide: each test pools a type of its own so parallel tests cannot meet in it.
public sealed class ClassPoolTests
{
    [Fact]
    public void TheLastGivenBack_IsHandedOutFirst_ThenNewOnesAreMade()
    {
        var a = new Lifo();
        var b = new Lifo();
        ClassPool.Despawn(a);
        ClassPool.Despawn(b);

        Assert.Same(b, ClassPool.Spawn<Lifo>());
        Assert.Same(a, ClassPool.Spawn<Lifo>());
        // Both stacked objects are taken by now, so the pool has to create one.
        var made = ClassPool.Spawn<Lifo>();
        Assert.NotSame(a, made);
        Assert.NotSame(b, made);
    }

    [Fact]
    public void Poolable_IsReleasedOncePerGiveBack_BeforeItIsStacked()
    {
        var item = new Releasable();

        ClassPool.Despawn(item);
        Assert.Equal(1, item.Releases);
        Assert.Same(item, ClassPool.Spawn<Releasable>());
        // Release runs again on the second give-back, so an object is cleaned for each use and not
        // just the first time.
        ClassPool.Despawn(item);

        Assert.Equal(2, item.Releases);
    }

    [Fact]
    public void OnSpawn_RunsForARecycledObjectOnly()
    {
        var spawned = new List<OnSpawnItem>();
        var recycled = new OnSpawnItem();
        ClassPool.Despawn(recycled);

        ClassPool.Spawn<OnSpawnItem>(spawned.Add);
        // The stack is empty now, so this call creates an object and skips the callback; that is
        // why only the recycled one is in the list.
        ClassPool.Spawn<OnSpawnItem>(spawned.Add);

        Assert.Equal([recycled], spawned);
    }

    [Fact]
    public void LookupIsByExactRuntimeType()
    {
        var derived = new Derived();
        // The type argument says Base, but the object is stacked under its own type, Derived. A
        // request for Base therefore does not find it.
        ClassPool.Despawn<Base>(derived);

        Assert.Null(ClassPool.SpawnExists<Base>());
        Assert.IsType<Base>(ClassPool.Spawn<Base>());
        Assert.Same(derived, ClassPool.SpawnExists<Derived>());
    }

    [Fact]
    public void SpawnOrCreate_UsesTheFactoryOnlyWhenNothingIsStacked()
    {
        var onSpawn = 0;

        // With neither a stacked object nor a factory the result is null, whereas Spawn would
        // create one.
        Assert.Null(ClassPool.SpawnOrCreate<Created>());
        var made = ClassPool.SpawnOrCreate(() => new Created(), _ => onSpawn++);
        // The object was just made by the factory, so the spawn callback has not run. It runs only
        // for the recycled object below.
        Assert.Equal(0, onSpawn);
        ClassPool.Despawn(made);

        Assert.Same(made, ClassPool.SpawnOrCreate(() => new Created(), _ => onSpawn++));
        Assert.Equal(1, onSpawn);
    }

    [Fact]
    public void TypedDespawnOfNull_CallsOnDespawn_AndStoresNothing()
    {
        var seen = new List<NullItem?>();

        // The type argument has to be written out because null gives the compiler nothing to infer
        // it from.
        ClassPool.Despawn<NullItem>(null, seen.Add);

        Assert.Equal([null], seen);
        Assert.Null(ClassPool.SpawnExists<NullItem>());
    }

    [Fact]
    public void FailingRelease_ReachesTheCaller_AndTheObjectIsNotStacked()
    {
        var item = new FailingRelease();

        // Release is called before stacking, so its exception leaves the pool unchanged: an object
        // that could not be cleaned is not handed out again.
        Assert.Throws<InvalidOperationException>(() => ClassPool.Despawn(item));

        Assert.Null(ClassPool.SpawnExists<FailingRelease>());
    }

    [Fact]
    public void DummyContainer_KeepsNothing()
    {
        var container = new DummyPoolContainer();

        // The push is accepted without error but dropped, so a later Pop finds nothing.
        container.Push(typeof(Lifo), new Lifo());

        Assert.False(container.Contains(typeof(Lifo)));
        Assert.Null(container.Pop(typeof(Lifo)));
    }

    [Fact]
    public void Container_CountsPerType_InOrderOfFirstPush()
    {
        var container = new ClassPoolContainer();

        container.Push(typeof(string), "a");
        container.Push(typeof(int), 1);
        container.Push(typeof(string), "b");

        // The second string joins the existing entry, so string stays ahead of int and its count
        // becomes 2.
        Assert.Equal([typeof(string), typeof(int)], container.Items.Select(i => i.Type));
        Assert.Equal(2, container.Items[0].Count);
        Assert.Equal("b", container.Pop(typeof(string)));
        Assert.Equal("a", container.Pop(typeof(string)));
        Assert.False(container.Contains(typeof(string)));
        Assert.Null(container.Pop(typeof(string)));
        // A type that was never pushed gives null, the same as one whose stack has been emptied.
        Assert.Null(container.Pop(typeof(double)));
    }

    [Fact]
    public async Task WorkersAndMainThread_NeverLoseNorShareAnObject()
    {
        // Five loops run at once, four workers and the test's own thread, and each holds at most
        // one object, so 64 are plenty.
        var items = Enumerable.Range(0, 64).Select(_ => new Shared()).ToList();
        foreach (var item in items) ClassPool.Despawn(item);

        void Churn()
        {
            for (var i = 0; i < 5_000; i++)
            {
                var item = ClassPool.SpawnExists<Shared>();
                if (item == null) continue;
                // Exchange returns the former value. A 1 here would mean that another thread holds
                // the same object at this moment.
                Assert.Equal(0, Interlocked.Exchange(ref item.InUse, 1));
                // The mark must be cleared before the object goes back; afterwards another thread
                // may already have taken it and would read the 1.
                Interlocked.Exchange(ref item.InUse, 0);
                ClassPool.Despawn(item);
            }
        }

        var workers = Enumerable.Range(0, 4).Select(_ => Task.Run(Churn)).ToList();
        Churn();
        await Task.WhenAll(workers);

        // Draining the pool checks both faults: Add returns false if an object was stacked twice,
        // and the final count falls short of 64 if one was lost.
        var left = new HashSet<Shared>();
        while (ClassPool.SpawnExists<Shared>() is { } item) Assert.True(left.Add(item));
        Assert.Equal(items.Count, left.Count);
    }

    private sealed class Lifo;

    private sealed class OnSpawnItem;

    private sealed class Created;

    private sealed class NullItem;

    private class Base;

    private sealed class Derived : Base;

    private sealed class Shared
    {
        /// <summary>
        /// A field and not a property, because Interlocked.Exchange needs a reference to the
        /// variable.
        /// </summary>
        public int InUse;
    }

    private sealed class Releasable : IPoolable
    {
        public int Releases { get; private set; }

        public void Release() => Releases++;
    }

    private sealed class FailingRelease : IPoolable
    {
        public void Release() => throw new InvalidOperationException("cannot clean");
    }
}
