/*
 * Tests small stream operators: writing elements into a property or a command, filtering by null,
 * logging a fixed message per element, and listing a stream on a contract. Subscribe overloads
 * start writing immediately, while the Do overloads write only while someone is subscribed to the
 * resulting stream. The operators that pass elements on must leave them unchanged, so most tests
 * compare both the side effect and what arrives downstream.
 */
using Qdm.Platform.Logging;
using Qdm.Platform.Reactive;
using R3;
using Vaz;

namespace Qdm.Game.Tests.Foundation.Vaz;

public sealed class StreamExtensionsTests
{
    [Fact]
    public void Subscribe_WritesEveryElementIntoAPropertyOrACommand()
    {
        using var source = new Subject<int>();
        using var property = new ReactiveProperty<int>();
        using var command = new OrderedCommand<int>();
        var executed = new List<int>();
        command.Subscribe(executed.Add);

        using var intoProperty = source.Subscribe(property);
        using var intoCommand = source.Subscribe(command);
        source.OnNext(4);
        // The same value again leaves the property at 4 but executes the command a second time, so
        // the command receives repeats.
        source.OnNext(4);

        Assert.Equal(4, property.Value);
        Assert.Equal([4, 4], executed);
    }

    [Fact]
    public void Do_WritesOnlyWhileTheResultIsSubscribed_AndPassesElementsOn()
    {
        using var source = new Subject<int>();
        using var property = new ReactiveProperty<int>();
        using var command = new OrderedCommand<int>();
        var executed = new List<int>();
        command.Subscribe(executed.Add);
        // Composing the chain subscribes to nothing. The 1 pushed next therefore reaches neither
        // the property nor the command.
        var stream = source.Do(property).Do(command);

        source.OnNext(1);
        Assert.Equal(0, property.Value);
        Assert.Empty(executed);

        var passed = new List<int>();
        // The subscription lasts for this one push. The 3 that follows comes after its disposal,
        // so the property keeps 2.
        using (stream.Subscribe(passed.Add)) source.OnNext(2);
        source.OnNext(3);

        Assert.Equal(2, property.Value);
        Assert.Equal([2], executed);
        Assert.Equal([2], passed);
    }

    [Fact]
    public void NullFilters_KeepOnlyTheirKind()
    {
        // The array is replayed to each subscriber, so both filters see all four elements.
        var source = new[] { null, "A", null, "B" }.ToObservable();

        var notNull = new List<string>();
        var nulls = new List<string?>();
        source.WhereNotNull().Subscribe(notNull.Add);
        source.WhereNull().Subscribe(nulls.Add);

        Assert.Equal(["A", "B"], notNull);
        Assert.Equal([null, null], nulls);
    }

    [Fact]
    public void LogOperators_WriteTheirFixedMessageForEachElement()
    {
        using var _ = EngineLog.Capture(out var log);
        var failure = new InvalidOperationException("broken");
        var passed = new List<int>();

        // Each element passes through all four operators before the next is emitted, so the log
        // repeats the group of four instead of grouping by level. A null message is written as
        // "Null", and the exception entry takes its text from the exception.
        Observable.Range(1, 2)
            .Log("info")
            .LogWarning(7)
            .LogError(null)
            .LogException(failure)
            .Subscribe(passed.Add);

        Assert.Equal([1, 2], passed);
        Assert.Equal(
            [
                (LogLevel.Info, "info"), (LogLevel.Warning, "7"), (LogLevel.Error, "Null"), (LogLevel.Exception, "broken"),
                (LogLevel.Info, "info"), (LogLevel.Warning, "7"), (LogLevel.Error, "Null"), (LogLevel.Exception, "broken"),
            ],
            log.Entries.Select(e => (e.Level, e.Message)));
        // Entry 3 is the exception entry of the first element. It carries the given exception
        // object itself, not only its message.
        Assert.Same(failure, log.Entries[3].Exception);
    }

    [Fact]
    public void WatchOn_ListsTheStreamUnderItsName_AndReturnsItUnchanged()
    {
        using var contract = new RContract();
        var stream = Observable.Return(1);

        var result = stream.WatchOn(contract, "ticks");

        // The stream is listed as a side effect and handed back as the same instance, without a
        // wrapper, so the call can sit inside a chain.
        Assert.Same(stream, result);
        var entry = Assert.Single(contract.AdditionalObservables);
        Assert.Equal("ticks", entry.Name);
        Assert.Same(stream, entry.Observable);
    }
}
