/*
 * Wraps a list and pairs each kind of change with an OrderedCommand, which the Observe methods
 * expose as a stream. A change is made to the list first and announced second, so subscribers
 * already see the new contents; the count follows last, and only for changes that can alter it.
 * Add goes through Insert and Remove through RemoveAt, so they share those announcements. Don't
 * change the collection after Dispose: executing a disposed command throws.
 */
using System.Collections;
using R3;

namespace Qdm.Platform.Reactive;

/// <summary>
/// A list that announces every change: add, remove, replace, move, reset (clear) and the count after each
/// change. Subscribers run synchronously on the changing thread, in subscription order; like the game's
/// other state it is changed from one thread at a time.
/// </summary>
public class ReactiveCollection<T> : IReactiveCollection<T>, IDisposable
{
    private readonly List<T> items;
    private readonly OrderedCommand<CollectionAddEvent<T>> added = new();
    private readonly OrderedCommand<CollectionRemoveEvent<T>> removed = new();
    private readonly OrderedCommand<CollectionReplaceEvent<T>> replaced = new();
    private readonly OrderedCommand<CollectionMoveEvent<T>> moved = new();
    private readonly OrderedCommand reset = new();
    private readonly OrderedCommand<int> countChanged = new();

    public ReactiveCollection()
    {
        items = [];
    }

    public ReactiveCollection(IEnumerable<T> initial)
    {
        // Copies the elements, so later changes to the source don't show here; these first
        // elements are not announced.
        items = [.. initial];
    }

    public int Count => items.Count;

    public bool IsReadOnly => false;

    public T this[int index]
    {
        get => items[index];
        set
        {
            // Reading the old value first also makes a bad index throw before anything changes.
            // Setting an equal value is still announced.
            var old = items[index];
            items[index] = value;
            replaced.Execute(new CollectionReplaceEvent<T>(index, old, value));
        }
    }

    public void Add(T item) => Insert(items.Count, item);

    public void Insert(int index, T item)
    {
        items.Insert(index, item);
        added.Execute(new CollectionAddEvent<T>(index, item));
        // Reads the count after the add subscribers have run, so it includes any change they made
        // themselves.
        countChanged.Execute(items.Count);
    }

    public bool Remove(T item)
    {
        var index = items.IndexOf(item);
        // An absent item announces nothing; of several equal items only the first is removed.
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        // Must be read before the removal, because the event carries the removed item.
        var item = items[index];
        items.RemoveAt(index);
        removed.Execute(new CollectionRemoveEvent<T>(index, item));
        countChanged.Execute(items.Count);
    }

    public void Move(int oldIndex, int newIndex)
    {
        var item = items[oldIndex];
        // Checked before the removal, so a bad target throws while the list is still whole. The
        // target is the item's final index: moving 0 to 2 in [a, b, c] gives [b, c, a].
        ArgumentOutOfRangeException.ThrowIfNegative(newIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(newIndex, items.Count);
        items.RemoveAt(oldIndex);
        items.Insert(newIndex, item);
        moved.Execute(new CollectionMoveEvent<T>(oldIndex, newIndex, item));
    }

    /// <summary>Empties the collection: one reset, then the count when it changed.</summary>
    public void Clear()
    {
        var before = items.Count;
        items.Clear();
        reset.Execute();
        // Clearing an empty collection announces the reset but no count.
        if (before > 0) countChanged.Execute(0);
    }

    public bool Contains(T item) => items.Contains(item);

    public int IndexOf(T item) => items.IndexOf(item);

    public void CopyTo(T[] array, int arrayIndex) => items.CopyTo(array, arrayIndex);

    /// <summary>
    /// Changing the list during a foreach makes the loop's next step throw
    /// InvalidOperationException.
    /// </summary>
    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();

    /// <summary>
    /// Hides the command behind a plain stream, so callers can't cast it back and execute or
    /// dispose it.
    /// </summary>
    public Observable<CollectionAddEvent<T>> ObserveAdd() => added.AsObservable();

    public Observable<CollectionRemoveEvent<T>> ObserveRemove() => removed.AsObservable();

    public Observable<CollectionReplaceEvent<T>> ObserveReplace() => replaced.AsObservable();

    public Observable<CollectionMoveEvent<T>> ObserveMove() => moved.AsObservable();

    public Observable<Unit> ObserveReset() => reset.AsObservable();

    /// <summary>
    /// Defer reads the count at subscription: with 3 items at this call and 5 when subscribing, the
    /// first value is 5.
    /// </summary>
    public Observable<int> ObserveCountChanged(bool notifyCurrentCount = false) =>
        notifyCurrentCount
            ? Observable.Defer(() => countChanged.Prepend(items.Count))
            : countChanged.AsObservable();

    /// <summary>Completes every stream's subscribers; the collection's contents stay readable.</summary>
    public void Dispose()
    {
        added.Dispose();
        removed.Dispose();
        replaced.Dispose();
        moved.Dispose();
        reset.Dispose();
        countChanged.Dispose();
        GC.SuppressFinalize(this);
    }
}
