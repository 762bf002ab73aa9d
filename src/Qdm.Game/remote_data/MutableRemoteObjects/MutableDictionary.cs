/*
 * Gives one map of a record the look of a plain dictionary. Reads go to the map that the getter
 * finds in the root's current copy, so a reference to that map must not be kept across a reload.
 * Writes don't touch the map directly: each becomes a change handed to the storage, and the map is
 * altered and the key announced only when the storage runs the change's callback. A facade root
 * does this before it queues the change, so a read right after a write sees it.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Qdm.Platform.Reactive;
using R3;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace TWL.Modules.RemoteData.MutableRemoteObjects;

/// <summary>A tracked text-keyed map inside a record: reads come from the root's copy, writes become changes.</summary>
public sealed class MutableDictionary<TValue> : MutableChild<Dictionary<string, TValue>>, IObservableDictionary<string, TValue>, IDisposable
{
    /// <summary>
    /// Shared by the maps of one value type while their record has no such node. It must stay
    /// empty, so the callbacks write to Object and not to Map.
    /// </summary>
    private static readonly Dictionary<string, TValue> None = [];

    private readonly OrderedCommand<string> _itemChangedCommand = new();

    public MutableDictionary(Func<Dictionary<string, TValue>?> getter, string fullPath, IRemoteChangesStorage storage)
        : base(getter, fullPath, storage)
    {
    }

    public void Dispose() => _itemChangedCommand.Dispose();

    public ICollection<string> Keys => Map.Keys;

    public ICollection<TValue> Values => Map.Values;

    public int Count => Map.Count;

    public bool IsReadOnly => false;

    private Dictionary<string, TValue> Map => Object ?? None;

    public TValue this[string key]
    {
        get => Map[key];
        set => QueueUpdate(key, value);
    }

    public void Add(string key, TValue value)
    {
        // Looks at the local copy only: a key that exists in the database but not here passes and
        // is overwritten.
        if (Map.ContainsKey(key))
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Element with key :: {0} exists in Dictionary", key));
        QueueUpdate(key, value);
    }

    public void Add(KeyValuePair<string, TValue> item) => Add(item.Key, item.Value);

    /// <summary>Queues the removal of the key's node whether or not the key is there.</summary>
    public bool Remove(string key)
    {
        AddChange(RemoteDataChange.Create(FullPath + key, key, null, ApplyEntry));
        return true;
    }

    public bool Remove(KeyValuePair<string, TValue> item)
    {
        // The value is compared with the local copy; a mismatch queues nothing.
        if (!Map.TryGetValue(item.Key, out var value) || !EqualityComparer<TValue>.Default.Equals(value, item.Value))
            return false;
        return Remove(item.Key);
    }

    /// <summary>Removes the whole map node in one change.</summary>
    public void Clear() => AddChange(RemoteDataChange.Create(FullPath, string.Empty, null, ApplyClear));

    public bool ContainsKey(string key) => Map.ContainsKey(key);

    public bool Contains(KeyValuePair<string, TValue> item) => ((ICollection<KeyValuePair<string, TValue>>)Map).Contains(item);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out TValue value) => Map.TryGetValue(key, out value);

    public void CopyTo(KeyValuePair<string, TValue>[] array, int arrayIndex) => throw new NotImplementedException();

    /// <summary>
    /// Walks the live map, so adding a key inside the loop makes the next step throw.
    /// </summary>
    public IEnumerator<KeyValuePair<string, TValue>> GetEnumerator() => Map.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// However the stream completes, the observer gets OnCompleted; the result it carries isn't
    /// passed on.
    /// </summary>
    public IDisposable Subscribe(IObserver<string> observer) => _itemChangedCommand.Subscribe(observer.OnNext, _ => observer.OnCompleted());

    /// <summary>The keys of the entries changed locally, as they change.</summary>
    public Observable<string> ObserveChangedKeys() => _itemChangedCommand;

    private void QueueUpdate(string key, TValue value) =>
        AddChange(RemoteDataChange.Create(FullPath + key, key, value, ApplyEntry));

    /// <summary>
    /// Null stands for removal, so assigning null to "a" takes "a" out. Without a local map only
    /// the announcement happens here.
    /// </summary>
    private void ApplyEntry(RemoteDataChange change)
    {
        if (Object is { } map)
        {
            if (change.FieldValue == null)
                map.Remove(change.FieldName);
            else
                map[change.FieldName] = (TValue)change.FieldValue;
        }
        _itemChangedCommand.Execute(change.FieldName);
    }

    private void ApplyClear(RemoteDataChange change)
    {
        if (Object is not { } map)
            return;
        // Copied first, as the cleared map has no keys left to announce; subscribers to "a" and
        // "b" then both find the map already empty.
        var keys = map.Keys.ToList();
        map.Clear();
        foreach (var key in keys)
            _itemChangedCommand.Execute(key);
    }
}
