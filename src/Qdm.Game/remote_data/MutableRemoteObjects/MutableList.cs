/*
 * Gives reactive access to a list held inside a record. Reads go to the list that Object yields,
 * or to a shared empty one while there is none. Assigning by index doesn't write to the list: it
 * passes AddChange a change carrying ApplyReplace, and the element is stored and subscribers are
 * told only when that callback runs. Operations that would alter the length or order throw.
 */
using System.Collections;
using System.Globalization;
using Qdm.Platform.Reactive;
using R3;

namespace TWL.Modules.RemoteData.MutableRemoteObjects;

/// <summary>A tracked list inside a record whose elements can be replaced by index; nothing else changes it.</summary>
public sealed class MutableList<T> : MutableChild<List<T>>, IReactiveCollection<T>, IDisposable
{
    /// <summary>
    /// Stands in for a missing list in reads, so Count is 0 and Contains is false. All instances
    /// with the same T share it, so it must never be written to.
    /// </summary>
    private static readonly List<T> None = [];

    private readonly OrderedCommand<CollectionReplaceEvent<T>> _replaceObservable = new();
    private readonly OrderedCommand<CollectionAddEvent<T>> _addObservable = new();

    public MutableList(Func<List<T>?> getter, string fullPath, IRemoteChangesStorage storage)
        : base(getter, fullPath, storage)
    {
    }

    public void Dispose()
    {
        _addObservable.Dispose();
        _replaceObservable.Dispose();
    }

    public int Count => Items.Count;

    public bool IsReadOnly => false;

    private List<T> Items => Object ?? None;

    public T this[int index]
    {
        get => Items[index];
        set
        {
            // No separator is added between the path and the index, so FullPath must already end
            // with one: "Items/" and index 2 give "Items/2".
            var name = index.ToString(CultureInfo.InvariantCulture);
            AddChange(new ListRemoteDataChange(FullPath + name, name, value, index, ApplyReplace));
        }
    }

    public bool Contains(T item) => Items.Contains(item);

    public void CopyTo(T[] array, int arrayIndex) => Items.CopyTo(array, arrayIndex);

    public int IndexOf(T item) => Items.IndexOf(item);

    public IEnumerator<T> GetEnumerator() => Items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => throw new NotImplementedException();

    public Observable<CollectionReplaceEvent<T>> ObserveReplace() => _replaceObservable;

    /// <summary>Nothing adds to the list, so this never emits.</summary>
    public Observable<CollectionAddEvent<T>> ObserveAdd() => _addObservable;

    public Observable<CollectionRemoveEvent<T>> ObserveRemove() => throw new NotImplementedException();

    public Observable<CollectionMoveEvent<T>> ObserveMove() => throw new NotImplementedException();

    public Observable<Unit> ObserveReset() => throw new NotImplementedException();

    public Observable<int> ObserveCountChanged(bool notifyCurrentCount = false) => throw new NotImplementedException();

    public void Add(T item) => throw new NotImplementedException();

    public void Clear() => throw new NotImplementedException();

    public void Insert(int index, T item) => throw new NotImplementedException();

    public void Move(int oldIndex, int newIndex) => throw new NotImplementedException();

    public bool Remove(T item) => throw new NotImplementedException();

    public void RemoveAt(int index) => throw new NotImplementedException();

    private void ApplyReplace(TWL.Modules.RemoteData.RemoteDataAbstracts.RemoteDataChange change)
    {
        var replace = (ListRemoteDataChange)change;
        // Tests Object, not Items, so that a write can't land in the shared empty list; without a
        // list the change is dropped and no event goes out.
        if (Object is not { } items)
            return;
        // Read before the overwrite because the event carries both values: in [5, 7], setting
        // index 1 to 9 emits index 1, old 7, new 9. An index out of range throws here, before
        // anything is changed.
        var old = items[replace.Index];
        var value = (T)replace.FieldValue!;
        items[replace.Index] = value;
        // Runs after the store, so a subscriber that reads the list back finds the new element.
        _replaceObservable.Execute(new CollectionReplaceEvent<T>(replace.Index, old, value));
    }
}
