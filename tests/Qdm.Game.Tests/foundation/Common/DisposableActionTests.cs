/*
 * Checks the life cycle of DisposableAction, an object that runs a given action when disposed.
 * Initialize sets the action, the first Dispose runs it and sets IsDisposed, and Release drops it
 * without running it.
 */
using UniTarnModules.UniCore.Runtime.Common;
using UniTarnModules.UniCore.Runtime.ObjectPool;

namespace Qdm.Game.Tests.Foundation.Common;

public sealed class DisposableActionTests
{
    [Fact]
    public void DisposingTwice_RunsTheActionOnce()
    {
        var runs = 0;
        var action = new DisposableAction();
        action.Initialize(() => runs++);

        action.Dispose();
        action.Dispose();

        Assert.Equal(1, runs);
        Assert.True(action.IsDisposed);
    }

    [Fact]
    public void WithoutAnAction_CanBeDisposed()
    {
        var action = new DisposableAction();
        // A null action is allowed: Dispose then only sets the flag.
        action.Initialize(null);

        action.Dispose();

        Assert.True(action.IsDisposed);
    }

    [Fact]
    public void Release_ClearsTheAction_AndKeepsTheDisposedFlag()
    {
        var runs = 0;
        var action = new DisposableAction();
        action.Initialize(() => runs++);

        action.Release();
        Assert.False(action.IsDisposed);
        // Release has cleared the action, so this Dispose has nothing to run and the count stays
        // 0.
        action.Dispose();

        Assert.Equal(0, runs);
    }

    [Fact]
    public void AStaleHolderDisposingAgain_DoesNotRunTheNextOwnersAction()
    {
        var firstRuns = 0;
        var secondRuns = 0;
        var first = ClassPool.Spawn<DisposableAction>();
        first.Initialize(() => firstRuns++);
        first.Dispose();

        var second = ClassPool.Spawn<DisposableAction>();
        second.Initialize(() => secondRuns++);
        // The first holder disposes its old reference again. Had the earlier Dispose put the
        // object back in the pool, second could be that same object and this call would run its
        // new owner's action.
        first.Dispose();

        Assert.NotSame(first, second);
        Assert.Equal(1, firstRuns);
        Assert.Equal(0, secondRuns);
        Assert.False(second.IsDisposed);
    }
}
