namespace SocialAdapter.Core.Extensions;

public static class AsyncOperationExtensions
{
    /// <summary>A task that completes with the operation when the operation has finished, failed or not; no time-out.</summary>
    public static Task<T> ToTask<T>(this T operation)
        where T : Task => new AsyncOperationHandler<T>(operation).CompletionSource.Task;
}
