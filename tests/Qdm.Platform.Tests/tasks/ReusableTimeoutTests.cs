using Qdm.Platform.Engine;
using Qdm.Platform.Tasks;

namespace Qdm.Platform.Tests.Tasks;

public sealed class ReusableTimeoutTests
{
    private static readonly TimeSpan Span = TimeSpan.FromSeconds(5);

    // The main thread's clock: the timer's firing is posted and runs at the host's next step.
    private readonly HeadlessHost host = new();

    [Fact]
    public void OperationsInARow_EachIsCancelledOnlyOnceItsOwnSpanHasPassed()
    {
        using var timeout = new ReusableTimeout(host.Loop.Time);

        for (var i = 0; i < 3; i++)
        {
            var ended = timeout.Start(Span);
            host.Advance(TimeSpan.FromSeconds(4.9));
            Assert.False(ended.IsCancellationRequested);
            timeout.Stop();
        }
        host.Advance(TimeSpan.FromSeconds(10));

        var timed = timeout.Start(Span);
        Assert.False(timed.IsCancellationRequested);
        AssertCancelledAtItsSpansEnd(timed);
        Assert.True(timeout.TimedOut);
        timeout.Stop();

        // The cancelled source is not handed out again.
        var next = timeout.Start(Span);
        Assert.False(next.IsCancellationRequested);
        Assert.False(timeout.TimedOut);
        AssertCancelledAtItsSpansEnd(next);
    }

    [Fact]
    public void AFiringPostedBeforeItsOperationStopped_LeavesTheNextOperationItsWholeSpan()
    {
        using var timeout = new ReusableTimeout(host.Loop.Time);
        timeout.Start(Span);
        // The clock's timer fires and posts; the operation ends on the main thread before the firing runs there.
        host.Clock.Advance(Span);
        timeout.Stop();
        var next = timeout.Start(Span);
        host.Step();

        Assert.False(next.IsCancellationRequested);
        Assert.False(timeout.TimedOut);
        AssertCancelledAtItsSpansEnd(next);
        Assert.True(timeout.TimedOut);
    }

    // A token started just now is cancelled on the frame its span ends, not before.
    private void AssertCancelledAtItsSpansEnd(CancellationToken token)
    {
        host.Advance(TimeSpan.FromSeconds(4.9));
        Assert.False(token.IsCancellationRequested);
        host.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(token.IsCancellationRequested);
    }

    [Fact]
    public void AnInfiniteSpan_IsNeverCancelled_AndAStartWhileOneRunsIsRefused()
    {
        using var timeout = new ReusableTimeout(host.Loop.Time);
        var token = timeout.Start(Timeout.InfiniteTimeSpan);

        host.Clock.Advance(TimeSpan.FromDays(60));
        host.Step();

        Assert.False(token.IsCancellationRequested);
        Assert.Throws<InvalidOperationException>(() => timeout.Start(Span));
    }
}
