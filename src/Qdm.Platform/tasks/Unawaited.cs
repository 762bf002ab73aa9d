using Qdm.Platform.Logging;

namespace Qdm.Platform.Tasks;

/// <summary>
/// The one way the game starts work that nobody awaits (a button's procedure, a loop for the life of the
/// process): a failure is written to the game log naming the work, never lost with the task.
/// </summary>
public static class Unawaited
{
    /// <summary>
    /// Starts <paramref name="work"/> here, up to its first await. A failure, also one thrown before the work
    /// returned its task, is logged as an unhandled error: "Unhandled error in <paramref name="what"/>: message".
    /// A cancellation ends it quietly.
    /// </summary>
    public static void Start(Func<Task> work, string what)
    {
        ArgumentNullException.ThrowIfNull(work);
        Task task;
        try
        {
            task = work();
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception e)
        {
            Log(e, what);
            return;
        }

        if (task.IsCompleted)
        {
            Observe(task, what);
            return;
        }
        task.ContinueWith(
            static (done, state) => Observe(done, (string)state!),
            what,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private static void Observe(Task task, string what)
    {
        if (task.IsFaulted) Log(task.Exception!.GetBaseException(), what);
    }

    private static void Log(Exception e, string what) => EngineLog.Exception(e, "Unhandled error in " + what + ": " + e.Message);
}
