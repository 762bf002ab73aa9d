using R3;

namespace Vaz;

/// <summary>Maps a contract type to one registered contract; used from the main thread.</summary>
public sealed class RContainer : IDisposable
{
    private readonly Dictionary<Type, RContract> contracts = [];
    private readonly Subject<RContract> newContract = new();

    public IDisposable Register(RContract contract)
    {
        ArgumentNullException.ThrowIfNull(contract);
        return RegisterLocal(contract, contract.GetType());
    }

    public IDisposable RegisterLocal(RContract contract, Type type)
    {
        ArgumentNullException.ThrowIfNull(contract);
        ArgumentNullException.ThrowIfNull(type);
        if (contracts.ContainsKey(type) || contracts.ContainsValue(contract))
            throw new InvalidOperationException(string.Format(null, "Current type {0} of contract is exists in container", type.FullName));
        contracts[type] = contract;
        newContract.OnNext(contract);
        // A handle disposed late must not take away a newer contract registered for the same type.
        return Disposable.Create(() =>
        {
            if (contracts.TryGetValue(type, out var current) && ReferenceEquals(current, contract)) contracts.Remove(type);
        });
    }

    public void Unregister(Type type) => contracts.Remove(type);

    public T? Resolve<T>()
        where T : RContract =>
        contracts.TryGetValue(typeof(T), out var contract) ? contract as T : null;

    /// <summary>The contract under exactly T now, or else the first T registered later; then completes.</summary>
    public Observable<T> ResolveAsync<T>()
        where T : RContract =>
        Observable.Defer(() =>
        {
            var existing = Resolve<T>();
            return existing != null ? Observable.Return(existing) : Registered<T>().Take(1);
        });

    /// <summary>The contract under exactly T now, if any, then every T registered later; never completes.</summary>
    public Observable<T> ResolveStream<T>()
        where T : RContract =>
        Observable.Defer(() =>
        {
            var existing = Resolve<T>();
            return existing != null ? Registered<T>().Prepend(existing) : Registered<T>();
        });

    /// <summary>Forgets every registration; the contracts themselves stay as they are.</summary>
    public void Dispose() => contracts.Clear();

    private Observable<T> Registered<T>()
        where T : RContract =>
        newContract.OfType<RContract, T>();
}
