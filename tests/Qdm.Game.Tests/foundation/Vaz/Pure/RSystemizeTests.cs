/*
 * Tests running a stream's values through a system object: each source value enters the system's
 * OnNext, and what the system emits through Next reaches the subscriber. The tests push values by
 * hand into a Subject and compare the recorded lists straight afterwards, so delivery has to be
 * synchronous. Doubler is the system under the stream. It records every input before answering or
 * throwing, which lets a test tell what went in from what came out.
 */
using R3;
using Vaz.Pure;

namespace Qdm.Game.Tests.Foundation.Vaz.Pure;

public sealed class RSystemizeTests
{
    [Fact]
    public void SourceValues_GoThroughTheSystem_ToTheSubscriber_UntilDisposed()
    {
        using var source = new Subject<int>();
        var system = new Doubler();
        var seen = new List<int>();

        var subscription = source.Systemize(system).Subscribe(seen.Add);
        source.OnNext(1);
        source.OnNext(2);
        subscription.Dispose();
        source.OnNext(3);

        Assert.Equal([2, 4], seen);
        Assert.Equal([1, 2], system.Inputs);
    }

    [Fact]
    public void SystemFailingOnAnInput_EndsThatSubscriptionWithTheFailure()
    {
        using var source = new Subject<int>();
        var system = new Doubler { FailOn = 2 };
        var seen = new List<string>();

        // Input 2 is recorded and then throws, so the result handler gets the failure and no
        // "value 4" appears. Input 3 no longer reaches the system.
        source.Systemize(system).Subscribe(v => seen.Add("value " + v), r => seen.Add("failed " + r.Exception?.Message));
        source.OnNext(1);
        source.OnNext(2);
        source.OnNext(3);

        Assert.Equal(["value 2", "failed no 2"], seen);
        Assert.Equal([1, 2], system.Inputs);
    }

    [Theory]
    [InlineData(false, "completed")]
    [InlineData(true, "failed source broke")]
    public void SourceEnd_IsPassedToTheSystem_WhichEndsItsOutput(bool failure, string expected)
    {
        using var source = new Subject<int>();
        var seen = new List<string>();
        source.Systemize(new Doubler()).Subscribe(_ => { }, r => seen.Add(r.IsFailure ? "failed " + r.Exception.Message : "completed"));

        source.OnCompleted(failure ? Result.Failure(new InvalidOperationException("source broke")) : Result.Success);

        Assert.Equal([expected], seen);
    }

    [Fact]
    public void Selector_MapsTheSourceForTheSystem_AndDoHandsMappedValuesToAnObserver()
    {
        using var source = new Subject<string>();
        var system = new Doubler();
        var seen = new List<int>();
        var fedAside = new Doubler();
        var passedOn = new List<int>();

        source.Systemize(system, s => s.Length).Subscribe(seen.Add);
        // Do passes on the mapped value, not the source string: "abc" gives 3 * 10 = 30 both aside
        // and downstream. Systemize above gives 3 doubled, 6.
        source.Do(fedAside, s => s.Length * 10).Subscribe(passedOn.Add);
        source.OnNext("abc");

        Assert.Equal([6], seen);
        Assert.Equal([30], fedAside.Inputs);
        Assert.Equal([30], passedOn);
    }

    private sealed class Doubler : RSystem<int, int>
    {
        public List<int> Inputs { get; } = [];

        public int? FailOn { get; init; }

        public override void OnNext(int value)
        {
            Inputs.Add(value);
            // With FailOn left null the comparison is false for every value, so the system never
            // throws.
            if (value == FailOn) throw new InvalidOperationException("no " + value);
            Next(value * 2);
        }
    }
}
