/*
 * Checks an R3 property that can be released and used again. Subscribing delivers the current
 * value at once, each set notifies the observers in subscription order, and Release completes them
 * and clears the value. The class pool relies on that when it takes an instance back.
 */
using R3;
using UniTarnModules.UniCore.Runtime.ObjectPool;
using UniTarnModules.UniCore.Runtime.Rx;

namespace Qdm.Game.Tests.Foundation.Rx;

public sealed class RecycleReactivePropertyTests
{
    [Fact]
    public void NewObserver_GetsTheCurrentValueAtOnce_AndEverySet_EvenAnEqualOne()
    {
        using var property = new RecycleReactiveProperty<int>();
        var first = new List<int>();
        var second = new List<int>();
        // Nothing has been set yet, but the observer still gets the default 0, which is why its
        // list starts with 0 while HasValue is false.
        property.Subscribe(first.Add);
        Assert.False(property.HasValue);

        property.Value = 5;
        property.SetValue(5);
        property.Subscribe(second.Add);

        Assert.Equal([0, 5, 5], first);
        Assert.Equal([5], second);
        Assert.True(property.HasValue);
        Assert.Equal(5, property.CurrentValue);
    }

    [Fact]
    public void DisposedSubscription_HearsNoMore_AndTheOthersKeepTheirOrder()
    {
        using var property = new RecycleReactiveProperty<string>();
        var seen = new List<string>();
        property.Subscribe(v => seen.Add("A" + v));
        var b = property.Subscribe(v => seen.Add("B" + v));
        property.Subscribe(v => seen.Add("C" + v));
        b.Dispose();
        property.Subscribe(v => seen.Add("D" + v));
        // Each subscription delivered an initial value, so the list is emptied to leave just the
        // one broadcast.
        seen.Clear();

        property.Value = "!";

        Assert.Equal(["A!", "C!", "D!"], seen);
    }

    [Fact]
    public void Release_CompletesEveryObserver_AndEmptiesTheProperty_ForReuse()
    {
        var property = new RecycleReactiveProperty<int>();
        var completed = new List<string>();
        var oldSubscription = property.Subscribe(_ => { }, _ => completed.Add("old"));
        property.Value = 3;

        property.Release();
        var reused = new List<int>();
        property.Subscribe(reused.Add, _ => completed.Add("new"));
        // This handle dates from before the release, and disposing it must not detach the new
        // observer, which still has to receive 4.
        oldSubscription.Dispose();
        property.Value = 4;

        Assert.Equal(["old"], completed);
        // The new observer starts at 0 and not 3, so Release wiped the old value.
        Assert.Equal([0, 4], reused);
    }

    [Fact]
    public void GivenBackToTheClassPool_IsReleased()
    {
        var property = new RecycleReactiveProperty<PooledValue>();
        var completed = 0;
        property.Subscribe(_ => { }, _ => completed++);
        property.Value = new PooledValue();

        ClassPool.Despawn(property);

        Assert.Equal(1, completed);
        Assert.False(property.HasValue);
        Assert.Null(property.Value);
        Assert.Same(property, ClassPool.SpawnExists<RecycleReactiveProperty<PooledValue>>());
    }

    [Fact]
    public void AnObserverLeavingDuringANotification_DoesNotBreakIt()
    {
        using var property = new RecycleReactiveProperty<int>();
        var seen = new List<string>();
        IDisposable? self = null;
        self = property.Subscribe(v =>
        {
            seen.Add("A" + v);
            // The handle is assigned by now: the call made during Subscribe carries 0 and skips
            // this branch. B must still hear 1 although A leaves in the middle of that round.
            if (v == 1) self!.Dispose();
        });
        property.Subscribe(v => seen.Add("B" + v));

        property.Value = 1;
        property.Value = 2;

        Assert.Equal(["A0", "B0", "A1", "B1", "B2"], seen);
    }

    /// <summary>
    /// Private to this class, so no other test can put a property of this closed type into the
    /// shared class pool and upset the same-instance check.
    /// </summary>
    private sealed class PooledValue;
}
