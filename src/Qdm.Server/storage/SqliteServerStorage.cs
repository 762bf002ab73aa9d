using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Server.Storage;

/// <summary>The embedded store, in a file of the server's data folder: the default storage.</summary>
public sealed class SqliteServerStorage : IServerStorage
{
    public const string FileName = "realtime-database.sqlite";

    private readonly RealtimeDatabaseStore store;
    private readonly SerialWorkerDispatcher dispatcher = new();

    private SqliteServerStorage(RealtimeDatabaseStore store)
    {
        this.store = store;
        Database = store.CreateClient(dispatcher, "server");
    }

    public IRealtimeDatabase Database { get; }

    /// <summary>Opens (or creates) the store in <paramref name="dataFolder"/>; a file that is not ours throws a StoreFileException.</summary>
    /// <param name="time">The clock of the push keys' time part.</param>
    /// <param name="random">Draws the push keys' random part.</param>
    public static SqliteServerStorage Open(string dataFolder, TimeProvider time, IRandomSource random)
    {
        Directory.CreateDirectory(dataFolder);
        return new SqliteServerStorage(RealtimeDatabaseStore.Open(Path.Combine(dataFolder, FileName), time, random));
    }

    public Task FlushEventsAsync()
    {
        // The dispatcher runs its work in posting order: this runs after the views posted by earlier commits.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        dispatcher.Post(done.SetResult);
        return done.Task;
    }

    public T Transact<T>(Func<IStoreTransaction, T> body) => store.Transact(body);

    /// <summary>The store takes one transaction at a time: a second lane would only hold a thread waiting.</summary>
    public int WriteLanes => 1;

    // The embedded store commits in memory and to its file at once: one step after another costs nothing more.
    public Exception?[] TransactEach(IReadOnlyList<Action<IStoreTransaction>> bodies)
    {
        var errors = new Exception?[bodies.Count];
        for (var i = 0; i < bodies.Count; i++)
        {
            try
            {
                store.Transact(t =>
                {
                    bodies[i](t);
                    return 0;
                });
            }
            catch (Exception e)
            {
                errors[i] = e;
            }
        }
        return errors;
    }

    public void Dispose() => store.Dispose();
}
