/*
 * Checks what becomes of work started through Unawaited, where no caller holds the task. Failures
 * have to reach the captured log as one entry each, while success and cancellation leave it empty.
 * The logs are read straight after the last completion, so the outcome has to be handled by then,
 * without a later tick or wait.
 */
using Qdm.Platform.Logging;
using Qdm.Platform.Tasks;

namespace Qdm.Platform.Tests.Tasks;

public sealed class UnawaitedTests
{
    [Theory]
    [InlineData("throws before it returns its task")]
    [InlineData("returns a faulted task")]
    [InlineData("fails after it was started")]
    public void AFailure_IsLoggedOnceAsAnUnhandledErrorNamingTheWork(string how)
    {
        using var _ = EngineLog.Capture(out var log);
        var later = new TaskCompletionSource();
        var failure = new InvalidOperationException("broke");

        // Covers a throw before any task exists, a task already faulted on return, and a task that
        // faults later.
        Unawaited.Start(
            how switch
            {
                "throws before it returns its task" => () => throw failure,
                "returns a faulted task" => () => Task.FromException(failure),
                _ => () => later.Task,
            },
            "the test's work");
        // Matters to the third case, whose work returned this task. In the other two nothing given
        // to Start uses it, so it adds no second entry.
        later.TrySetException(failure);

        var entry = Assert.Single(log.Entries);
        Assert.Equal((LogLevel.Exception, "Unhandled error in the test's work: broke"), (entry.Level, entry.Message));
    }

    [Fact]
    public void WorkThatSucceedsOrIsCancelled_EndsQuietly()
    {
        using var _ = EngineLog.Capture(out var log);
        var later = new TaskCompletionSource();
        var cancelled = new TaskCompletionSource();

        // Both outcomes come in both timings: two are over before Start returns, and two end with
        // the completions below.
        Unawaited.Start(() => Task.CompletedTask, "done at once");
        Unawaited.Start(() => later.Task, "done later");
        Unawaited.Start(() => cancelled.Task, "cancelled later");
        Unawaited.Start(() => throw new OperationCanceledException(), "cancelled at once");
        later.SetResult();
        cancelled.SetCanceled();

        Assert.Empty(log.Entries);
    }

    [Fact]
    public void TheWorkRunsAtOnce_UpToItsFirstAwait()
    {
        var seen = new List<string>();
        var gate = new TaskCompletionSource();

        Unawaited.Start(async () =>
        {
            seen.Add("started");
            await gate.Task;
            seen.Add("resumed");
        }, "the test's work");

        // Read before the gate opens, so "started" was noted inside the Start call itself.
        Assert.Equal(["started"], seen);
        gate.SetResult();
    }
}
