using Npgsql;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Server.Storage.Postgres;

/// <summary>
/// The tree in PostgreSQL, for more players than one machine holds and for several server nodes on one
/// database: each node follows the others' writes through the database's write log and its notifications.
/// </summary>
public sealed class PostgresServerStorage : IServerStorage
{
    private readonly PostgresTree tree;
    private readonly PostgresDatabase database;

    private PostgresServerStorage(PostgresTree tree, TimeProvider time, IRandomSource random, ILog log)
    {
        this.tree = tree;
        database = new PostgresDatabase(tree, new SerialWorkerDispatcher(), time, random, log);
    }

    public IRealtimeDatabase Database => database;

    /// <summary>
    /// Connects with an Npgsql connection string and creates the tables in its schema when they are missing. A
    /// database that can't be reached throws a <see cref="StorageUnavailableException"/> naming the host.
    /// </summary>
    /// <param name="time">The clock of the push keys' time part.</param>
    /// <param name="random">Draws the push keys' random part.</param>
    public static PostgresServerStorage Open(string connectionString, TimeProvider time, IRandomSource random, ILog? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        PostgresTree tree;
        try
        {
            tree = PostgresTree.Open(connectionString);
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException)
        {
            throw new StorageUnavailableException(DescribeTarget(connectionString) + ": " + e.Message, e);
        }
        try
        {
            return new PostgresServerStorage(tree, time, random, log ?? EngineLog.Current);
        }
        catch
        {
            tree.Dispose();
            throw;
        }
    }

    public Task FlushEventsAsync() => database.FlushOwnAsync();

    /// <summary>Completes once the writes committed by any node before the call have reached this node's listeners.</summary>
    internal Task SettleAsync() => database.SettleAsync();

    /// <summary>Settles after learning where the log's horizon stands; gives the number up to which every write is applied or never commits.</summary>
    internal Task<long> PassHorizonAsync() => database.PassHorizonAsync();

    public Exception?[] TransactEach(IReadOnlyList<Action<IStoreTransaction>> bodies) => database.TransactEach(bodies);

    public T Transact<T>(Func<IStoreTransaction, T> body) => database.Transact(body);

    /// <summary>Groups of different players' steps lock only their records, so several commit side by side.</summary>
    public int WriteLanes => 8;

    public void Dispose()
    {
        database.Dispose();
        tree.Dispose();
    }

    // The host and database only: a connection string may hold a password.
    private static string DescribeTarget(string connectionString)
    {
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(connectionString);
            return $"PostgreSQL at {builder.Host}:{builder.Port}, database '{builder.Database}'";
        }
        catch (ArgumentException)
        {
            return "PostgreSQL (the connection string could not be read)";
        }
    }
}
