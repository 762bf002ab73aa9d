/*
 * Reads, watches and writes one database node, keeping its record in Object and the snapshot
 * behind it in _lastSnapshot. LoadData reads once and, when asked, attaches a listener, so later
 * arrivals come through OnValue. There the echo taker is asked first; unless it claims the
 * arrival, Parse makes a record, publishes it and raises ValueChanged. Writes go straight to the
 * database and leave Object alone; callers change the copy themselves through ApplyChangeLocal.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Qdm.Platform.Logging;
using Qdm.Platform.RealtimeDatabase;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace RemoteDataImpl;

/// <summary>A handler of one node of the realtime database.</summary>
public sealed class FirebaseRemoteObjectHandler<T> : RemoteObjectHandler<T>
    where T : class
{
    /// <summary>
    /// The node itself; writes of changes start from its Root instead, because a change carries a
    /// root-relative path.
    /// </summary>
    private readonly DatabaseReference _reference;
    private readonly string _fullPath;
    /// <summary>
    /// An immutable delegate list, replaced as a whole by the event's accessors, so a raise works
    /// on the list it read.
    /// </summary>
    private Action<RemoteObjectHandler<T>>? _valueChanged;
    private IDisposable? _valueListener;
    // A record's few members are changed again and again: each one's path is made once.
    private readonly ConcurrentDictionary<string, string> _memberPaths = new(StringComparer.Ordinal);
    // The last record arrived as the database gave it, and the one arriving while the echo taker is asked.
    private DataSnapshot? _lastSnapshot;
    /// <summary>
    /// Set only while TakeAsEcho runs, so outside that call ArrivalChangedOnly answers false.
    /// </summary>
    private DataSnapshot? _arriving;

    public FirebaseRemoteObjectHandler(DatabaseReference reference)
    {
        _reference = reference;
        // Cuts the root's text off the front of the reference's text and adds "/": what is left as
        // users/u1 becomes users/u1/, ready for a member name to be appended.
        _fullPath = reference.ToString()[reference.Root.ToString().Length..] + "/";
    }

    public override event Action<RemoteObjectHandler<T>> ValueChanged
    {
        add
        {
            Action<RemoteObjectHandler<T>>? seen, next;
            do
            {
                // If another thread swaps the list between this read and the exchange, the
                // exchange fails and the loop combines again with the newer list, so no
                // subscription is lost.
                seen = Volatile.Read(ref _valueChanged);
                next = (Action<RemoteObjectHandler<T>>?)Delegate.Combine(seen, value);
            }
            while (Interlocked.CompareExchange(ref _valueChanged, next, seen) != seen);
        }

        remove
        {
            Action<RemoteObjectHandler<T>>? seen, next;
            do
            {
                seen = Volatile.Read(ref _valueChanged);
                next = (Action<RemoteObjectHandler<T>>?)Delegate.Remove(seen, value);
            }
            while (Interlocked.CompareExchange(ref _valueChanged, next, seen) != seen);
        }
    }

    public override async Task<RemoteObjectHandler<T>> LoadData(bool keepSynched, Func<T>? initialDataProvider = null)
    {
        if (keepSynched)
        {
            // The listener is attached before the read below, so OnValue may publish a record
            // before this method has finished. A later load without keepSynched leaves an earlier
            // listener in place.
            _reference.KeepSynced(true);
            // At most one listener per handler.
            Interlocked.Exchange(ref _valueListener, null)?.Dispose();
            _valueListener = _reference.AddValueListener(OnValue);
        }

        var snapshot = await _reference.GetValueAsync();
        // With no node and no provider, Parse gets the empty snapshot, and the handler is returned
        // with Object as it was.
        if (snapshot.Exists || initialDataProvider == null)
        {
            Parse(snapshot);
            return this;
        }

        var record = initialDataProvider();
        var json = RemoteDataJson.Serialize(record);
        // The write is awaited before publishing: if it fails, the exception leaves here and the
        // initial record never becomes the local copy.
        await _reference.SetRawJsonValueAsync(json);
        // This record was made here, not received, so no snapshot stands for it and
        // LastArrivalHolds answers null. ValueChanged is not raised on this path.
        _lastSnapshot = null;
        PublishObject(record, json);
        return this;
    }

    public override Task UpdateRemoteData(T? newData) =>
        _reference.SetRawJsonValueAsync(newData == null ? "null" : RemoteDataJson.Serialize(newData));

    /// <summary>
    /// The path is relative to this node. Each call gives a separate handler with its own copy;
    /// RecordReader, publisher and echo taker are not passed on.
    /// </summary>
    public override RemoteObjectHandler<TChild> GetChild<TChild>(string path) =>
        new FirebaseRemoteObjectHandler<TChild>(_reference.Child(path));

    /// <summary>
    /// Joins node path and member name: users/u1/ and Coins give users/u1/Coins. The root is passed
    /// as an argument so that the static lambda captures nothing.
    /// </summary>
    public override RemoteDataChange CreateChange(string fieldName, object? fieldValue) =>
        RemoteDataChange.Create(_memberPaths.GetOrAdd(fieldName, static (name, root) => root + name, _fullPath), fieldName, fieldValue, null);

    public override string GetDataId() => _reference.Key ?? string.Empty;

    public override string GetFullPath() => _fullPath;

    /// <summary>The database client offers no transactions; a read-then-write would not be one.</summary>
    public override Task<TResult> PerformTransaction<TResult>(Func<T?, (TResult Result, T? NewData)> update) =>
        Task.FromException<TResult>(new NotSupportedException("The realtime database client offers no transactions."));

    public override Task ApplyChangeRemote(RemoteDataChange change)
    {
        var target = _reference.Root.Child(change.FullPath);
        var value = change.FieldValue;
        if (value == null)
            return target.RemoveValueAsync();
        // Enums, decimals and classes are not primitive, so they take the raw JSON way below. Both
        // ways serialise by the value's runtime type, as its declared type is only object.
        if (value is string || value.GetType().IsPrimitive)
            return target.SetValueAsync(JsonSerializer.SerializeToNode(value, value.GetType(), RemoteDataJson.Options));
        return target.SetRawJsonValueAsync(RemoteDataJson.Serialize(value, value.GetType()));
    }

    /// <summary>
    /// Starts at the root because the changes' paths do, so one update may also reach nodes outside
    /// this one.
    /// </summary>
    public override Task ApplyChangesRemote(IReadOnlyList<RemoteDataChange> changes) =>
        _reference.Root.UpdateChildrenAsync(ChangeSet.Fold(changes));

    /// <summary>
    /// With Coins 5 and Stamp "a" last, an arrival of Coins 5 and Stamp "b" is true for Stamp and
    /// "b"; with Coins 6 it is false. Both snapshots must exist.
    /// </summary>
    public override bool ArrivalChangedOnly(string member, string text) =>
        _arriving is { Exists: true } arriving && _lastSnapshot is { Exists: true } last
        && arriving.ChildIsString(member, text) && arriving.EqualsApartFrom(last, member);

    public override bool? LastArrivalHolds(string member, string text) => _lastSnapshot?.ChildIsString(member, text);

    /// <summary>
    /// Also gives JSON after an ordinary load, since Parse keeps its snapshot too.
    /// </summary>
    public override string? LastArrivalJson() => _lastSnapshot?.GetRawJsonValue();

    public override void TakeArrival() => _lastSnapshot = _arriving;

    /// <summary>Stops keeping the node synced; the listener stays attached.</summary>
    public override void Dispose() => _reference.KeepSynced(false);

    private void OnValue(DataSnapshot snapshot)
    {
        // The taker calls back into ArrivalChangedOnly and TakeArrival, which read this field, so
        // it must be set before asking.
        _arriving = snapshot;
        var echo = TakeAsEcho();
        _arriving = null;
        if (echo)
        {
            // Object is left alone; _lastSnapshot moves on only if the taker called TakeArrival.
            _valueChanged?.Invoke(this);
            return;
        }
        try
        {
            Parse(snapshot);
        }
        catch (Exception e) when (RecordReader != null && e is not OutOfMemoryException)
        {
            // A record that arrives unreadable (written by another device, or by hand) leaves the copy as it was.
            EngineLog.Warning("A record that arrived at " + _fullPath + " can't be read; the copy keeps the last one: " + e.Message);
            return;
        }
        _valueChanged?.Invoke(this);
    }

    private void Parse(DataSnapshot? snapshot)
    {
        // Without JSON nothing is replaced: Object and _lastSnapshot keep the previous record.
        var json = snapshot?.GetRawJsonValue();
        if (json == null)
            return;
        // Read first: if this throws, neither _lastSnapshot nor Object has changed yet. The
        // snapshot is then stored before publishing, so a publisher can already ask
        // LastArrivalHolds about this record.
        var record = RecordReader is { } read ? read(json) : RemoteDataJson.Deserialize<T>(json)!;
        _lastSnapshot = snapshot;
        PublishObject(record, json);
        _valueChanged?.Invoke(this);
    }
}
