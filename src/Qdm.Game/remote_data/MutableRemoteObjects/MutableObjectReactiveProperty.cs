using Qdm.Platform.Reactive;
using R3;

namespace TWL.Modules.RemoteData.MutableRemoteObjects;

/// <summary>
/// A reactive property over one tracked field: reads come from the local copy each time, writes become
/// changes of the record. Every write notifies, also of an equal value.
/// </summary>
public sealed class MutableObjectReactiveProperty<T> : ReactiveProperty<T>, INotifyable
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly IRemoteChangesStorage _storage;
    private readonly OrderedCommand<T> _changeCommand = new();

    public MutableObjectReactiveProperty(Func<T> getter, Action<T> setter, IRemoteChangesStorage storage)
        : base(default!, null)
    {
        _getter = getter;
        _setter = setter;
        _storage = storage;
    }

    /// <summary>The setter queues a change; subscribers hear it from that change's local apply, before the set returns.</summary>
    public override T Value
    {
        get => _getter();
        set => _setter(value);
    }

    public override T CurrentValue => _getter();

    public bool HasValue => true;

    public void Notify() => _changeCommand.Execute(_getter());

    /// <summary>Tells subscribers a value that came from the database; nothing is stored or queued.</summary>
    public void ChangeSilentForNetwork(T value) => _changeCommand.Execute(value);

    public override void OnNext(T value) => Value = value;

    public override void ForceNotify() => Notify();

    protected override IDisposable SubscribeCore(Observer<T> observer)
    {
        // Before the record is loaded there is no value to hand out.
        if (_storage.IsRootLoaded())
            observer.OnNext(_getter());
        return _changeCommand.Subscribe(observer.OnNext, observer.OnErrorResume, observer.OnCompleted);
    }

    protected override void DisposeCore() => _changeCommand.Dispose();
}
