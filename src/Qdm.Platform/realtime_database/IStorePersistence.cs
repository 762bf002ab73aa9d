namespace Qdm.Platform.RealtimeDatabase;

/// <summary>Where a store keeps its tree and its clients' offline queues; every call is one durable step.</summary>
internal interface IStorePersistence : IDisposable
{
    string? FilePath { get; }

    TreeNode? LoadTree();

    IReadOnlyList<(long Sequence, PathWrite[] Batch)> LoadPending(string clientName);

    /// <summary>
    /// Applies one write to the tree that was <paramref name="before"/> it; with a client, also takes the queued
    /// write it replays off that client's queue.
    /// </summary>
    void Commit(TreeNode? before, PathWrite[] batch, string? dequeueClient, long dequeueSequence);

    void Enqueue(string clientName, long sequence, PathWrite[] batch);
}
