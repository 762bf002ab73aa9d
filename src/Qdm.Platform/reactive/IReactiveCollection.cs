namespace Qdm.Platform.Reactive;

/// <summary>A reactive collection that can be changed through the list contract.</summary>
public interface IReactiveCollection<T> : IList<T>, IReadOnlyReactiveCollection<T>
{
    new int Count { get; }

    new T this[int index] { get; set; }

    void Move(int oldIndex, int newIndex);
}
