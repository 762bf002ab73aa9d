/*
 * Checks where and when code resumes as it hops between the main thread and a worker. Each test
 * posts a procedure to the host's loop and then steps or ticks by hand, comparing what has been
 * noted after every move. The workers are the real thread pool, the host's stepped worker and that
 * same worker set to run inline. A hop back to the main thread is queued there, so it takes a
 * further tick to show.
 */
using System.Runtime.CompilerServices;
using Qdm.Platform.Engine;
using Qdm.Platform.Tasks;

namespace Qdm.Platform.Tests.Tasks;

public sealed class ThreadSwitchTests
{
    [Fact]
    public void SwitchToTheThreadPool_LeavesTheMainThread_AndBackWaitsForTheNextTick()
    {
        var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        int? workerThread = null;
        int? backOn = null;
        // Set once the hop back is queued. Without waiting for it, the second step could come
        // before the pool thread has posted, and "back" would be missing.
        using var posted = new ManualResetEventSlim();
        host.Loop.Context.Post(_ => Procedure(), null);

        async void Procedure()
        {
            seen.Add("main");
            await ThreadSwitch.ToWorker(ThreadPoolWorker.Instance);
            // The worker part leaves the list alone and writes just this variable; the test reads
            // it after the event, which orders the two threads.
            workerThread = Environment.CurrentManagedThreadId;
            await new SignalAfterPosting(ThreadSwitch.ToMainThread(host.Loop.Context), posted);
            backOn = Environment.CurrentManagedThreadId;
            seen.Add("back");
        }

        host.Step();
        posted.Wait();
        Assert.Equal(["main"], seen);
        Assert.NotEqual(mainThread, workerThread);

        host.Step();

        Assert.Equal(["main", "back"], seen);
        Assert.Equal(mainThread, backOn);
    }

    [Fact]
    public async Task AwaitStartedOnTheMainThread_ResumesThereAtTheNextTick_WhenAWorkerCompletesIt()
    {
        var host = new HeadlessHost();
        var pending = new TaskCompletionSource<int>();
        var resumed = new List<(int Value, int Thread)>();
        host.Loop.Context.Post(_ => Procedure(), null);

        async void Procedure()
        {
            var value = await pending.Task;
            resumed.Add((value, Environment.CurrentManagedThreadId));
        }

        host.Step();
        // SetResult runs on a pool thread, but the await captured the loop's context, so the
        // continuation is posted rather than run in place. That is why the list is still empty
        // right after.
        await Task.Run(() => pending.SetResult(7));
        Assert.Empty(resumed);

        // The thread that ticks is the main thread.
        var mainThread = Environment.CurrentManagedThreadId;
        host.Step();

        Assert.Equal([(7, mainThread)], resumed);
    }

    /// <summary>
    /// A host step ticks the loop first and then runs the worker's queue. The test begins with the
    /// two halves called separately, to see the state between them.
    /// </summary>
    [Fact]
    public void SwitchToTheSteppedWorker_RunsAtTheStep_AwaitsThereStayOnTheWorker_AndBackWaitsForTheNextTick()
    {
        var host = new HeadlessHost();
        var seen = new List<string>();
        var read = new TaskCompletionSource<int>();
        host.Loop.Context.Post(_ => Unawaited.Start(Procedure, "the procedure"), null);

        async Task Procedure()
        {
            seen.Add("main");
            await ThreadSwitch.ToWorker(host.Worker);
            seen.Add(On("worker"));
            // A completion handed in from the main thread (a store's callback) resumes the worker part on the worker.
            var value = await read.Task;
            seen.Add(On("read " + value));
            await ThreadSwitch.ToMainThread(host.Loop.Context);
            seen.Add(On("back"));
        }

        // Compares contexts, not thread ids, because the stepped worker and the main loop share
        // the test's thread here.
        string On(string step) => step + (SynchronizationContext.Current == host.Worker ? " on the worker" : SynchronizationContext.Current == host.Loop.Context ? " on main" : " elsewhere");

        // A bare tick leaves the worker's queue alone, so the hop to the worker is still counted
        // as pending.
        host.Loop.Tick();
        Assert.Equal(["main"], seen);
        Assert.Equal(1, host.Worker.PendingCount);

        host.Worker.RunPending();
        Assert.Equal(["main", "worker on the worker"], seen);

        host.Loop.Context.Post(_ => read.SetResult(5), null);
        // One step does both parts: the tick completes the read, which queues the continuation on
        // the worker, and the worker then runs it. The hop back is posted after this step's tick
        // has passed, so it waits for the next one.
        host.Step();
        Assert.Equal(["main", "worker on the worker", "read 5 on the worker"], seen);

        // The worker runs on the test's thread, which is also the main thread: the hop back still waits.
        host.Step();
        Assert.Equal(["main", "worker on the worker", "read 5 on the worker", "back on main"], seen);
    }

    [Fact]
    public void AnInlineWorker_RunsTheWorkerPartAtOnce_InItsOwnContext()
    {
        var host = new HeadlessHost();
        host.Worker.Inline = true;
        var seen = new List<string>();
        host.Loop.Context.Post(_ => Unawaited.Start(Procedure, "the procedure"), null);

        async Task Procedure()
        {
            await ThreadSwitch.ToWorker(host.Worker);
            seen.Add(SynchronizationContext.Current == host.Worker ? "worker" : "elsewhere");
            await ThreadSwitch.ToMainThread(host.Loop.Context);
            seen.Add(SynchronizationContext.Current == host.Loop.Context ? "main" : "elsewhere");
        }

        // Inline, the worker part runs inside this tick and leaves nothing pending. The hop back
        // is still posted, and work posted during a tick waits for the following one.
        host.Loop.Tick();
        Assert.Equal(["worker"], seen);
        Assert.Equal(0, host.Worker.PendingCount);
        host.Loop.Tick();
        Assert.Equal(["worker", "main"], seen);
    }

    /// <summary>
    /// If a tick also ran what was posted during it, work that posts itself again would keep that
    /// tick from ending.
    /// </summary>
    [Fact]
    public void WorkPostedWhilePumping_WaitsForTheNextTick()
    {
        var host = new HeadlessHost();
        var seen = new List<int>();
        host.Loop.Context.Post(_ =>
        {
            seen.Add(1);
            host.Loop.Context.Post(_ => seen.Add(2), null);
        }, null);

        host.Step();
        Assert.Equal([1], seen);
        host.Step();

        Assert.Equal([1, 2], seen);
    }

    // Lets the test know the continuation has been handed to the main thread before it ticks again.
    private readonly struct SignalAfterPosting(ThreadSwitch.MainThreadAwaitable inner, ManualResetEventSlim posted)
        : INotifyCompletion
    {
        /// <summary>
        /// Acts as its own awaiter, so the await goes through the OnCompleted below.
        /// </summary>
        public SignalAfterPosting GetAwaiter() => this;

        /// <summary>
        /// Were this true, the await would go straight on without calling OnCompleted, and the
        /// event would stay unset.
        /// </summary>
        public bool IsCompleted => inner.IsCompleted;

        public void OnCompleted(Action continuation)
        {
            // The continuation is handed over before the event is set; the other way round, the
            // test could tick before there was anything to run.
            inner.OnCompleted(continuation);
            posted.Set();
        }

        public void GetResult() => inner.GetResult();
    }
}
