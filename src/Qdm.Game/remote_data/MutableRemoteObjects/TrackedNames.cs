using System.Collections.Concurrent;

namespace TWL.Modules.RemoteData.MutableRemoteObjects;

/// <summary>
/// Names registered once each, looked up from whichever thread applies a change, listed in registration order.
/// </summary>
internal sealed class TrackedNames<TItem>
    where TItem : class
{
    private readonly ConcurrentDictionary<string, TItem> _byName = new(StringComparer.Ordinal);
    private readonly List<TItem> _order = [];

    public void Register(string name, TItem item, string kind)
    {
        lock (_order)
        {
            if (!_byName.TryAdd(name, item))
                throw new ArgumentException($"A {kind} is already registered under the name {name}.", nameof(name));
            _order.Add(item);
        }
    }

    public TItem? Find(string name) => _byName.TryGetValue(name, out var item) ? item : null;

    public TItem[] InOrder()
    {
        lock (_order)
            return [.. _order];
    }
}
