using System.Data;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Npgsql;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Server.Storage.Postgres;

/// <summary>
/// One server node's client of the tree in PostgreSQL. It keeps in memory only the subtrees somebody listens
/// to, and follows the database's write log to keep them current: its own writes and those of every other
/// node, in commit order. One writer loop sends the writes in call order (a batch of waiting writes shares
/// one transaction); one follower loop applies the log and runs the listeners; a listening connection wakes
/// the follower on each commit, and a poll once a second covers a notification that never came.
/// </summary>
internal sealed class PostgresDatabase : IRealtimeDatabase, IDisposable
{
    private const int LogPage = 1_000;
    private const int WritesPerTransaction = 64;
    private static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    private readonly PostgresTree tree;
    private readonly ICallbackDispatcher dispatcher;
    private readonly ILog log;
    private readonly PushKeyGenerator pushKeys;
    private readonly Channel<Work> work = System.Threading.Channels.Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Channel<PendingWrite> writes = System.Threading.Channels.Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stopping = new();
    private readonly Task followerLoop;
    private readonly Task writerLoop;
    private readonly Task listenLoop;

    // Follower state: touched only by the follower loop.
    private readonly Dictionary<string, Watch> watches = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Watch>> watchesByRecord = new(StringComparer.Ordinal);
    private readonly List<Watch> shallowWatches = [];
    private readonly object ownGate = new();
    private long ownCommitted;
    private long applied;
    private bool followerFailing;
    private int pollQueued;

    /// <param name="time">The clock of the push keys' time part.</param>
    /// <param name="random">Draws the push keys' random part.</param>
    public PostgresDatabase(PostgresTree tree, ICallbackDispatcher dispatcher, TimeProvider time, IRandomSource random, ILog log)
    {
        this.tree = tree;
        this.dispatcher = dispatcher;
        this.log = log;
        pushKeys = new PushKeyGenerator(time, random);
        RootReference = DatabaseReference.For(this, "");
        using (var connection = tree.OpenConnection())
            applied = PostgresTree.NewestAsync(connection, null).GetAwaiter().GetResult();
        followerLoop = Task.Run(FollowAsync);
        writerLoop = Task.Run(WriteAsync);
        listenLoop = Task.Run(ListenAsync);
    }

    public DatabaseReference RootReference { get; }

    /// <summary>A server's storage is never offline.</summary>
    public bool IsOnline => true;

    public DatabaseReference GetReference(string path) => DatabaseReference.For(this, path);

    public void GoOffline() => throw new NotSupportedException("The server's storage has no offline mode.");

    public void GoOnline()
    {
    }

    public string CreatePushKey() => pushKeys.Next();

    public void KeepSynced(DatabaseReference reference, bool keepSynced) => CheckReference(reference);

    public Task<DataSnapshot> GetValueAsync(DatabaseReference reference)
    {
        var completion = new TaskCompletionSource<DataSnapshot>(TaskCreationOptions.RunContinuationsAsynchronously);
        DatabasePath path;
        try
        {
            path = CheckReference(reference);
        }
        catch (DatabaseException e)
        {
            dispatcher.Post(() => completion.SetException(e));
            return completion.Task;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                await using var connection = await tree.OpenConnectionAsync(stopping.Token).ConfigureAwait(false);
                var node = await PostgresTree.ReadAsync(connection, null, path).ConfigureAwait(false);
                dispatcher.Post(() => completion.SetResult(new DataSnapshot(reference, node)));
            }
            catch (Exception e)
            {
                var error = Unreachable(e);
                dispatcher.Post(() => completion.SetException(error));
            }
        });
        return completion.Task;
    }

    public Task SetValueAsync(DatabaseReference reference, JsonNode? value) =>
        Write(reference, path => [PathWrite.ForSet(path, value)]);

    public Task SetRawJsonValueAsync(DatabaseReference reference, string? json) =>
        Write(reference, path => [PathWrite.ForRawJson(path, json)]);

    public Task UpdateChildrenAsync(DatabaseReference reference, IEnumerable<KeyValuePair<string, JsonNode?>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        return Write(reference, path => PathWrite.ForUpdate(path, values));
    }

    public IDisposable AddValueListener(DatabaseReference reference, Action<DataSnapshot> onValue) =>
        Attach(new ValueListener(this, reference, CheckReference(reference), onValue));

    public IDisposable AddChildAddedListener(DatabaseReference reference, Action<DataSnapshot> onChildAdded) =>
        Attach(new ChildAddedListener(this, reference, CheckReference(reference), onChildAdded));

    /// <summary>A read-modify-write step under the writers' lock: no other node's write comes in between.</summary>
    public T Transact<T>(Func<IStoreTransaction, T> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var result = default(T)!;
        var error = Steps([t => result = body(t)], discover: false)[0];
        if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        return result;
    }

    /// <summary>
    /// The steps in order under one writers' lock and one database transaction: each reads the database as the
    /// steps before it left it (their writes are not sent until the end) and is logged as a write of its own,
    /// so listeners see each step whole; one commit makes them all durable. Each body runs twice: first on
    /// nothing, to learn what it reads, so the lock and all the group's reads go in one round trip.
    /// </summary>
    public Exception?[] TransactEach(IReadOnlyList<Action<IStoreTransaction>> bodies) => Steps(bodies, discover: true);

    private Exception?[] Steps(IReadOnlyList<Action<IStoreTransaction>> bodies, bool discover)
    {
        var errors = new Exception?[bodies.Count];
        var committed = new List<PathWrite[]>();
        var before = new List<PathWrite>();
        NpgsqlConnection? connection = null;
        var open = false;
        try
        {
            var wanted = discover ? Discover(bodies) : [];
            connection = tree.OpenConnection();
            open = true;
            var nodes = PostgresTree.BeginAndRead(connection, wanted);
            var fetched = new Dictionary<string, (DatabasePath Path, TreeNode? Node)>(StringComparer.Ordinal);
            for (var i = 0; i < wanted.Count; i++) fetched[wanted[i].Text] = (wanted[i], nodes[i]);
            // A read the first run did not foresee goes to the database on its own, under the same lock.
            TreeNode? Source(DatabasePath path) => Fetched(fetched, path, out var node) ? node : PostgresTree.Read(connection, null, path);
            for (var i = 0; i < bodies.Count; i++)
            {
                var step = new Transaction(this, Source, before);
                try
                {
                    bodies[i](step);
                    if (step.Writes.Count == 0) continue;
                    committed.Add(PathWrite.CheckSize([.. step.Writes]));
                    before.AddRange(step.Writes);
                }
                catch (Exception e) when (e is not NpgsqlException)
                {
                    errors[i] = e;
                }
            }
            if (committed.Count == 0) return errors;
            var last = tree.Append(connection, committed, inOpenTransaction: true);
            open = false;
            lock (ownGate) ownCommitted = Math.Max(ownCommitted, last);
            work.Writer.TryWrite(new CommittedWork(last - committed.Count + 1, [.. committed], []));
            Prune(connection, last, committed.Count);
            return errors;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            // Nothing of the group was committed: every step that had not failed on its own fails with it.
            var error = Unreachable(e);
            for (var i = 0; i < errors.Length; i++) errors[i] ??= error;
            return errors;
        }
        finally
        {
            if (open) RollBack(connection!);
            connection?.Dispose();
        }
    }

    // The writes are committed and acknowledged whatever becomes of this: the next prune takes what this one left.
    // Once in a thousand writes, on the calling thread (see PostgresTree.Append).
    private void Prune(NpgsqlConnection connection, long sequence, int count)
    {
        try
        {
            using var prune = PostgresTree.PruneCommand(connection, sequence, count);
            prune?.ExecuteNonQuery();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            log.Warning("Dropping old rows of the PostgreSQL write log failed: " + e.Message);
        }
    }

    // A connection goes back to the pool outside any transaction, the lock with it.
    private void RollBack(NpgsqlConnection connection)
    {
        try
        {
            if (connection.State == ConnectionState.Open) PostgresTree.Rollback(connection);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            log.Warning("Ending a PostgreSQL transaction that wrote nothing failed: " + e.Message);
        }
    }

    /// <summary>
    /// The paths the bodies read when run on an empty tree, each step seeing the writes of those before it;
    /// none inside another. What they write and throw is dropped: a body may read differently once it sees the
    /// real tree, and then reads what it missed on its own.
    /// </summary>
    private List<DatabasePath> Discover(IReadOnlyList<Action<IStoreTransaction>> bodies)
    {
        var read = new Dictionary<string, DatabasePath>(StringComparer.Ordinal);
        var before = new List<PathWrite>();
        TreeNode? Record(DatabasePath path)
        {
            read.TryAdd(path.Text, path);
            return null;
        }
        foreach (var body in bodies)
        {
            var step = new Transaction(this, Record, before);
            try
            {
                body(step);
                before.AddRange(step.Writes);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // What the body read before it gave up is known; the rest it reads on its own.
            }
        }
        return [.. read.Values.Where(path => !PostgresTree.Prefixes(path)[..^1].Any(read.ContainsKey))];
    }

    // The subtree at a path from a read that covered it.
    private static bool Fetched(Dictionary<string, (DatabasePath Path, TreeNode? Node)> fetched, DatabasePath path, out TreeNode? node)
    {
        foreach (var prefix in PostgresTree.Prefixes(path))
        {
            if (!fetched.TryGetValue(prefix, out var above)) continue;
            node = TreeNode.Get(above.Node, path.RelativeTo(above.Path));
            return true;
        }
        node = null;
        return false;
    }

    /// <summary>Completes once the listeners have seen every write this node committed before the call.</summary>
    public Task FlushOwnAsync()
    {
        long newest;
        lock (ownGate) newest = ownCommitted;
        if (newest == 0) return Task.CompletedTask;
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Writer.TryWrite(new SyncWork(newest, [completion]));
        return completion.Task;
    }

    /// <summary>
    /// Completes on the dispatcher once every listener attached and every log row committed before the call has
    /// been handed to the dispatcher: acknowledgements after it follow their events, and tests wait for it
    /// instead of time.
    /// </summary>
    public async Task SettleAsync()
    {
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        long newest;
        await using (var connection = await tree.OpenConnectionAsync(stopping.Token).ConfigureAwait(false))
            newest = await PostgresTree.NewestAsync(connection, null).ConfigureAwait(false);
        work.Writer.TryWrite(new SyncWork(newest, [completion]));
        await completion.Task.ConfigureAwait(false);
    }

    public void Dispose()
    {
        writes.Writer.TryComplete();
        try
        {
            // Writes already handed over go out before the node stops.
            writerLoop.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
        }
        stopping.Cancel();
        work.Writer.TryComplete();
        try
        {
            Task.WaitAll([followerLoop, listenLoop], TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        stopping.Dispose();
    }

    private Task Write(DatabaseReference reference, Func<DatabasePath, PathWrite[]> build)
    {
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            var batch = PathWrite.CheckSize(build(CheckReference(reference)));
            if (!writes.Writer.TryWrite(new PendingWrite(batch, completion)))
                throw new DatabaseException("The server's storage is closing.");
        }
        catch (DatabaseException e)
        {
            dispatcher.Post(() => completion.SetException(e));
        }
        return completion.Task;
    }

    private DatabasePath CheckReference(DatabaseReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        if (!ReferenceEquals(reference.Database, this))
            throw new DatabaseException($"The reference '{reference.Path}' belongs to another database client.");
        return reference.ValidPath;
    }

    private Listener Attach(Listener listener)
    {
        work.Writer.TryWrite(new AttachWork(listener));
        return listener;
    }

    private void QueuePoll()
    {
        if (Interlocked.Exchange(ref pollQueued, 1) == 0) work.Writer.TryWrite(PollWork.Instance);
    }

    private static DatabaseException Unreachable(Exception e) =>
        e as DatabaseException ?? new DatabaseException("The database server could not complete the operation: " + e.Message, e);

    private async Task WriteAsync()
    {
        var group = new List<PendingWrite>();
        while (await writes.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            group.Clear();
            // Waiting writes share a transaction: one commit for many players' writes.
            while (group.Count < WritesPerTransaction && writes.Reader.TryRead(out var next)) group.Add(next);
            try
            {
                PathWrite[][] batches = [.. group.Select(g => g.Batch)];
                await using var connection = await tree.OpenConnectionAsync().ConfigureAwait(false);
                // One round trip: the batch of statements is its own transaction, committed when it answers.
                var last = await tree.AppendAsync(connection, batches, inOpenTransaction: false).ConfigureAwait(false);
                lock (ownGate) ownCommitted = Math.Max(ownCommitted, last);
                // Acknowledged once the follower has run the listeners up to these writes; it has them at hand
                // and reads the log only for what other nodes wrote before them.
                work.Writer.TryWrite(new CommittedWork(last - batches.Length + 1, batches, [.. group.Select(g => g.Completion)]));
                Prune(connection, last, batches.Length);
            }
            catch (Exception e)
            {
                log.Exception(e, $"A write of {group.Count} batch(es) to PostgreSQL failed.");
                var error = Unreachable(e);
                foreach (var pending in group) dispatcher.Post(() => pending.Completion.SetException(error));
            }
        }
    }

    private async Task ListenAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await using var connection = await tree.OpenConnectionAsync(stopping.Token).ConfigureAwait(false);
                // This node's own commits reach the follower directly.
                connection.Notification += (_, e) =>
                {
                    if (!string.Equals(e.Payload, tree.NodeId, StringComparison.Ordinal)) QueuePoll();
                };
                await using (var listen = new NpgsqlCommand("LISTEN \"" + tree.Channel.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"", connection))
                    await listen.ExecuteNonQueryAsync(stopping.Token).ConfigureAwait(false);
                // What committed while nobody listened.
                QueuePoll();
                while (!stopping.IsCancellationRequested)
                {
                    if (!await connection.WaitAsync(PollInterval, stopping.Token).ConfigureAwait(false)) QueuePoll();
                }
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.Warning("The PostgreSQL notification connection dropped; reconnecting: " + e.Message);
                try
                {
                    await Task.Delay(RetryDelay, stopping.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private async Task FollowAsync()
    {
        try
        {
            await foreach (var item in work.Reader.ReadAllAsync(stopping.Token).ConfigureAwait(false))
            {
                while (true)
                {
                    try
                    {
                        await HandleAsync(item).ConfigureAwait(false);
                        if (followerFailing) log.Info("Following the PostgreSQL write log again.");
                        followerFailing = false;
                        break;
                    }
                    catch (Exception e) when (!stopping.IsCancellationRequested)
                    {
                        // One line per outage; the item is tried again, so no listener misses a write.
                        if (!followerFailing) log.Warning("Following the PostgreSQL write log failed; retrying: " + e.Message);
                        followerFailing = true;
                        await Task.Delay(RetryDelay, stopping.Token).ConfigureAwait(false);
                    }
                }
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
    }

    private async Task HandleAsync(Work item)
    {
        switch (item)
        {
            case PollWork:
                Interlocked.Exchange(ref pollQueued, 0);
                await CatchUpAsync(long.MaxValue).ConfigureAwait(false);
                break;
            case CommittedWork committed:
                if (applied < committed.First - 1) await CatchUpAsync(committed.First - 1).ConfigureAwait(false);
                if (applied == committed.First - 1)
                {
                    foreach (var batch in committed.Batches) ApplyBatch(batch);
                    applied = committed.First + committed.Batches.Length - 1;
                }
                else if (applied < committed.First + committed.Batches.Length - 1)
                {
                    await CatchUpAsync(committed.First + committed.Batches.Length - 1).ConfigureAwait(false);
                }
                foreach (var completion in committed.Completions) dispatcher.Post(completion.SetResult);
                break;
            case SyncWork sync:
                if (applied < sync.Sequence) await CatchUpAsync(long.MaxValue).ConfigureAwait(false);
                foreach (var completion in sync.Completions) dispatcher.Post(completion.SetResult);
                break;
            case AttachWork attach:
                {
                    var listener = attach.Listener;
                    if (listener.Removed) break;
                    if (!watches.TryGetValue(listener.Path.Text, out var watch))
                    {
                        var node = await ReadAtAppliedAsync(listener.Path).ConfigureAwait(false);
                        watch = new Watch(listener.Path, node);
                        AddWatch(watch);
                    }
                    watch.Listeners.Add(listener);
                    listener.Attach(watch.Node);
                    break;
                }
            case DetachWork detach:
                if (watches.TryGetValue(detach.Listener.Path.Text, out var held))
                {
                    held.Listeners.Remove(detach.Listener);
                    // Memory follows what is listened to: a subtree nobody follows is dropped.
                    if (held.Listeners.Count == 0) RemoveWatch(held);
                }
                break;
        }
    }

    /// <summary>The subtree at a path as of the last log row the follower applied.</summary>
    private async Task<TreeNode?> ReadAtAppliedAsync(DatabasePath path)
    {
        while (true)
        {
            long sequence;
            TreeNode? node;
            await using (var connection = await tree.OpenConnectionAsync(stopping.Token).ConfigureAwait(false))
            await using (var transaction = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead).ConfigureAwait(false))
            {
                sequence = await PostgresTree.NewestAsync(connection, transaction).ConfigureAwait(false);
                node = await PostgresTree.ReadAsync(connection, transaction, path).ConfigureAwait(false);
                await transaction.CommitAsync().ConfigureAwait(false);
            }
            if (sequence > applied) await CatchUpAsync(sequence).ConfigureAwait(false);
            if (sequence == applied) return node;
            if (sequence < applied)
            {
                await using var connection = await tree.OpenConnectionAsync(stopping.Token).ConfigureAwait(false);
                var rows = await PostgresTree.LogAsync(connection, sequence, applied, int.MaxValue).ConfigureAwait(false);
                if (rows != null) return PathWrite.ApplyBelow(path, node, rows.SelectMany(r => r.Batch));
            }
        }
    }

    private async Task CatchUpAsync(long upTo)
    {
        await using var connection = await tree.OpenConnectionAsync(stopping.Token).ConfigureAwait(false);
        while (applied < upTo)
        {
            var rows = await PostgresTree.LogAsync(connection, applied, upTo, LogPage).ConfigureAwait(false);
            if (rows == null)
            {
                await ResyncAsync().ConfigureAwait(false);
                return;
            }
            foreach (var (sequence, batch) in rows)
            {
                ApplyBatch(batch);
                applied = sequence;
            }
            if (rows.Count < LogPage) return;
        }
    }

    /// <summary>The log no longer reaches back to what this node applied: every followed subtree is read again.</summary>
    private async Task ResyncAsync()
    {
        log.Warning($"The PostgreSQL write log no longer reaches back to write {applied}; reading {watches.Count} followed subtree(s) again.");
        await using var connection = await tree.OpenConnectionAsync(stopping.Token).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead).ConfigureAwait(false);
        var sequence = await PostgresTree.NewestAsync(connection, transaction).ConfigureAwait(false);
        foreach (var watch in watches.Values)
            Update(watch, await PostgresTree.ReadAsync(connection, transaction, watch.Path).ConfigureAwait(false));
        await transaction.CommitAsync().ConfigureAwait(false);
        applied = sequence;
    }

    private void ApplyBatch(PathWrite[] batch)
    {
        // A batch is one write: every watch it touches moves once, to the state after all of it.
        var touched = new HashSet<Watch>();
        foreach (var write in batch)
        {
            if (write.Path.Segments.Length < 2)
            {
                foreach (var watch in watches.Values) Touch(touched, watch, write);
                continue;
            }
            foreach (var watch in shallowWatches) Touch(touched, watch, write);
            if (watchesByRecord.TryGetValue(RecordKey(write.Path), out var group))
                foreach (var watch in group) Touch(touched, watch, write);
        }
        foreach (var watch in touched) Update(watch, PathWrite.ApplyBelow(watch.Path, watch.Node, batch));
    }

    private static void Touch(HashSet<Watch> touched, Watch watch, PathWrite write)
    {
        if (watch.Path.Contains(write.Path) || write.Path.Contains(watch.Path)) touched.Add(watch);
    }

    private static void Update(Watch watch, TreeNode? node)
    {
        if (ReferenceEquals(node, watch.Node)) return;
        watch.Node = node;
        foreach (var listener in watch.Listeners) listener.Update(node);
    }

    // Watches are found by the first two segments of a path ("Users/<id>", "SharedMessages/<id>"), so a write
    // looks only at the watches of its own record.
    private static string RecordKey(DatabasePath path) => path.Segments[0] + "/" + path.Segments[1];

    private void AddWatch(Watch watch)
    {
        watches.Add(watch.Path.Text, watch);
        if (watch.Path.Segments.Length < 2)
        {
            shallowWatches.Add(watch);
            return;
        }
        var key = RecordKey(watch.Path);
        if (!watchesByRecord.TryGetValue(key, out var group)) watchesByRecord[key] = group = [];
        group.Add(watch);
    }

    private void RemoveWatch(Watch watch)
    {
        watches.Remove(watch.Path.Text);
        if (watch.Path.Segments.Length < 2)
        {
            shallowWatches.Remove(watch);
            return;
        }
        var key = RecordKey(watch.Path);
        if (!watchesByRecord.TryGetValue(key, out var group)) return;
        group.Remove(watch);
        if (group.Count == 0) watchesByRecord.Remove(key);
    }

    private void Invoke(Listener listener, Action<DataSnapshot> callback, DataSnapshot snapshot) => dispatcher.Post(() =>
    {
        if (listener.Removed) return;
        try
        {
            callback(snapshot);
        }
        catch (Exception e)
        {
            log.Exception(e, $"A database listener at '{listener.Reference.Path}' threw.");
        }
    });

    private abstract record Work;

    private sealed record PollWork : Work
    {
        public static readonly PollWork Instance = new();
    }

    private sealed record SyncWork(long Sequence, TaskCompletionSource[] Completions) : Work;

    private sealed record CommittedWork(long First, PathWrite[][] Batches, TaskCompletionSource[] Completions) : Work;

    private sealed record AttachWork(Listener Listener) : Work;

    private sealed record DetachWork(Listener Listener) : Work;

    private sealed record PendingWrite(PathWrite[] Batch, TaskCompletionSource Completion);

    private sealed class Watch(DatabasePath path, TreeNode? node)
    {
        public DatabasePath Path { get; } = path;

        public TreeNode? Node { get; set; } = node;

        public List<Listener> Listeners { get; } = [];
    }

    private abstract class Listener(PostgresDatabase database, DatabaseReference reference, DatabasePath path) : IDisposable
    {
        private int removed;

        public DatabaseReference Reference { get; } = reference;

        public DatabasePath Path { get; } = path;

        public bool Removed => Volatile.Read(ref removed) != 0;

        protected PostgresDatabase Database => database;

        public abstract void Attach(TreeNode? node);

        public abstract void Update(TreeNode? node);

        public void Dispose()
        {
            if (Interlocked.Exchange(ref removed, 1) == 0) database.work.Writer.TryWrite(new DetachWork(this));
        }
    }

    private sealed class ValueListener(PostgresDatabase database, DatabaseReference reference, DatabasePath path, Action<DataSnapshot> callback)
        : Listener(database, reference, path)
    {
        private TreeNode? last;

        public override void Attach(TreeNode? node)
        {
            last = node;
            Database.Invoke(this, callback, new DataSnapshot(Reference, node));
        }

        public override void Update(TreeNode? node)
        {
            if (TreeNode.DeepEquals(node, last)) return;
            last = node;
            Database.Invoke(this, callback, new DataSnapshot(Reference, node));
        }
    }

    private sealed class ChildAddedListener(PostgresDatabase database, DatabaseReference reference, DatabasePath path, Action<DataSnapshot> callback)
        : Listener(database, reference, path)
    {
        private readonly HashSet<string> known = new(StringComparer.Ordinal);

        public override void Attach(TreeNode? node) => Update(node);

        public override void Update(TreeNode? node)
        {
            if (node is not BranchNode branch)
            {
                known.Clear();
                return;
            }
            known.RemoveWhere(key => !branch.Children.ContainsKey(key));
            foreach (var (key, child) in branch.Children)
                if (known.Add(key)) Database.Invoke(this, callback, new DataSnapshot(Reference.Child(key), child));
        }
    }

    /// <summary>One step: its reads come from <paramref name="source"/> as the steps before it left them.</summary>
    private sealed class Transaction(PostgresDatabase database, Func<DatabasePath, TreeNode?> source, List<PathWrite> before) : IStoreTransaction
    {
        public List<PathWrite> Writes { get; } = [];

        public DataSnapshot Read(string path)
        {
            var parsed = Parse(path);
            var node = source(parsed);
            node = PathWrite.ApplyBelow(parsed, node, before);
            return new DataSnapshot(database.GetReference(parsed.Text), PathWrite.ApplyBelow(parsed, node, Writes));
        }

        public void Write(string path, JsonNode? value) => Writes.Add(PathWrite.ForSet(Parse(path), value));

        private static DatabasePath Parse(string path) =>
            DatabasePath.TryParse(path, out var parsed, out var error) ? parsed : throw new DatabaseException(error);
    }
}
