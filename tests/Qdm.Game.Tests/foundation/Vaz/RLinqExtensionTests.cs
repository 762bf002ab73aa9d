/*
 * Tests two ways of running an action over a sequence: ForEach at once, and ForEachAsync one task
 * at a time. Both must visit in order, stop at the first failure and dispose the enumerator. The
 * asynchronous order is checked with tasks that the test completes by hand, after removing the
 * synchronization context so that continuations run inside SetResult. Sequence reports through a
 * flag that its enumerator has been finished.
 */
using System.Collections;
using Vaz;

namespace Qdm.Game.Tests.Foundation.Vaz;

public sealed class RLinqExtensionTests
{
    [Fact]
    public void ForEach_VisitsInOrder_AndDisposesTheEnumeratorAlsoWhenTheActionThrows()
    {
        var done = new Sequence(1, 2, 3);
        var seen = new List<int>();
        done.ForEach(seen.Add);

        var failing = new Sequence(1, 2, 3);
        // The action throws at 2, leaving the enumerator midway, so the Disposed flag checked
        // below can only come from an explicit disposal.
        Assert.Throws<InvalidOperationException>(() => failing.ForEach(x => { if (x == 2) throw new InvalidOperationException(); }));

        Assert.Equal([1, 2, 3], seen);
        Assert.True(done.Disposed);
        Assert.True(failing.Disposed);
    }

    [Fact]
    public void ForEachAsync_StartsEachElementAfterThePreviousFinished()
    {
        // Without a context the continuations run as each task completes, so the steps can be watched.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            StepThrough();
        }
        finally
        {
            // The thread goes back to the test runner, so its context is restored even when an
            // assertion fails.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private static void StepThrough()
    {
        var pending = new[] { new TaskCompletionSource(), new TaskCompletionSource(), new TaskCompletionSource() };
        var started = new List<int>();
        var sequence = new Sequence(0, 1, 2);

        var all = sequence.ForEachAsync(i =>
        {
            started.Add(i);
            return pending[i].Task;
        });
        Assert.Equal([0], started);
        // The continuation runs inside this call, so element 1 has started by the time it returns.
        // The same holds for the next one, and the whole task finishes only with the third.
        pending[0].SetResult();
        Assert.Equal([0, 1], started);
        Assert.False(all.IsCompleted);
        pending[1].SetResult();
        Assert.Equal([0, 1, 2], started);
        pending[2].SetResult();

        Assert.True(all.IsCompletedSuccessfully);

        Assert.Equal([0, 1, 2], started);
        Assert.True(sequence.Disposed);
    }

    [Fact]
    public async Task ForEachAsync_FailsWithTheFirstFailure_AndVisitsNoMore()
    {
        var started = new List<int>();
        var sequence = new Sequence(0, 1, 2);

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => sequence.ForEachAsync(i =>
        {
            started.Add(i);
            // Element 0 succeeds at once and element 1 returns a failed task, so element 2 is
            // never started.
            return i == 1 ? Task.FromException(new InvalidOperationException("second")) : Task.CompletedTask;
        }));

        Assert.Equal("second", error.Message);
        Assert.Equal([0, 1], started);
        Assert.True(sequence.Disposed);
    }

    private sealed class Sequence(params int[] items) : IEnumerable<int>
    {
        public bool Disposed { get; private set; }

        public IEnumerator<int> GetEnumerator()
        {
            try
            {
                foreach (var item in items) yield return item;
            }
            finally
            {
                // Runs when the items are used up or when the enumerator is disposed midway. After
                // an early stop, only disposing the enumerator sets the flag.
                Disposed = true;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
