using System.Text.Json.Nodes;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// The embedded realtime database: one JSON tree, persisted in SQLite (or only in memory for tests), shared by
/// any number of clients in the process. Each client has its own dispatcher, listeners and offline state, so
/// two players can share one store. Writes are serialised by one lock, in call order.
/// </summary>
public sealed class RealtimeDatabaseStore : IDisposable, ITransactionalStore
{
    internal readonly object Gate = new();
    private readonly IStorePersistence persistence;
    private readonly PushKeyGenerator pushKeys;
    private readonly List<LocalDatabaseClient> clients = [];
    // The tree before a batch of one write, as most are: used under the lock, and emptied again, so no old tree
    // stays alive in it.
    private readonly TreeNode?[] oneStep = new TreeNode?[1];
    private TreeNode? tree;
    private LocalDatabaseClient? serverView;
    private bool disposed;

    /// <param name="time">The clock of the push keys' time part.</param>
    /// <param name="random">Draws the push keys' random part.</param>
    private RealtimeDatabaseStore(IStorePersistence persistence, TimeProvider time, IRandomSource random)
    {
        this.persistence = persistence;
        pushKeys = new PushKeyGenerator(time, random);
        tree = persistence.LoadTree(Gate);
    }

    /// <summary>The store's file, or null for an in-memory store.</summary>
    public string? FilePath => persistence.FilePath;

    /// <summary>A store that lives as long as the object; for tests and tools.</summary>
    public static RealtimeDatabaseStore OpenInMemory(TimeProvider time, IRandomSource random) =>
        new(new InMemoryPersistence(), time, random);

    /// <summary>
    /// Opens (or creates) the store in a file. A file that is not a store of this game, is damaged, is of a newer
    /// format or is held by another process throws a <see cref="StoreFileException"/> naming it; it is never
    /// replaced.
    /// </summary>
    public static RealtimeDatabaseStore Open(string filePath, TimeProvider time, IRandomSource random) =>
        new(SqlitePersistence.Open(filePath), time, random);

    /// <summary>Opens the store in the player's data directory (<see cref="DefaultFilePath"/>).</summary>
    public static RealtimeDatabaseStore OpenDefault(TimeProvider time, IRandomSource random) =>
        Open(DefaultFilePath(), time, random);

    /// <summary>$XDG_DATA_HOME/qdm/realtime-database.sqlite, else ~/.local/share/qdm/realtime-database.sqlite.</summary>
    public static string DefaultFilePath() => Path.Combine(DataDirectory.ForGame(), "realtime-database.sqlite");

    /// <summary>
    /// A client whose callbacks and task completions run on <paramref name="dispatcher"/>. Its offline queue is
    /// kept under <paramref name="clientName"/>: a client made later with that name (also after a restart) sends
    /// what is left of it. Listener exceptions go to <paramref name="log"/>, else to the engine log.
    /// </summary>
    public IRealtimeDatabase CreateClient(ICallbackDispatcher dispatcher, string clientName = "default", ILog? log = null)
    {
        ArgumentNullException.ThrowIfNull(dispatcher);
        ArgumentException.ThrowIfNullOrEmpty(clientName);
        lock (Gate)
        {
            ThrowIfDisposed();
            if (clients.Any(c => c.Name == clientName))
                throw new InvalidOperationException($"A database client named '{clientName}' is already open on this store.");
            var client = new LocalDatabaseClient(this, dispatcher, clientName, log, persistence.LoadPending(clientName));
            clients.Add(client);
            client.ReplayPendingLocked();
            return client;
        }
    }

    public void Dispose()
    {
        lock (Gate)
        {
            if (disposed) return;
            disposed = true;
            clients.Clear();
            persistence.Dispose();
        }
    }

    internal TreeNode? TreeLocked => tree;

    internal string NextPushKey() => pushKeys.Next();

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    /// <summary>
    /// Applies one write durably, then hands the new tree to every online client, in commit order. The
    /// <paramref name="writer"/>'s task <paramref name="written"/> completes in the same posted work as its view.
    /// </summary>
    internal void CommitLocked(PathWrite[] batch, LocalDatabaseClient? writer = null, TaskCompletionSource? written = null,
        string? dequeueClient = null, long dequeueSequence = 0)
    {
        ThrowIfDisposed();
        var steps = batch.Length == 1 ? oneStep : new TreeNode?[batch.Length];
        TreeNode? next;
        try
        {
            next = PathWrite.ApplyAll(tree, batch, steps);
            if (!ReferenceEquals(next, tree) || dequeueClient != null) persistence.Commit(steps, batch, dequeueClient, dequeueSequence);
        }
        finally
        {
            oneStep[0] = null;
        }
        if (ReferenceEquals(next, tree))
        {
            writer?.PostCompletion(written);
            return;
        }
        var before = tree;
        tree = next;
        var completed = written == null;
        foreach (var client in clients)
        {
            if (!client.IsOnlineLocked) continue;
            var mine = ReferenceEquals(client, writer);
            client.PostView(before, next, batch, mine ? written : null);
            completed |= mine;
        }
        if (!completed) writer!.PostCompletion(written);
    }

    internal void EnqueueLocked(string clientName, long sequence, PathWrite[] batch)
    {
        ThrowIfDisposed();
        persistence.Enqueue(clientName, sequence, batch);
    }

    /// <inheritdoc/>
    public T Transact<T>(Func<IStoreTransaction, T> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        lock (Gate)
        {
            ThrowIfDisposed();
            // The snapshots' references belong to a client that no listener or dispatcher ever sees.
            serverView ??= new LocalDatabaseClient(this, new SerialWorkerDispatcher(), "server", null, []);
            var transaction = new Transaction(serverView, tree);
            var result = body(transaction);
            if (transaction.Writes.Count > 0) CommitLocked(PathWrite.CheckSize([.. transaction.Writes]));
            return result;
        }
    }

    private sealed class Transaction(LocalDatabaseClient view, TreeNode? tree) : IStoreTransaction
    {
        private TreeNode? tree = tree;

        public List<PathWrite> Writes { get; } = [];

        public DataSnapshot Read(string path)
        {
            var parsed = Parse(path);
            return new DataSnapshot(view.GetReference(parsed.Text), TreeNode.ReadWhole(TreeNode.Get(tree, parsed), parsed));
        }

        public void Write(string path, JsonNode? value)
        {
            var write = PathWrite.ForSet(Parse(path), value);
            Writes.Add(write);
            tree = TreeNode.Set(tree, write.Path, write.Node);
        }

        private static DatabasePath Parse(string path) =>
            DatabasePath.TryParse(path, out var parsed, out var error) ? parsed : throw new DatabaseException(error);
    }
}
