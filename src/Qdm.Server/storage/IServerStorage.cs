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
}
