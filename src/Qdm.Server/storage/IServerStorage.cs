using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Server.Storage;

/// <summary>
/// Where the server keeps the tree. Every connection's reads, writes and listeners go through the one
/// <see cref="Database"/> client, so listeners see writes in commit order; the functions and the create-only
/// rules run as transactions.
/// </summary>
public interface IServerStorage : ITransactionalStore, IDisposable
{
    IRealtimeDatabase Database { get; }

    /// <summary>
    /// Completes once every listener callback of <see cref="Database"/> for the commits made so far has run, so
    /// an acknowledgement sent after it follows the events of the write it acknowledges.
    /// </summary>
    Task FlushEventsAsync();

    /// <summary>
    /// Runs each body as its own read-modify-write step, in order, each seeing the writes of the steps before it:
    /// what <see cref="ITransactionalStore.Transact"/> would do one after another, but free to commit them
    /// together. A body that throws writes nothing and leaves the others; every other step is durable when this
    /// returns. A body may be run more than once (a storage may run it first to learn what it reads), and only
    /// its last run's writes count, so it must do nothing else. Gives each step's exception, or null where it
    /// committed.
    /// </summary>
    Exception?[] TransactEach(IReadOnlyList<Action<IStoreTransaction>> bodies);

    /// <summary>
    /// How many <see cref="TransactEach"/> calls are worth running side by side: one for a storage that runs
    /// one transaction at a time, more for one whose transactions wait only for those that touch their records.
    /// </summary>
    int WriteLanes { get; }
}
