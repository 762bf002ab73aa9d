using R3;

namespace Vaz.Pure;

public static class RSystemizeExtensions
{
    public static Observable<TR> Systemize<T, TR>(this Observable<T> source, ISystem<T, TR> system) =>
        new RSystemizeObservable<T, TR>(source, system);

    public static Observable<TR> Systemize<T1, T2, TR>(this Observable<T1> source, ISystem<T2, TR> system, Func<T1, T2> selector) =>
        source.Select(selector).Systemize(system);

    /// <summary>Maps each value, hands the mapped value to the observer and passes it on.</summary>
    public static Observable<TR> Do<T, TR>(this Observable<T> source, IObserver<TR> observer, Func<T, TR> selector) =>
        source.Select(selector).Do(observer, static (value, o) => o.OnNext(value));
}
