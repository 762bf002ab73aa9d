/*
 * Runs the pool API against a headless scene: spawning, giving back, reuse, capacity, preloading,
 * and what happens when copies or pools are destroyed. xUnit builds a new instance of this class
 * per test case, so each starts with its own host and scene. Calling CreatePool for a template
 * that already has a pool returns that pool, and the tests use this to look at its counters.
 * Destruction is checked only after a host step, so a step has to come between Destroy or Despawn
 * and the IsAlive check.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using UniTarnModules.UniCore.Runtime.ObjectPool;
using UniTarnModules.UniCore.Runtime.ObjectPool.Interfaces;
using Pool = UniTarnModules.UniCore.Runtime.ObjectPool.ObjectPool;

namespace Qdm.Game.Tests.Foundation.ObjectPool;

public sealed class ObjectPoolTests
{
    private readonly HeadlessHost host = new();
    private readonly Template coin = new("Coin", _ => { });

    private Scene Scene => host.Scene;

    /// <summary>
    /// Counts Release calls, so a test can tell that despawning reached the component and did so
    /// exactly once.
    /// </summary>
    private sealed class Marker : Component, IPoolable
    {
        public int Released { get; private set; }

        public void Release() => Released++;
    }

    [Fact]
    public void SpawnDespawnSpawn_ReusesTheOneCopy_ActiveAgain_AtTheNewPlace()
    {
        var first = Pool.Spawn(Scene, coin, new Vector3(1, 0, 0), Quaternion.Identity, false)!;
        Pool.Despawn(first);
        Assert.False(first.ActiveSelf);

        var second = Pool.Spawn(Scene, coin, new Vector3(0, 2, 0), Quaternion.Identity, false);

        Assert.Same(first, second);
        Assert.True(second!.ActiveSelf);
        Assert.Equal(new Vector3(0, 2, 0), second.Transform.Position);
        // CreatePool returns the existing pool here, so a Total of 1 proves that the second spawn
        // made no new copy.
        Assert.Equal(1, Pool.CreatePool(Scene, coin)!.Total);
        Assert.Equal("Coin", Pool.GetTemplateName(second));
    }

    [Fact]
    public void APoolAtItsCapacity_GivesNothing_UntilACopyComesBack()
    {
        // With a capacity of 2, the two live copies use up the pool and the third spawn gives
        // null. Handing back a frees that same copy for the next spawn.
        Pool.CreatePool(Scene, coin)!.Capacity = 2;
        var a = Pool.Spawn(Scene, coin);
        Assert.NotNull(Pool.Spawn(Scene, coin));

        Assert.Null(Pool.Spawn(Scene, coin));
        Pool.Despawn(a);
        Assert.Same(a, Pool.Spawn(Scene, coin));
    }

    [Fact]
    public void DespawningAnObjectNoPoolMade_DestroysIt()
    {
        var stray = Scene.CreateObject("stray");

        // With no pool to return to, Despawn falls back to destroying the object, and the step
        // lets that take effect.
        Pool.Despawn(stray);
        host.Step();

        Assert.False(stray.IsAlive);
    }

    [Fact]
    public void CreatePool_Preloads_AndTopsUpTheCache()
    {
        var pool = Pool.CreatePool(Scene, coin, 3)!;
        Assert.Equal(3, pool.Total);
        Assert.Equal(3, pool.Cached);

        // The count is a target, not an addition: the pool holds 3 copies, so asking for 5 makes 2
        // more, not 5 more.
        Assert.Same(pool, Pool.CreatePool(Scene, coin, 5));
        Assert.Equal(5, pool.Total);
        Assert.Equal(5, pool.Cached);
        // Cached copies are inactive scene roots, not children of the pool object, which itself
        // sits under PoolsRootObject. Destroying a pool therefore does not remove them through the
        // hierarchy.
        Assert.Equal(5, Scene.Roots.Count(r => r.SceneObject.Name == "Coin" && !r.SceneObject.ActiveSelf));
        Assert.Equal("PoolsRootObject", pool.Transform.Parent!.SceneObject.Name);
    }

    [Fact]
    public void DestroyingAnyPool_MakesLiveCopiesBeDestroyedOnDespawn()
    {
        var other = new Template("Gem", _ => { });
        var live = Pool.Spawn(Scene, coin)!;
        var gemPool = Pool.CreatePool(Scene, other)!;

        Scene.Destroy(gemPool.SceneObject);
        host.Step();
        // The live coin comes from a different pool than the destroyed one, yet losing the Gem
        // pool is enough for its despawn to destroy it instead of caching it.
        Pool.Despawn(live);
        host.Step();

        Assert.False(live.IsAlive);
        Assert.DoesNotContain(gemPool, Pool.AllPools(Scene));
        // A destroyed pool must not be handed out again, so asking for its template has to build a
        // new one.
        Assert.NotSame(gemPool, Pool.CreatePool(Scene, other));
    }

    [Fact]
    public void ADestroyedPool_TakesItsPreloadedAndGivenBackCopiesWithIt()
    {
        var pool = Pool.CreatePool(Scene, coin, 3)!;
        // This takes one of the three preloaded copies, so after the despawn the pool owns both
        // untouched copies and one that has been in use.
        var back = Pool.Spawn(Scene, coin)!;
        Pool.Despawn(back);

        Scene.Destroy(pool.SceneObject);
        host.Step();

        Assert.DoesNotContain(Scene.Roots, r => r.SceneObject.Name == "Coin");
        Assert.False(back.IsAlive);
        // No copy survives, so a link left here would be an entry for a dead object.
        Assert.Equal(0, Pool.LinkCount(Scene));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASceneLoad_LeavesNoDestroyedCopiesInTheMaps(bool poolsKeptOnLoad)
    {
        Scene.RegisterScene("Level", _ => { });
        var board = Scene.CreateObject("Board");
        var copies = Enumerable.Range(0, 100).Select(_ => Pool.Spawn(Scene, coin, Vector3.Zero, Quaternion.Identity, board.Transform, false)!).ToList();
        // Ten copies go back to the pool before the load, which leaves 90 under the board to be
        // destroyed along with it.
        foreach (var copy in copies.Take(10)) Pool.Despawn(copy);
        if (poolsKeptOnLoad) Scene.KeepOnLoad(Pool.CreatePool(Scene, coin)!.SceneObject);

        Scene.LoadScene("Level");
        host.Step();
        var next = Enumerable.Range(0, 40).Select(_ => Pool.Spawn(Scene, coin)).ToList();

        // The 90 copies that went with the board, and (with the pools gone) the 10 given back, are forgotten
        // by the time the maps have grown again: only the 40 live copies are held.
        Assert.All(next, copy => Assert.True(copy!.IsAlive));
        // The count is 40 in both cases, so cached copies that outlive the load must be reused by
        // the new spawns; left idle, they would push it above 40.
        Assert.Equal(40, Pool.LinkCount(Scene));
    }

    [Fact]
    public void NullTemplates_AreReported()
    {
        using var _ = EngineLog.Capture(out var log);

        Assert.Null(Pool.Spawn(Scene, null));
        Assert.Null(Pool.CreatePool(Scene, null));
        var pool = Pool.CreatePool(Scene, coin)!;
        // The pool is still found by coin but has nothing left to copy, so the spawn has to give
        // null instead of failing.
        pool.Template = null;
        Assert.Null(Pool.Spawn(Scene, coin));

        // Three calls above return null but only two errors are expected, so one of the refusals
        // is silent.
        Assert.Equal(["Attempting to spawn a null prefab", "Attempting to spawn null"], log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ACachedCopyDestroyedMeanwhile_IsReportedAndSkipped()
    {
        using var _ = EngineLog.Capture(out var log);
        var pool = Pool.CreatePool(Scene, coin, 2)!;
        var copies = Scene.Roots.Select(r => r.SceneObject).Where(o => o.Name == "Coin").ToList();
        // The later of the two cached copies is destroyed. Spawn meets that dead entry before the
        // live one, so the cache is taken from its end.
        Scene.Destroy(copies[1]);
        host.Step();

        var spawned = Pool.Spawn(Scene, coin);

        Assert.Same(copies[0], spawned);
        Assert.Equal(["The Coin pool contained a null cache entry"], log.Messages(LogLevel.Error));
        // Both entries are used up: the dead one is dropped and the live one is handed out.
        Assert.Equal(0, pool.Cached);
    }

    [Fact]
    public void ComponentForms_GiveTheCopysComponent_OrSendItBack()
    {
        var marked = new Template<Marker>("Marked", root => root.AddComponent<Marker>());

        var marker = Pool.Spawn(Scene, marked)!;
        Assert.NotNull(marker);
        Pool.Despawn(marker, delay: 5f);
        // The delay of 5 holds nothing back: with no step in between, Release has already run once
        // and the copy is inactive.
        Assert.Equal(1, marker.Released);
        Assert.False(marker.SceneObject.ActiveSelf);

        // The coin has no Marker, so the caller gets null. The copy made for the attempt goes back
        // to the pool, hence one cached, and is not left active in the scene.
        Assert.Null(Pool.Spawn<Marker>(Scene, coin));
        Assert.Equal(1, Pool.CreatePool(Scene, coin)!.Cached);
    }

    [Fact]
    public void SpawnUnderAParent_PlacesTheCopyLocally()
    {
        var parent = Scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var copy = Pool.Spawn(Scene, coin, new Vector3(1, 0, 0), Quaternion.Identity, parent.Transform, stayWorld: true)!;
        Pool.Despawn(copy);
        // Without stayWorld the position is read relative to the parent, so the parent's 10 plus
        // the local 2 gives a world X of 12. Using a returned copy also shows that its earlier
        // placement does not add up.
        var again = Pool.Spawn(Scene, coin, new Vector3(2, 0, 0), Quaternion.Identity, parent.Transform, stayWorld: false)!;

        Assert.Same(parent.Transform, again.Transform.Parent);
        Assert.Equal(new Vector3(12, 0, 0), again.Transform.Position);
    }

    [Fact]
    public void RemovedFromThePool_ACopyIsDestroyedOnDespawn()
    {
        var copy = Pool.Spawn(Scene, coin)!;

        // This cuts the copy's link to its pool, so the name lookup finds nothing and Despawn
        // treats the copy like an object no pool made.
        Pool.RemoveFromPool(copy);
        Assert.Null(Pool.GetTemplateName(copy));
        Pool.Despawn(copy);
        host.Step();

        Assert.False(copy.IsAlive);
    }

    [Fact]
    public void PooledBodies_StopWhenTheyGoBack()
    {
        var ball = new Template("Ball", root =>
        {
            // Gravity is off for both bodies and no step runs between setting the velocities and
            // the checks, so only the despawn can have zeroed them.
            root.AddComponent<Rigidbody>(b => b.UseGravity = false);
            root.AddComponent<PooledPhysicsBody>();
            root.AddComponent<Rigidbody2D>(b => b.GravityScale = 0f);
            root.AddComponent<PooledPhysicsBody2D>();
        });
        var copy = Pool.Spawn(Scene, ball)!;
        copy.GetComponent<Rigidbody>()!.Velocity = Vector3.One;
        copy.GetComponent<Rigidbody>()!.AngularVelocity = Vector3.One;
        copy.GetComponent<Rigidbody2D>()!.Velocity = Vector2.One;
        copy.GetComponent<Rigidbody2D>()!.AngularVelocity = 90f;

        Pool.Despawn(copy);

        Assert.Equal(Vector3.Zero, copy.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(Vector3.Zero, copy.GetComponent<Rigidbody>()!.AngularVelocity);
        Assert.Equal(Vector2.Zero, copy.GetComponent<Rigidbody2D>()!.Velocity);
        Assert.Equal(0f, copy.GetComponent<Rigidbody2D>()!.AngularVelocity);
    }
}
