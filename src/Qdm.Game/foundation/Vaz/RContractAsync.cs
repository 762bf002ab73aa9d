using Qdm.Platform.Logging;
using Qdm.Platform.Tasks;
using R3;

namespace Vaz;

/// <summary>
/// A contract that finishes its own asynchronous set-up before it announces itself: subscribers receive it
/// once <see cref="InitializeAsync"/> has finished (at once when it already has), then completion.
/// </summary>
public abstract class RContractAsync<T> : RContract<T>, IObservable<T>
    where T : RContractAsync<T>, new()
{
    private readonly ReplaySubject<T> initialized = new(1);

    public override void Initialize() => Unawaited.Start(RunInitializeAsync, "the set-up of " + typeof(T).Name);

    public override void Dispose()
    {
        base.Dispose();
        initialized.Dispose();
        GC.SuppressFinalize(this);
    }

    public virtual IDisposable Subscribe(Observer<T> observer) => initialized.Subscribe(observer);

    /// <summary>The announcement as an R3 stream, for the usual operators and lambda subscriptions.</summary>
    public Observable<T> AsObservable() => initialized;

    IDisposable IObservable<T>.Subscribe(IObserver<T> observer) => initialized.AsSystemObservable().Subscribe(observer);

    protected abstract Task InitializeAsync();

    // Nobody awaits the set-up; a failure is reported to the log and the contract is never announced.
    private async Task RunInitializeAsync()
    {
        await InitializeAsync();
        if (initialized.IsDisposed) return;
        initialized.OnNext((T)this);
        initialized.OnCompleted();
    }
}
