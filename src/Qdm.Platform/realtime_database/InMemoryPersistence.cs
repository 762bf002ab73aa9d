/*
 * Tracks offline writes per client in process memory: Enqueue appends a batch, LoadPending lists
 * what waits, and Commit drops the one just replayed.
 */
namespace Qdm.Platform.RealtimeDatabase;

/// <summary>Keeps nothing beyond the process: the store's own tree is the only copy.</summary>
internal sealed class InMemoryPersistence : IStorePersistence
{
    private readonly Dictionary<string, List<(long Sequence, PathWrite[] Batch)>> pending = new(StringComparer.Ordinal);

    public string? FilePath => null;

    public TreeNode? LoadTree(object gate) => null;

    /// <summary>
    /// Returns a copy, so a caller can replay the batches while Commit removes them from the live
    /// queue.
    /// </summary>
    public IReadOnlyList<(long Sequence, PathWrite[] Batch)> LoadPending(string clientName) =>
        pending.TryGetValue(clientName, out var queue) ? [.. queue] : [];

    public void Commit(TreeNode?[] before, PathWrite[] batch, string? dequeueClient, long dequeueSequence)
    {
        // The tree arguments go unused; an unknown client or sequence changes nothing.
        if (dequeueClient != null && pending.TryGetValue(dequeueClient, out var queue))
            queue.RemoveAll(p => p.Sequence == dequeueSequence);
    }

    public void Enqueue(string clientName, long sequence, PathWrite[] batch)
    {
        if (!pending.TryGetValue(clientName, out var queue)) pending[clientName] = queue = [];
        // Appending keeps replay order; sequences are neither sorted nor checked for duplicates.
        queue.Add((sequence, batch));
    }

    public void Dispose()
    {
    }
}
