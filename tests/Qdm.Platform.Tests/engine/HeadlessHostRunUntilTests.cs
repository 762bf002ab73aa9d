/*
 * Tests RunUntil, which drives a headless host until a condition holds. It first runs whatever
 * work is ready with the clock standing still, moves game time only when the caller allows some,
 * waits for work from other threads, and throws when the condition cannot be met. The tests cover
 * each of these by checking the clock as well as the condition.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Tasks;

namespace Qdm.Platform.Tests.Engine;

public sealed class HeadlessHostRunUntilTests
{
    [Fact]
    public void WorkHoppingBetweenTheMainThreadAndTheWorker_RunsToItsEnd_WithTheClockStandingStill()
    {
        var host = new HeadlessHost();
        var start = host.Clock.GetUtcNow();
        var hops = 0;
        // Posting the start makes the procedure begin inside the loop's context, so its first hop
        // really leaves the main thread.
        host.Loop.Context.Post(_ => Unawaited.Start(Procedure, "the procedure"), null);

        async Task Procedure()
        {
            for (var i = 0; i < 3; i++)
            {
                await ThreadSwitch.ToWorker(host.Worker);
                await ThreadSwitch.ToMainThread(host.Loop.Context);
                hops++;
            }
        }

        host.RunUntil(() => hops == 3, "three round trips");

        // No game time was allowed, so all six hops must complete without the clock moving.
        Assert.Equal(start, host.Clock.GetUtcNow());
        Assert.False(host.HasPendingWork);
    }

    [Fact]
    public void WithGameTimeAllowed_TheClockMovesFrameByFrame_OnlyAsFarAsTheConditionNeeds()
    {
        var host = new HeadlessHost();
        var start = host.Clock.GetUtcNow();
        var fired = false;
        using var timer = host.Loop.Time.CreateTimer(_ => fired = true, null, TimeSpan.FromMilliseconds(500), Timeout.InfiniteTimeSpan);

        host.RunUntil(() => fired, "the timer", TimeSpan.FromSeconds(2));

        var waited = host.Clock.GetUtcNow() - start;
        // The clock stops at the first frame at or past 500 ms, so it can overshoot by at most one
        // frame, far short of the two seconds allowed.
        Assert.InRange(waited, TimeSpan.FromMilliseconds(500), TimeSpan.FromMilliseconds(500) + host.FrameInterval);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(1.0)]
    public void AConditionThatNothingLeftCanMeet_FailsNamingIt_AfterTheGameTimeAllowed(double? seconds)
    {
        // With no real time granted for work from other threads, the failure comes at once instead
        // of after a wait.
        var host = new HeadlessHost { OutsideWorkTimeout = TimeSpan.Zero };
        var start = host.Clock.GetUtcNow();
        TimeSpan? within = seconds is { } s ? TimeSpan.FromSeconds(s) : null;

        var failure = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, "the impossible", within));

        Assert.StartsWith("Never happened: the impossible", failure.Message, StringComparison.Ordinal);
        // With null the clock must not move at all; with 1.0 it must move exactly one second
        // before giving up.
        Assert.Equal(within ?? TimeSpan.Zero, host.Clock.GetUtcNow() - start);
    }

    [Fact]
    public async Task WorkHandedInFromAnotherThread_WakesAHostWithNothingLeftToRun()
    {
        var host = new HeadlessHost();
        var arrived = false;
        var handIn = Task.Run(async () =>
        {
            await Task.Yield();
            host.Loop.Context.Post(_ => arrived = true, null);
        });

        // The host may have nothing queued when this starts, so RunUntil has to wait and be woken
        // by the post. Awaiting the task afterwards surfaces any error it raised.
        host.RunUntil(() => arrived, "the work from outside");

        await handIn;
        Assert.True(arrived);
    }
}
