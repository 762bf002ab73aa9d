namespace Qdm.Platform.Reactive;

/// <summary>A <see cref="ReactiveCollection{T}"/> with range operations; each element is announced on its own.</summary>
public sealed class ReactiveList<T> : ReactiveCollection<T>
{
    public ReactiveList()
    {
    }

    public ReactiveList(IEnumerable<T> initial)
        : base(initial)
    {
    }

    public void AddRange(IEnumerable<T> values)
    {
        foreach (var value in values) Add(value);
    }

    /// <summary>Removes every element that matches, from the last to the first; returns how many.</summary>
    public int RemoveAll(Predicate<T> match)
    {
        var count = 0;
        for (var i = Count - 1; i >= 0; i--)
        {
            if (!match(this[i])) continue;
            RemoveAt(i);
            count++;
        }
        return count;
    }
}
