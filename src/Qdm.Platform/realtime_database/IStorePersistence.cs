namespace Qdm.Platform.RealtimeDatabase;

/// <summary>Where a store keeps its tree and its clients' offline queues; every call is one durable step.</summary>
internal interface IStorePersistence : IDisposable
{
    string? FilePath { get; }

    /// <summary>The tree, whose parts still in the file are read under <paramref name="gate"/>.</summary>
    TreeNode? LoadTree(object gate);

    IReadOnlyList<(long Sequence, PathWrite[] Batch)> LoadPending(string clientName);

    /// <summary>
    /// Applies one write; <paramref name="before"/>[i] is the tree as it was before <paramref name="batch"/>[i]. With
    /// a client, also takes the queued write it replays off that client's queue.
    /// </summary>
    void Commit(TreeNode?[] before, PathWrite[] batch, string? dequeueClient, long dequeueSequence);

    void Enqueue(string clientName, long sequence, PathWrite[] batch);
}
