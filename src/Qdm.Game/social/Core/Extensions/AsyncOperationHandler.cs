namespace SocialAdapter.Core.Extensions;

/// <summary>
/// Waits for an engine operation (a task of the engine's web requests, for instance) and completes with the
/// operation itself once it has finished, however it finished: the caller looks at its outcome.
/// </summary>
public sealed class AsyncOperationHandler<T>
    where T : Task
{
    private readonly T operation;

    public AsyncOperationHandler(T operation)
    {
        this.operation = operation;
        CompletionSource = new TaskCompletionSource<T>();
        operation.ContinueWith(OnAsyncOperationComplete, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public TaskCompletionSource<T> CompletionSource { get; }

    private void OnAsyncOperationComplete(Task finished) => CompletionSource.TrySetResult(operation);
}
