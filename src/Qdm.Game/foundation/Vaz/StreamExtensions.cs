using Qdm.Platform.Logging;
using Qdm.Platform.Reactive;
using R3;

namespace Vaz;

/// <summary>
/// Small extensions the game's flows are written with. Dropping nulls is R3's own <c>WhereNotNull</c>:
/// a second one here would make every call ambiguous where both namespaces are in use.
/// </summary>
public static class StreamExtensions
{
    public static IDisposable Subscribe<T>(this Observable<T> source, ReactiveProperty<T> property) =>
        source.Subscribe(property, static (value, p) => p.Value = value);

    public static IDisposable Subscribe<T>(this Observable<T> source, OrderedCommand<T> command) =>
        source.Subscribe(command, static (value, c) => c.Execute(value));

    public static Observable<T> Do<T>(this Observable<T> source, ReactiveProperty<T> property) =>
        source.Do(property, static (value, p) => p.Value = value);

    public static Observable<T> Do<T>(this Observable<T> source, OrderedCommand<T> command) =>
        source.Do(command, static (value, c) => c.Execute(value));

    public static Observable<T> WhereNull<T>(this Observable<T> source) => source.Where(static value => value is null);

    public static Observable<T> Log<T>(this Observable<T> source, object? message) =>
        source.Do(Text(message), static (_, m) => EngineLog.Info(m));

    public static Observable<T> LogWarning<T>(this Observable<T> source, object? message) =>
        source.Do(Text(message), static (_, m) => EngineLog.Warning(m));

    public static Observable<T> LogError<T>(this Observable<T> source, object? message) =>
        source.Do(Text(message), static (_, m) => EngineLog.Error(m));

    public static Observable<T> LogException<T>(this Observable<T> source, Exception exception) =>
        source.Do(exception, static (_, e) => EngineLog.Exception(e));

    /// <summary>Lists a stream among the contract's named observables and returns it unchanged.</summary>
    public static Observable<T> WatchOn<T>(this Observable<T> source, RContract contract, string name)
    {
        contract.AdditionalObservables.Add(new RContract.AdditionalObservable(name, source));
        return source;
    }

    /// <summary><c>await span</c>: resumes once, after the span, on the main thread.</summary>
    public static TimeSpanAwaitable.Awaiter GetAwaiter(this TimeSpan span) =>
        new TimeSpanAwaitable(span, AwaitClock.Current, CancellationToken.None).GetAwaiter();

    public static TimeSpanAwaitable.Awaiter GetAwaiter(this TimeSpan span, CancellationToken cancellation) =>
        new TimeSpanAwaitable(span, AwaitClock.Current, cancellation).GetAwaiter();

    /// <summary><c>await (span, token)</c>: the same wait, ended early by cancelling the token.</summary>
    public static TimeSpanAwaitable.Awaiter GetAwaiter(this (TimeSpan Span, CancellationToken Cancellation) wait) =>
        wait.Span.GetAwaiter(wait.Cancellation);

    /// <summary>A wait on a given clock, for code that has one injected.</summary>
    public static TimeSpanAwaitable On(this TimeSpan span, TimeProvider time, CancellationToken cancellation = default) =>
        new(span, time, cancellation);

    private static string Text(object? message) => message?.ToString() ?? "Null";
}
