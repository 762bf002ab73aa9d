using R3;

namespace Qdm.Platform.Reactive;

/// <summary>A list whose changes can be observed; notifications are synchronous, in subscription order.</summary>
public interface IReadOnlyReactiveCollection<T> : IReadOnlyList<T>
{
    Observable<CollectionAddEvent<T>> ObserveAdd();

    Observable<CollectionRemoveEvent<T>> ObserveRemove();

    Observable<CollectionReplaceEvent<T>> ObserveReplace();

    Observable<CollectionMoveEvent<T>> ObserveMove();

    /// <summary>The collection was cleared.</summary>
    Observable<Unit> ObserveReset();

    /// <summary>The new count after each change of it; with <paramref name="notifyCurrentCount"/> the count at subscription first.</summary>
    Observable<int> ObserveCountChanged(bool notifyCurrentCount = false);
}
