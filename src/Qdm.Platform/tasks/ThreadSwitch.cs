using System.Runtime.CompilerServices;

namespace Qdm.Platform.Tasks;

/// <summary>Awaitable switches between the main thread and the thread pool.</summary>
public static class ThreadSwitch
{
    /// <summary><c>await ThreadSwitch.ToWorker()</c> continues on a thread-pool thread.</summary>
    public static WorkerAwaitable ToWorker() => default;

    /// <summary><c>await ThreadSwitch.ToMainThread(context)</c> continues at the context's next pump.</summary>
    public static MainThreadAwaitable ToMainThread(MainThreadSynchronizationContext context) => new(context);

    public readonly struct WorkerAwaitable : INotifyCompletion
    {
        public WorkerAwaitable GetAwaiter() => this;

        // Always hop, even from a pool thread, so the code after the await never runs inside the caller's frame.
        public bool IsCompleted => false;

        public void OnCompleted(Action continuation) =>
            ThreadPool.UnsafeQueueUserWorkItem(static c => c(), continuation, preferLocal: false);

        public void GetResult()
        {
        }
    }

    public readonly struct MainThreadAwaitable(MainThreadSynchronizationContext context) : INotifyCompletion
    {
        public MainThreadAwaitable GetAwaiter() => this;

        public bool IsCompleted => context.IsMainThread;

        public void OnCompleted(Action continuation) => context.Post(static c => ((Action)c!)(), continuation);

        public void GetResult()
        {
        }
    }
}
