using System.Runtime.CompilerServices;
using Qdm.Platform.Engine;
using Qdm.Platform.Tasks;

namespace Qdm.Platform.Tests.Tasks;

public sealed class ThreadSwitchTests
{
    [Fact]
    public void SwitchToWorker_LeavesTheMainThread_AndBackWaitsForTheNextTick()
    {
        var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        int? workerThread = null;
        int? backOn = null;
        using var posted = new ManualResetEventSlim();
        host.Loop.Context.Post(_ => Procedure(), null);

        async void Procedure()
        {
            seen.Add("main");
            await ThreadSwitch.ToWorker();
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
        await Task.Run(() => pending.SetResult(7));
        Assert.Empty(resumed);

        // The thread that ticks is the main thread.
        var mainThread = Environment.CurrentManagedThreadId;
        host.Step();

        Assert.Equal([(7, mainThread)], resumed);
    }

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
        public SignalAfterPosting GetAwaiter() => this;

        public bool IsCompleted => inner.IsCompleted;

        public void OnCompleted(Action continuation)
        {
            inner.OnCompleted(continuation);
            posted.Set();
        }

        public void GetResult() => inner.GetResult();
    }
}
