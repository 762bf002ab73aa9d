using System.Runtime.CompilerServices;

namespace Qdm.Platform.Tasks;

/// <summary>Awaitable switches between the main thread and a worker.</summary>
public static class ThreadSwitch
{
    /// <summary><c>await ThreadSwitch.ToWorker(worker)</c> continues on the worker (a thread-pool thread in the window).</summary>
    public static WorkerAwaitable ToWorker(IWorkerScheduler worker) => new(worker);

    /// <summary><c>await ThreadSwitch.ToMainThread(context)</c> continues at the context's next pump.</summary>
    public static MainThreadAwaitable ToMainThread(MainThreadSynchronizationContext context) => new(context);

    public readonly struct WorkerAwaitable(IWorkerScheduler worker) : INotifyCompletion
    {
        public WorkerAwaitable GetAwaiter() => this;

        // Always hop, even from a pool thread, so the code after the await never runs inside the caller's frame.
        public bool IsCompleted => false;

        public void OnCompleted(Action continuation) => worker.Schedule(continuation);

        public void GetResult()
        {
        }
    }

    public readonly struct MainThreadAwaitable(MainThreadSynchronizationContext context) : INotifyCompletion
    {
        public MainThreadAwaitable GetAwaiter() => this;

        // On the main thread and in its context: a stepped worker runs on the test's thread, which is the main
        // thread too, and code there still has to hop back.
        public bool IsCompleted => context.IsMainThread && ReferenceEquals(SynchronizationContext.Current, context);

        public void OnCompleted(Action continuation) => context.Post(static c => ((Action)c!)(), continuation);

        public void GetResult()
        {
        }
    }
}
