using System.Text.Json.Nodes;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// One read-modify-write step on a store, as a server runs its functions and its create-only rules: what it
/// reads is the state no other write has changed since, and its writes commit together or not at all.
/// </summary>
public interface IStoreTransaction
{
    /// <summary>The node at a root-relative path as it is inside the transaction (its own writes included).</summary>
    DataSnapshot Read(string path);

    /// <summary>Queues a replacement of the node (null removes it); applied with the others when the step ends.</summary>
    void Write(string path, JsonNode? value);
}

/// <summary>A store that runs read-modify-write steps with no other write in between.</summary>
public interface ITransactionalStore
{
    /// <summary>
    /// Runs <paramref name="body"/> and commits its writes as one atomic, durable write; an exception from the
    /// body commits nothing and leaves the call.
    /// </summary>
    T Transact<T>(Func<IStoreTransaction, T> body);
}
