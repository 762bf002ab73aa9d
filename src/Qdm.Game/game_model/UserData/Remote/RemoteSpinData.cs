/*
 * Presents the spin part of a player's record as reactive properties, one per stored field. The
 * constructor builds each through Track, which ties a property both ways: reads go to the current
 * Object, and changes are passed to UpdateChildData under the field's name. When a watcher is
 * given, as for the player's own record, arriving records also feed the properties until the
 * caller's following is disposed. Without one, nothing is subscribed.
 */
using Quorvane.QDM.Modules.UserData.Remote.Serialized;
using R3;
using TWL.Modules.RemoteData.MutableRemoteObjects;

namespace Quorvane.QDM.Modules.UserData.Remote;

/// <summary>The spin record of a stored player, tracked as a child of the player's record.</summary>
public sealed class RemoteSpinData : MutableChild<SerializerdSpinData>, ISpinData
{
    private readonly MutableObjectReactiveProperty<int> spinCount;
    private readonly MutableObjectReactiveProperty<int> spinCountMax;
    private readonly MutableObjectReactiveProperty<int> spinCachedCount;
    private readonly MutableObjectReactiveProperty<int> spinCachedCountMax;
    private readonly MutableObjectReactiveProperty<int> spinRestoreCooldown;
    private readonly MutableObjectReactiveProperty<int> restoreSpinCount;
    private readonly MutableObjectReactiveProperty<string> lastRegenTime;

    /// <param name="watcher">The records arriving from the database, for the player's own record only.</param>
    public RemoteSpinData(Func<SerializerdSpinData?> getter, string fullPath, IRemoteChangesStorage storage, Observable<SerializedUserData>? watcher, CompositeDisposable following)
        : base(getter, fullPath, storage)
    {
        spinCount = Track(nameof(SerializerdSpinData.SpinCount), s => s.SpinCount, watcher, following);
        spinCountMax = Track(nameof(SerializerdSpinData.SpinCountMax), s => s.SpinCountMax, watcher, following);
        spinCachedCount = Track(nameof(SerializerdSpinData.SpinCachedCount), s => s.SpinCachedCount, watcher, following);
        spinCachedCountMax = Track(nameof(SerializerdSpinData.SpinCachedCountMax), s => s.SpinCachedCountMax, watcher, following);
        spinRestoreCooldown = Track(nameof(SerializerdSpinData.SpinRestoreCooldown), s => s.SpinRestoreCooldown, watcher, following);
        restoreSpinCount = Track(nameof(SerializerdSpinData.RestoreSpinCount), s => s.RestoreSpinCount, watcher, following);
        // A missing time reads as an empty string, which SpinController takes to mean that no
        // regeneration has been stamped yet.
        lastRegenTime = Track(nameof(SerializerdSpinData.LastRegenTime), s => s.LastRegenTime ?? string.Empty, watcher, following);
    }

    public ReactiveProperty<int> SpinCount => spinCount;

    public ReactiveProperty<int> SpinCountMax => spinCountMax;

    public ReactiveProperty<int> SpinCachedCount => spinCachedCount;

    public ReactiveProperty<int> SpinCachedCountMax => spinCachedCountMax;

    public ReactiveProperty<int> SpinRestoreCooldown => spinRestoreCooldown;

    public ReactiveProperty<int> RestoreSpinCount => restoreSpinCount;

    public ReactiveProperty<string> LastRegenTime => lastRegenTime;

    private MutableObjectReactiveProperty<TValue> Track<TValue>(
        string member, Func<SerializerdSpinData, TValue> read, Observable<SerializedUserData>? watcher, CompositeDisposable following)
    {
        // Stands in for missing spin data, so numbers read as 0 instead of failing on null; the
        // lambdas below capture it and only read it.
        var empty = new SerializerdSpinData();
        var property = CreateReactiveProperty(() => read(Object ?? empty), value => UpdateChildData(member, value), member);
        // Only a changed value passes on: records with SpinCount 5, 5, 6 cause two calls, with 5
        // and 6. The first record passes even if it matches what the property already shows.
        watcher?.Select(record => read(record.SpinData ?? empty))
            .DistinctUntilChanged()
            .Subscribe(property.ChangeSilentForNetwork)
            .AddTo(following);
        return property;
    }
}
