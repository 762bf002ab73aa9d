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
/// node, each record's in commit order. Writes go out on several lanes, a record's always on the same one, so a
/// record's writes keep call order and different records' commit side by side (a batch of waiting writes
/// shares one transaction); a write that reaches above a record, or spans records, waits for every lane. One
/// follower loop applies the log and runs the listeners; a listening connection wakes the follower on another
/// node's commit, and a poll once a second covers a notification that never came.
/// </summary>
internal sealed class PostgresDatabase : IRealtimeDatabase, IDisposable
{
    private const int LogPage = PostgresTree.LogPage;
    private const int WritesPerTransaction = 64;
    private const int Lanes = 8;
    private const int Attempts = 10;
    private static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    private readonly PostgresTree tree;
    private readonly ICallbackDispatcher dispatcher;
    private readonly ILog log;
    private readonly PushKeyGenerator pushKeys;
    private readonly Channel<Work> work = System.Threading.Channels.Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Lane[] lanes = [.. Enumerable.Range(0, Lanes).Select(_ => new Lane())];
    private readonly Lock laneGate = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly Task followerLoop;
    private readonly Task listenLoop;
    private bool closing;
    // Set once the node is closing and no lane runs.
    private readonly TaskCompletionSource lanesIdle = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Follower state: touched only by the follower loop.
    private readonly Dictionary<string, Watch> watches = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Watch>> watchesByRecord = new(StringComparer.Ordinal);
    private readonly List<Watch> shallowWatches = [];
    private readonly List<OwnSyncWork> parkedSyncs = [];
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, PathWrite[]> ownPending = new();
    private AppliedNumbers applied;
    private long ownHandled;
    private bool followerFailing;

    private long ownCommits;
    // What the follower has applied, for the writers' reads of the rows before their own.
    private AppliedView published;
    private int pollQueued;
    private int notifyWanted;
    private int notifySending;
    private int horizonRunning;
    private HorizonCheck? horizonReady;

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
        using (var transaction = connection.BeginTransaction(IsolationLevel.RepeatableRead))
        {
            var (below, visible) = PostgresTree.BaselineAsync(connection, transaction).GetAwaiter().GetResult();
            applied = new AppliedNumbers(below, visible);
            published = new AppliedView(applied.Below, applied.Above);
        }
        followerLoop = Task.Run(FollowAsync);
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

    /// <summary>A read-modify-write step under the locks of the records it reads and writes: no other write to them comes in between.</summary>
    public T Transact<T>(Func<IStoreTransaction, T> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var result = default(T)!;
        var error = Steps([t => result = body(t)], discover: false)[0];
        if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        return result;
    }

    /// <summary>
    /// The steps in order in one database transaction, under the locks of every record they read and write:
    /// each reads the database as the steps before it left it (their writes are not sent until the end) and is
    /// logged as a write of its own, so listeners see each step whole; one commit makes them all durable. Each
    /// body runs at least twice: first on nothing, to learn what it reads, so the locks and all the group's
    /// reads go in one round trip.
    /// </summary>
    public Exception?[] TransactEach(IReadOnlyList<Action<IStoreTransaction>> bodies) => Steps(bodies, discover: true);

    private Exception?[] Steps(IReadOnlyList<Action<IStoreTransaction>> bodies, bool discover)
    {
        // Reads no first run foresaw, kept for the next attempt: it locks them up front, in order.
        var learned = new Dictionary<string, DatabasePath>(StringComparer.Ordinal);
        for (var attempt = 1; ; attempt++)
        {
            var errors = StepsOnce(bodies, discover, learned, lastAttempt: attempt == Attempts);
            if (errors != null) return errors;
        }
    }

    // Null when the group must begin again: a read or write it did not foresee needed a record another
    // transaction holds, which it may only wait for with that record's lock taken in order, up front.
    private Exception?[]? StepsOnce(IReadOnlyList<Action<IStoreTransaction>> bodies, bool discover, Dictionary<string, DatabasePath> learned, bool lastAttempt)
    {
        var errors = new Exception?[bodies.Count];
        var committed = new List<PathWrite[]>();
        var before = new List<PathWrite>();
        var held = new Dictionary<long, bool>();
        NpgsqlConnection? connection = null;
        var open = false;
        try
        {
            var wanted = Outermost((discover ? Discover(bodies) : []).Concat(learned.Values));
            connection = tree.OpenConnection();
            open = true;
            var nodes = tree.BeginAndRead(connection, wanted, held);
            var fetched = new Dictionary<string, (DatabasePath Path, TreeNode? Node)>(StringComparer.Ordinal);
            for (var i = 0; i < wanted.Count; i++) fetched[wanted[i].Text] = (wanted[i], nodes[i]);
            // A read the first run did not foresee goes to the database on its own, after its record's lock.
            TreeNode? Source(DatabasePath path)
            {
                if (Fetched(fetched, path, out var node)) return node;
                learned.TryAdd(path.Text, path);
                return tree.ReadLocked(connection, path, held);
            }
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
            var horizon = Volatile.Read(ref horizonReady);
            var appended = tree.Append(connection, committed, inOpenTransaction: true, held, Published);
            open = false;
            Committed(new CommittedWork(appended, [.. committed], horizon));
            Prune(connection, appended.Numbers);
            return errors;
        }
        catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.LockNotAvailable or PostgresErrorCodes.DeadlockDetected && !lastAttempt)
        {
            foreach (var write in committed.SelectMany(b => b)) learned.TryAdd(write.Path.Text, write.Path);
            return null;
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

    // Paths none of which lies inside another: one read of the outer covers the inner.
    private static List<DatabasePath> Outermost(IEnumerable<DatabasePath> paths)
    {
        var byText = new Dictionary<string, DatabasePath>(StringComparer.Ordinal);
        foreach (var path in paths) byText.TryAdd(path.Text, path);
        return [.. byText.Values.Where(path => !PostgresTree.Prefixes(path)[..^1].Any(byText.ContainsKey))];
    }

    // A commit of this node's own: counted before the follower has it, so a flush waits for it, and at hand for
    // a later commit of another lane that must follow it.
    private void Committed(CommittedWork committed)
    {
        for (var i = 0; i < committed.Batches.Length; i++) ownPending[committed.Appended.Numbers[i]] = committed.Batches[i];
        Interlocked.Increment(ref ownCommits);
        work.Writer.TryWrite(committed);
        Notify();
    }

    // The writes are committed and acknowledged whatever becomes of this: the next prune takes what this one left.
    // Once in a thousand writes, on the calling thread (see PostgresTree.Append).
    private void Prune(NpgsqlConnection connection, long[] numbers)
    {
        try
        {
            using var prune = PostgresTree.PruneCommand(connection, numbers[^1], numbers.Length);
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
        return [.. read.Values];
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
        var commits = Interlocked.Read(ref ownCommits);
        if (commits == 0) return Task.CompletedTask;
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Writer.TryWrite(new OwnSyncWork(commits, completion));
        return completion.Task;
    }

    /// <summary>
    /// Completes on the dispatcher once every listener attached and every log row committed before the call has
    /// been handed to the dispatcher: acknowledgements after it follow their events, and tests wait for it
    /// instead of time.
    /// </summary>
    public Task SettleAsync() => Settle();

    /// <summary>
    /// <see cref="SettleAsync"/> after learning where the horizon stands now; gives the number up to which
    /// every write is applied or will never commit. Tests step the horizon with it.
    /// </summary>
    public async Task<long> PassHorizonAsync()
    {
        await using (var connection = await tree.OpenConnectionAsync(stopping.Token).ConfigureAwait(false))
        {
            var (newest, xid) = await PostgresTree.HorizonAsync(connection).ConfigureAwait(false);
            OfferHorizon(new HorizonCheck(newest, xid));
        }
        return await Settle().ConfigureAwait(false);
    }

    private Task<long> Settle()
    {
        var completion = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Writer.TryWrite(new SyncWork(completion));
        return completion.Task;
    }

    // The newer of two checks wins: its number is higher, and it passes once the older would have.
    private void OfferHorizon(HorizonCheck check)
    {
        while (true)
        {
            var current = Volatile.Read(ref horizonReady);
            if (current != null && current.Xid >= check.Xid) return;
            if (Interlocked.CompareExchange(ref horizonReady, check, current) == current) return;
        }
    }

    public void Dispose()
    {
        lock (laneGate)
        {
            closing = true;
            if (!lanes.Any(lane => lane.Running)) lanesIdle.TrySetResult();
        }
        // Writes already handed over go out before the node stops.
        lanesIdle.Task.Wait(TimeSpan.FromSeconds(10));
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
            var pending = new PendingWrite(PathWrite.CheckSize(build(CheckReference(reference))), completion);
            var lane = LaneOf(pending.Batch);
            var idle = new List<Lane>(1);
            // One caller's fence must reach every lane before another's does, or two lanes would wait on each other.
            lock (laneGate)
            {
                if (closing) throw new DatabaseException("The server's storage is closing.");
                if (lane >= 0)
                {
                    Enqueue(lanes[lane], pending, idle);
                }
                else
                {
                    var fence = new Fence(pending, lanes.Length);
                    foreach (var each in lanes) Enqueue(each, fence, idle);
                }
            }
            // An idle lane starts on the caller's thread: a lone write goes out without waiting for a thread of
            // its own, and the caller gets its task back once the statements are sent.
            foreach (var each in idle) _ = DrainAsync(each);
        }
        catch (DatabaseException e)
        {
            dispatcher.Post(() => completion.SetException(e));
        }
        return completion.Task;
    }

    // The lane of the one record a write stays within, or -1 for a write that reaches above a record or spans records.
    private static int LaneOf(PathWrite[] batch)
    {
        if (batch.Length == 0) return 0;
        string? record = null;
        foreach (var write in batch)
        {
            if (write.Path.Segments.Length < 2) return -1;
            var key = RecordKey(write.Path);
            if (record != null && record != key) return -1;
            record = key;
        }
        return (int)((uint)StringComparer.Ordinal.GetHashCode(record!) % Lanes);
    }

    private (long Below, long[] Above) Published
    {
        get
        {
            var view = Volatile.Read(ref published);
            return (view.Below, view.Above);
        }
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

    // Under the lane gate: a lane that was idle is marked running, and the caller starts it.
    private static void Enqueue(Lane lane, LaneItem item, List<Lane> idle)
    {
        lane.Items.Enqueue(item);
        if (lane.Running) return;
        lane.Running = true;
        idle.Add(lane);
    }

    // Runs a lane's writes in order until it is empty; at most one runs a lane at a time.
    private async Task DrainAsync(Lane lane)
    {
        var group = new List<PendingWrite>();
        while (true)
        {
            LaneItem item;
            lock (laneGate)
            {
                if (!lane.Items.TryDequeue(out item!))
                {
                    lane.Running = false;
                    if (closing && !lanes.Any(l => l.Running)) lanesIdle.TrySetResult();
                    return;
                }
                if (item is PendingWrite first)
                {
                    group.Clear();
                    group.Add(first);
                    // Waiting writes share a transaction: one commit for many players' writes.
                    while (group.Count < WritesPerTransaction && lane.Items.TryPeek(out var next) && next is PendingWrite write)
                    {
                        lane.Items.Dequeue();
                        group.Add(write);
                    }
                }
            }
            if (item is Fence fence)
            {
                // The last lane to reach it sends it; the others wait, so it commits after all before it and before all after.
                if (Interlocked.Decrement(ref fence.Remaining) == 0)
                {
                    await CommitAsync([fence.Write]).ConfigureAwait(false);
                    fence.Passed.SetResult();
                }
                await fence.Passed.Task.ConfigureAwait(false);
                continue;
            }
            await CommitAsync(group).ConfigureAwait(false);
        }
    }

    private async Task CommitAsync(List<PendingWrite> group)
    {
        PathWrite[][] batches = [.. group.Select(g => g.Batch)];
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var connection = await tree.OpenConnectionAsync().ConfigureAwait(false);
                var horizon = Volatile.Read(ref horizonReady);
                // One round trip: the batch of statements is its own transaction, committed when it answers.
                var appended = await tree.AppendAsync(connection, batches, inOpenTransaction: false, [], Published).ConfigureAwait(false);
                // The follower has them at hand, and what committed before them on their records; it hands them to
                // the listeners in commit order. The callers need not wait for that: once committed, a write is
                // read back from the database, and a listener attached after it starts from what the follower
                // has applied, these included (FlushOwnAsync waits for the events).
                Committed(new CommittedWork(appended, batches, horizon));
                foreach (var pending in group) pending.Completion.SetResult();
                Prune(connection, appended.Numbers);
                return;
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.DeadlockDetected && attempt < Attempts)
            {
                // Not expected (a write takes its locks in order, up front), but nothing of it committed: send it again.
            }
            catch (Exception e)
            {
                log.Exception(e, $"A write of {group.Count} batch(es) to PostgreSQL failed.");
                var error = Unreachable(e);
                foreach (var pending in group) dispatcher.Post(() => pending.Completion.SetException(error));
                return;
            }
        }
    }

    // After a commit, from a connection of its own and outside the write's transaction: a notifying transaction
    // holds a database-wide lock from before its commit until the commit is flushed, which would serialise every
    // write. While one is on its way, the commits after it share the next.
    private void Notify()
    {
        Volatile.Write(ref notifyWanted, 1);
        if (Interlocked.CompareExchange(ref notifySending, 1, 0) == 0) _ = Task.Run(NotifyLoopAsync);
    }

    private async Task NotifyLoopAsync()
    {
        while (true)
        {
            while (Interlocked.Exchange(ref notifyWanted, 0) == 1)
            {
                try
                {
                    await using var connection = await tree.OpenConnectionAsync(stopping.Token).ConfigureAwait(false);
                    await tree.NotifyAsync(connection).ConfigureAwait(false);
                }
                catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException or OperationCanceledException)
                {
                    // Only a hint: the other nodes' poll finds the write.
                    if (!stopping.IsCancellationRequested) log.Warning("Notifying the other nodes of a write failed: " + e.Message);
                }
            }
            Volatile.Write(ref notifySending, 0);
            if (Volatile.Read(ref notifyWanted) == 0 || Interlocked.CompareExchange(ref notifySending, 1, 0) != 0) return;
        }
    }

    // Passing a number no row came for needs every transaction that could hold it ended; learned off the follower's
    // loop, one at a time, and used by the next read whose snapshot shows it.
    private void CheckHorizon()
    {
        if (Volatile.Read(ref horizonReady) != null || Interlocked.CompareExchange(ref horizonRunning, 1, 0) != 0) return;
        var commits = Interlocked.Read(ref ownCommits);
        _ = Task.Run(async () =>
        {
            try
            {
                await using var connection = await tree.OpenConnectionAsync(stopping.Token).ConfigureAwait(false);
                var (newest, xid) = await PostgresTree.HorizonAsync(connection).ConfigureAwait(false);
                OfferHorizon(new HorizonCheck(newest, xid));
                // While this node commits, its own commits pass the horizon; once it is quiet, a read does.
                if (Interlocked.Read(ref ownCommits) == commits) QueuePoll();
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException or OperationCanceledException)
            {
                // The follower asks again after its next read.
            }
            finally
            {
                Volatile.Write(ref horizonRunning, 0);
            }
        });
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
                        Volatile.Write(ref published, new AppliedView(applied.Below, applied.Above));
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
                await CatchUpAsync().ConfigureAwait(false);
                break;
            case CommittedWork committed:
                {
                    // A write below these that touched their records committed before them, and their transaction
                    // saw its number once it had the locks: this node's own are at hand, another node's are read.
                    // One that did not touch them may come later, in any order.
                    var numbers = committed.Appended.Numbers;
                    var before = committed.Appended.Before;
                    if (!committed.Appended.BeforeWhole || before.Any(n => !applied.Contains(n) && !ownPending.ContainsKey(n)))
                        await CatchUpAsync().ConfigureAwait(false);
                    foreach (var number in before)
                    {
                        if (!applied.Contains(number) && ownPending.TryGetValue(number, out var batch)) Apply(number, batch);
                    }
                    for (var i = 0; i < numbers.Length; i++)
                    {
                        if (!applied.Contains(numbers[i])) Apply(numbers[i], committed.Batches[i]);
                        ownPending.TryRemove(numbers[i], out _);
                    }
                    // Its read came after the horizon was learned, and saw every row that could still come up to it.
                    if (committed.Horizon is { } horizon && committed.Appended.BeforeWhole && committed.Appended.Xmin >= horizon.Xid)
                    {
                        applied.PassTo(horizon.Newest);
                        Interlocked.CompareExchange(ref horizonReady, null, horizon);
                    }
                    if (applied.HasGaps) CheckHorizon();
                    ownHandled++;
                    parkedSyncs.RemoveAll(sync =>
                    {
                        if (sync.Commits > ownHandled) return false;
                        dispatcher.Post(sync.Completion.SetResult);
                        return true;
                    });
                    break;
                }
            case OwnSyncWork own:
                if (own.Commits > ownHandled) parkedSyncs.Add(own);
                else dispatcher.Post(own.Completion.SetResult);
                break;
            case SyncWork sync:
                await CatchUpAsync().ConfigureAwait(false);
                var below = applied.Below;
                dispatcher.Post(() => sync.Completion.SetResult(below));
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

    /// <summary>The subtree at a path as of the log rows the follower has applied.</summary>
    private async Task<TreeNode?> ReadAtAppliedAsync(DatabasePath path)
    {
        while (true)
        {
            long[] visible;
            TreeNode? node;
            await using (var connection = await tree.OpenConnectionAsync(stopping.Token).ConfigureAwait(false))
            await using (var transaction = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead).ConfigureAwait(false))
            {
                // Every row applied so far is in this snapshot; the read after it applies the rest the snapshot
                // saw, and what it applies besides goes onto the subtree read here.
                visible = await PostgresTree.VisibleAsync(connection, transaction, applied.Below).ConfigureAwait(false);
                node = await PostgresTree.ReadAsync(connection, transaction, path).ConfigureAwait(false);
                await transaction.CommitAsync().ConfigureAwait(false);
            }
            var rows = await CatchUpAsync().ConfigureAwait(false);
            if (rows == null) continue;
            var seen = visible.ToHashSet();
            return PathWrite.ApplyBelow(path, node, rows.Where(r => !seen.Contains(r.Sequence)).SelectMany(r => r.Batch));
        }
    }

    /// <summary>
    /// Applies every log row committed before the call that the follower has not, in number order. Gives the
    /// rows it applied, or null where the log no longer reached back and the followed subtrees were read again.
    /// </summary>
    private async Task<List<(long Sequence, PathWrite[] Batch)>?> CatchUpAsync()
    {
        var done = new List<(long Sequence, PathWrite[] Batch)>();
        await using var connection = await tree.OpenConnectionAsync(stopping.Token).ConfigureAwait(false);
        while (true)
        {
            // Taken before the read: its transaction id came before the read's snapshot.
            var horizon = Volatile.Read(ref horizonReady);
            var (xmin, newest, rows) = await PostgresTree.LogAsync(connection, applied.Below, applied.Above, LogPage).ConfigureAwait(false);
            if (newest - applied.Below > PostgresTree.LogKept)
            {
                await ResyncAsync(connection).ConfigureAwait(false);
                return null;
            }
            foreach (var (sequence, batch) in rows)
            {
                ApplyBatch(batch);
                applied.Add(sequence);
                done.Add((sequence, batch));
            }
            if (rows.Count == LogPage) continue;
            // Every transaction that could hold a number up to the horizon's has ended, and this read saw what
            // they committed: what did not come never will.
            if (horizon != null && xmin >= horizon.Xid)
            {
                applied.PassTo(horizon.Newest);
                Interlocked.CompareExchange(ref horizonReady, null, horizon);
            }
            if (applied.HasGaps) CheckHorizon();
            return done;
        }
    }

    /// <summary>The log no longer reaches back to what this node applied: every followed subtree is read again.</summary>
    private async Task ResyncAsync(NpgsqlConnection connection)
    {
        log.Warning($"The PostgreSQL write log no longer reaches back to write {applied.Below}; reading {watches.Count} followed subtree(s) again.");
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead).ConfigureAwait(false);
        var (below, visible) = await PostgresTree.BaselineAsync(connection, transaction).ConfigureAwait(false);
        foreach (var watch in watches.Values)
            Update(watch, await PostgresTree.ReadAsync(connection, transaction, watch.Path).ConfigureAwait(false));
        await transaction.CommitAsync().ConfigureAwait(false);
        applied = new AppliedNumbers(below, visible);
    }

    private void Apply(long number, PathWrite[] batch)
    {
        ApplyBatch(batch);
        applied.Add(number);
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

    private sealed record SyncWork(TaskCompletionSource<long> Completion) : Work;

    private sealed record OwnSyncWork(long Commits, TaskCompletionSource Completion) : Work;

    /// <summary>A commit of this node's, the rows it saw before its own, and the horizon known before it was sent.</summary>
    private sealed record CommittedWork(PostgresTree.Appended Appended, PathWrite[][] Batches, HorizonCheck? Horizon) : Work;

    private sealed record AttachWork(Listener Listener) : Work;

    private sealed record DetachWork(Listener Listener) : Work;

    /// <summary>A lane's waiting writes, and whether a drain runs them; both under the lane gate.</summary>
    private sealed class Lane
    {
        public Queue<LaneItem> Items { get; } = new();

        public bool Running { get; set; }
    }

    private abstract record LaneItem;

    private sealed record PendingWrite(PathWrite[] Batch, TaskCompletionSource Completion) : LaneItem;

    /// <summary>A write every lane must reach before it goes out.</summary>
    private sealed record Fence(PendingWrite Write, int Lanes) : LaneItem
    {
        public int Remaining = Lanes;

        public TaskCompletionSource Passed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed record HorizonCheck(long Newest, long Xid);

    private sealed record AppliedView(long Below, long[] Above);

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
