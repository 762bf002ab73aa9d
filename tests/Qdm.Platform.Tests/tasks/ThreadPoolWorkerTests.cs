/*
 * Checks that one RepeatedWork can be scheduled on the thread pool again and again without the
 * scheduling call allocating. The first run is left unmeasured, and each later one is waited for
 * before the next is handed over.
 */
using Qdm.Platform.Tasks;

namespace Qdm.Platform.Tests.Tasks;

public sealed class ThreadPoolWorkerTests
{
    [Fact]
    public void RepeatedWork_RunsOnAPoolThreadEachTimeItIsHandedOver_AndHandingItOverAllocatesNothing()
    {
        var caller = Environment.CurrentManagedThreadId;
        using var ran = new SemaphoreSlim(0);
        var threads = new List<int>();
        var work = new RepeatedWork(() =>
        {
            lock (threads) threads.Add(Environment.CurrentManagedThreadId);
            ran.Release();
        });
        IWorkerScheduler worker = ThreadPoolWorker.Instance;
        worker.Schedule(work);
        Assert.True(ran.Wait(TimeSpan.FromSeconds(30)), "the first run");

        var bytes = new List<long>();
        for (var i = 0; i < 5; i++)
        {
            // This counter covers the calling thread alone, so what the pool thread allocates
            // while running the work does not count.
            var before = GC.GetAllocatedBytesForCurrentThread();
            worker.Schedule(work);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(ran.Wait(TimeSpan.FromSeconds(30)), "run " + (i + 2));
        }

        // One unmeasured run and five measured ones.
        Assert.Equal(6, threads.Count);
        Assert.DoesNotContain(caller, threads);
        Assert.All(bytes, b => Assert.Equal(0, b));
    }
}
