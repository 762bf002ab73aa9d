using System.Collections.Immutable;
using System.Text.Json.Nodes;
using Qdm.Platform.Logging;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// A client of the embedded store. State guarded by the store's lock: online flag, the local tree while
/// offline and the offline queue. State touched only on the dispatcher: the tree the listeners have seen and
/// the listeners. Every event and completion is posted under the store's lock, so per client they run in the
/// order the writes committed.
/// </summary>
internal sealed class LocalDatabaseClient : IRealtimeDatabase
{
    private readonly RealtimeDatabaseStore store;
    private readonly ICallbackDispatcher dispatcher;
    private readonly ILog? log;
    private readonly Queue<(long Sequence, PathWrite[] Batch)> pending;
    private readonly HashSet<string> keptSynced = new(StringComparer.Ordinal);
    private readonly List<Listener> listeners = [];
    private bool online = true;
    // Guarded by the store's lock: listeners attached and not disposed, and whether views went unposted because
    // there were none. A client nobody listens to is not woken for every write; its next listener first gets the
    // tree as it is then.
    private int listenerCount;
    private bool viewBehind;
    private TreeNode? offlineTree;
    private long nextSequence;
    private TreeNode? viewTree;
    // Guarded by the store's lock: while a listener's first report goes over several turns, the client's later
    // work (views, completions, other starts) waits here in order, so that everything runs in the sequence it
    // would have had with the report in one piece.
    private Queue<(Action Work, bool Starts)>? held;
    // The views posted and not yet applied, oldest first, each posted as the one work made below: the k-th of
    // those works to run applies the k-th view, so a write makes no closure for its view. Filled under the
    // store's lock, in the order the works are posted; emptied on the dispatcher.
    private readonly Queue<(TreeNode? Before, TreeNode? After, PathWrite[]? Batch, TaskCompletionSource? Written)> views = new();
    private readonly Action applyNextView;

    /// <summary>Rows of the store's file a listener's start reads in one turn of the dispatcher.</summary>
    internal const int RowsPerTurn = 500;

    /// <summary>Children a listener's start reports in one turn of the dispatcher.</summary>
    internal const int ReportsPerTurn = 250;

    public LocalDatabaseClient(RealtimeDatabaseStore store, ICallbackDispatcher dispatcher, string name, ILog? log,
        IReadOnlyList<(long Sequence, PathWrite[] Batch)> pendingWrites)
    {
        this.store = store;
        this.dispatcher = dispatcher;
        this.log = log;
        Name = name;
        pending = new Queue<(long, PathWrite[])>(pendingWrites);
        nextSequence = pendingWrites.Count == 0 ? 1 : pendingWrites[^1].Sequence + 1;
        RootReference = DatabaseReference.For(this, "");
        viewTree = store.TreeLocked;
        applyNextView = ApplyNextView;
    }

    public string Name { get; }

    public DatabaseReference RootReference { get; }

    public bool IsOnline
    {
        get
        {
            lock (store.Gate) return online;
        }
    }

    internal bool IsOnlineLocked => online;

    private ILog Log => log ?? EngineLog.Current;

    public DatabaseReference GetReference(string path) => DatabaseReference.For(this, path);

    public string CreatePushKey() => store.NextPushKey();

    public void GoOffline()
    {
        lock (store.Gate)
        {
            if (!online) return;
            online = false;
            offlineTree = store.TreeLocked;
        }
    }

    public void GoOnline()
    {
        lock (store.Gate)
        {
            if (online) return;
            // A queue that cannot be sent keeps the client offline: online it would show others' writes while
            // its own older ones wait, and nobody would know to try again.
            var failure = SendPendingLocked();
            if (failure != null)
            {
                throw new DatabaseException(
                    $"Database client '{Name}' could not send its queued writes ({pending.Count} left); it stays offline with them queued: {failure.Message}",
                    failure);
            }
            online = true;
            offlineTree = null;
            PostView(null, store.TreeLocked, null, null);
        }
    }

    /// <summary>Sends what a client made with a name that has queued writes finds queued; a failure is logged.</summary>
    internal void ReplayPendingLocked()
    {
        var failure = SendPendingLocked();
        if (failure != null) Log.Exception(failure, $"Database client '{Name}' could not send its queued writes; they stay queued.");
    }

    /// <summary>Sends the queued writes in order; each leaves the queue in the transaction that applies it.</summary>
    private Exception? SendPendingLocked()
    {
        while (pending.Count > 0)
        {
            var (sequence, batch) = pending.Peek();
            try
            {
                store.CommitLocked(batch, dequeueClient: Name, dequeueSequence: sequence);
            }
            catch (Exception e) when (e is not ObjectDisposedException)
            {
                return e;
            }
            pending.Dequeue();
        }
        return null;
    }

    public Task<DataSnapshot> GetValueAsync(DatabaseReference reference)
    {
        var completion = new TaskCompletionSource<DataSnapshot>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!TryGetPath(reference, completion, out var path)) return completion.Task;
        lock (store.Gate)
        {
            try
            {
                store.ThrowIfDisposed();
                var snapshot = new DataSnapshot(reference, TreeNode.ReadWhole(TreeNode.Get(online ? store.TreeLocked : offlineTree, path), path));
                PostLocked(() => completion.SetResult(snapshot));
            }
            catch (Exception e)
            {
                PostLocked(() => completion.SetException(e));
            }
        }
        return completion.Task;
    }

    public Task SetValueAsync(DatabaseReference reference, JsonNode? value) =>
        Write(reference, static (path, value) => [PathWrite.ForSet(path, value)], value);

    public Task SetRawJsonValueAsync(DatabaseReference reference, string? json) =>
        Write(reference, static (path, json) => [PathWrite.ForRawJson(path, json)], json);

    public Task UpdateChildrenAsync(DatabaseReference reference, IEnumerable<KeyValuePair<string, JsonNode?>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        return Write(reference, static (path, values) => PathWrite.ForUpdate(path, values), values);
    }

    public IDisposable AddValueListener(DatabaseReference reference, Action<DataSnapshot> onValue) =>
        Attach(new ValueListener(this, reference, onValue));

    public IDisposable AddChildAddedListener(DatabaseReference reference, Action<DataSnapshot> onChildAdded) =>
        Attach(new ChildAddedListener(this, reference, onChildAdded));

    public void KeepSynced(DatabaseReference reference, bool keepSynced)
    {
        // Every node of the embedded store is always current; the flag is only remembered.
        var path = CheckReference(reference).Text;
        lock (keptSynced)
        {
            if (keepSynced) keptSynced.Add(path);
            else keptSynced.Remove(path);
        }
    }

    /// <summary>
    /// Queues a new view of the tree for this client's listeners: <paramref name="batch"/> took
    /// <paramref name="before"/> to <paramref name="after"/>; without a batch the listeners compare whole nodes.
    /// <paramref name="written"/> completes after the listeners have run. Called under the store's lock.
    /// </summary>
    internal void PostView(TreeNode? before, TreeNode? after, PathWrite[]? batch, TaskCompletionSource? written)
    {
        if (listenerCount == 0)
        {
            viewBehind = true;
            if (written != null) PostCompletion(written);
            return;
        }
        lock (views) views.Enqueue((before, after, batch, written));
        PostLocked(applyNextView);
    }

    private void ApplyNextView()
    {
        (TreeNode? Before, TreeNode? After, PathWrite[]? Batch, TaskCompletionSource? Written) view;
        lock (views) view = views.Dequeue();
        try
        {
            ApplyView(view.Before, view.After, view.Batch);
        }
        finally
        {
            // The write is stored whatever its listeners did.
            view.Written?.SetResult();
        }
    }

    /// <summary>Completes a write that changed nothing this client's listeners could see. Called under the store's lock.</summary>
    internal void PostCompletion(TaskCompletionSource? written)
    {
        if (written != null) PostLocked(written.SetResult);
    }

    // The value goes beside its builder, so a write makes no closure of it.
    private Task Write<TValue>(DatabaseReference reference, Func<DatabasePath, TValue, PathWrite[]> build, TValue value)
    {
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        PathWrite[] batch;
        try
        {
            batch = PathWrite.CheckSize(build(CheckReference(reference), value));
        }
        catch (DatabaseException e)
        {
            PostFault(completion, e);
            return completion.Task;
        }

        // An idle serial worker runs the write's listeners and completion on this thread once the lock is left,
        // so an awaited write costs no wake-up of a parked thread there and back. Not from inside a transaction's
        // body, which holds the lock.
        var worker = Monitor.IsEntered(store.Gate) ? null : dispatcher as SerialWorkerDispatcher;
        var claimed = false;
        try
        {
            lock (store.Gate)
            {
                claimed = worker != null && worker.TryClaim();
                Commit(batch, completion);
            }
        }
        finally
        {
            if (claimed) worker!.RunClaimed();
        }
        return completion.Task;
    }

    /// <summary>Applies one write, to the store or to the offline tree and queue. Called under the store's lock.</summary>
    private void Commit(PathWrite[] batch, TaskCompletionSource completion)
    {
        try
        {
            if (online)
            {
                store.CommitLocked(batch, this, completion);
            }
            else
            {
                store.EnqueueLocked(Name, nextSequence, batch);
                pending.Enqueue((nextSequence, batch));
                nextSequence++;
                var local = PathWrite.ApplyAll(offlineTree, batch);
                var before = offlineTree;
                offlineTree = local;
                if (ReferenceEquals(local, before)) PostCompletion(completion);
                else PostView(before, local, batch, completion);
            }
        }
        catch (Exception e)
        {
            // A client's view may have completed the task before posting to a later client failed.
            PostFaultLocked(completion, e);
        }
    }

    // The failures' closures are made here, when one happens: a lambda in a catch block would make its
    // captures' closure at every call of the method around it.
    private void PostFault(TaskCompletionSource completion, Exception e) => dispatcher.Post(() => completion.SetException(e));

    private void PostFaultLocked(TaskCompletionSource completion, Exception e) => PostLocked(() => completion.TrySetException(e));

    private DatabasePath CheckReference(DatabaseReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        if (!ReferenceEquals(reference.Database, this))
            throw new DatabaseException($"The reference '{reference.Path}' belongs to another database client.");
        return reference.ValidPath;
    }

    private bool TryGetPath<T>(DatabaseReference reference, TaskCompletionSource<T> completion, out DatabasePath path)
    {
        try
        {
            path = CheckReference(reference);
            return true;
        }
        catch (DatabaseException e)
        {
            dispatcher.Post(() => completion.SetException(e));
            path = DatabasePath.Root;
            return false;
        }
    }

    private Listener Attach(Listener listener)
    {
        lock (store.Gate)
        {
            listenerCount++;
            if (viewBehind)
            {
                viewBehind = false;
                var current = online ? store.TreeLocked : offlineTree;
                PostLocked(() => ApplyView(null, current, null));
            }
            if (listener.StartsLong(online ? store.TreeLocked : offlineTree)) StartLocked(listener);
            else
            {
                PostLocked(() =>
                {
                    if (listener.Removed) return;
                    listeners.Add(listener);
                    listener.Attach(viewTree);
                });
            }
        }
        return listener;
    }

    /// <summary>Posts this client's work in order, behind a listener's first report still under way. Called under the store's lock.</summary>
    private void PostLocked(Action work)
    {
        if (held != null) held.Enqueue((work, false));
        else dispatcher.Post(work);
    }

    /// <summary>
    /// Starts a listener whose first report would hold the dispatcher long (its node still in the file, or many
    /// children): it goes a slice a turn, and the client's later work waits until it is done. Called under the store's lock.
    /// </summary>
    private void StartLocked(Listener listener)
    {
        void Step() => StartStep(listener, Step);
        if (held != null) held.Enqueue((Step, true));
        else
        {
            held = new Queue<(Action, bool)>();
            dispatcher.Post(Step);
        }
    }

    private void StartStep(Listener listener, Action again)
    {
        bool done;
        try
        {
            if (listener.Removed) done = true;
            // The file's rows first, a page a turn; then the report, a slice a turn.
            else if (!TreeNode.ReadTowards(viewTree, listener.Path, RowsPerTurn)) done = false;
            else
            {
                if (!listener.Started)
                {
                    listener.Started = true;
                    listeners.Add(listener);
                }
                done = listener.Report(viewTree, ReportsPerTurn);
            }
        }
        catch
        {
            lock (store.Gate) ReleaseLocked();
            throw;
        }
        if (!done) dispatcher.Post(again);
        else
        {
            lock (store.Gate) ReleaseLocked();
        }
    }

    /// <summary>Posts the work held behind a listener's start, up to the next start. Called under the store's lock.</summary>
    private void ReleaseLocked()
    {
        while (held!.TryDequeue(out var next))
        {
            dispatcher.Post(next.Work);
            if (next.Starts) return;
        }
        held = null;
    }

    private void ApplyView(TreeNode? before, TreeNode? after, PathWrite[]? batch)
    {
        if (ReferenceEquals(after, viewTree)) return;
        // The batch tells what changed only from the tree the listeners saw last.
        var changes = ReferenceEquals(before, viewTree) ? batch : null;
        viewTree = after;
        // Listeners are added and removed only by posted work, never while this loop runs.
        foreach (var listener in listeners)
            if (!listener.Removed) listener.Update(after, changes);
    }

    private void Detach(Listener listener)
    {
        lock (store.Gate)
        {
            listenerCount--;
            PostLocked(() => listeners.Remove(listener));
        }
    }

    private void Invoke(Listener listener, Action<DataSnapshot> callback, DataSnapshot snapshot)
    {
        if (!listener.Removed) ListenerCall.Run(Log, listener.Reference, callback, snapshot);
    }

    private abstract class Listener(LocalDatabaseClient client, DatabaseReference reference) : IDisposable
    {
        private int removed;

        public DatabaseReference Reference { get; } = reference;

        public DatabasePath Path { get; } = client.CheckReference(reference);

        public bool Removed => Volatile.Read(ref removed) != 0;

        protected LocalDatabaseClient Client => client;

        // Dispatcher only: a sliced start has added the listener.
        public bool Started { get; set; }

        public abstract void Attach(TreeNode? tree);

        /// <summary>True when the first report on <paramref name="tree"/> would read the file or report many children.</summary>
        public virtual bool StartsLong(TreeNode? tree) => !TreeNode.TryPeek(tree, Path, out _);

        /// <summary>The first report, <paramref name="budget"/> children at a time; true once it is done.</summary>
        public virtual bool Report(TreeNode? tree, int budget)
        {
            Attach(tree);
            return true;
        }

        /// <summary>The tree changed by <paramref name="changes"/>, or in ways unknown when null.</summary>
        public abstract void Update(TreeNode? tree, PathWrite[]? changes);

        public void Dispose()
        {
            if (Interlocked.Exchange(ref removed, 1) == 0) client.Detach(this);
        }
    }

    private sealed class ValueListener(LocalDatabaseClient client, DatabaseReference reference, Action<DataSnapshot> callback)
        : Listener(client, reference)
    {
        private TreeNode? last;

        public override void Attach(TreeNode? tree)
        {
            last = TreeNode.Get(tree, Path);
            Client.Invoke(this, callback, new DataSnapshot(Reference, last));
        }

        public override void Update(TreeNode? tree, PathWrite[]? changes)
        {
            var node = TreeNode.Get(tree, Path);
            if (ReferenceEquals(node, last)) return;
            var changed = changes == null ? !TreeNode.DeepEquals(node, last) : ChangedBy(node, changes);
            last = node;
            if (changed) Client.Invoke(this, callback, new DataSnapshot(Reference, node));
        }

        /// <summary>
        /// Whether the writes changed the node: only where they went can it differ from the last one reported,
        /// which equals the node before them. A write far below compares its own few nodes, not the whole record.
        /// </summary>
        private bool ChangedBy(TreeNode? node, PathWrite[] changes)
        {
            var depth = Path.Segments.Length;
            foreach (var write in changes)
            {
                if (write.Path.Contains(Path)) return !TreeNode.DeepEquals(node, last);
                if (Path.Contains(write.Path) && !TreeNode.DeepEquals(Below(node, write.Path, depth), Below(last, write.Path, depth))) return true;
            }
            return false;

            static TreeNode? Below(TreeNode? from, DatabasePath path, int depth)
            {
                for (var i = depth; i < path.Segments.Length && from != null; i++)
                    from = from is BranchNode branch && branch.TryGetChild(path.Segments[i], out var child) ? child : null;
                return from;
            }
        }
    }

    private sealed class ChildAddedListener(LocalDatabaseClient client, DatabaseReference reference, Action<DataSnapshot> callback)
        : Listener(client, reference)
    {
        // The children this listener has reported and that are still there: a child is reported once, and a
        // tree seen again after going online does not report it twice.
        private readonly HashSet<string> known = new(StringComparer.Ordinal);
        private TreeNode? last;
        // The children of a first report that goes over several turns, where it stopped.
        private ImmutableSortedDictionary<string, TreeNode>.Enumerator reporting;
        private bool isReporting;

        public override void Attach(TreeNode? tree) => Update(tree, null);

        public override bool StartsLong(TreeNode? tree) =>
            !TreeNode.TryPeek(tree, Path, out var node) || node is BranchNode { IsLoaded: true } branch && branch.Children.Count > ReportsPerTurn;

        public override bool Report(TreeNode? tree, int budget)
        {
            if (!isReporting)
            {
                var node = TreeNode.Get(tree, Path);
                last = node;
                if (node is not BranchNode branch) return true;
                reporting = branch.Children.GetEnumerator();
                isReporting = true;
            }
            for (var i = 0; i < budget; i++)
            {
                if (!reporting.MoveNext())
                {
                    reporting.Dispose();
                    isReporting = false;
                    return true;
                }
                var (key, child) = reporting.Current;
                if (known.Add(key)) Client.Invoke(this, callback, new DataSnapshot(Reference.Child(key), child));
            }
            return false;
        }

        public override void Update(TreeNode? tree, PathWrite[]? changes)
        {
            var node = TreeNode.Get(tree, Path);
            if (ReferenceEquals(node, last)) return;
            last = node;
            if (node is not BranchNode branch)
            {
                known.Clear();
                return;
            }
            // A write inside some children can only add or remove those: look at them alone, so a push into a
            // long inbox costs the same as one into an empty inbox.
            var touched = changes == null ? null : TouchedChildren(changes);
            if (touched != null)
            {
                foreach (var key in touched)
                {
                    if (!branch.TryGetChild(key, out var child)) known.Remove(key);
                    else if (known.Add(key)) Client.Invoke(this, callback, new DataSnapshot(Reference.Child(key), child));
                }
                return;
            }
            ForgetRemoved(branch);
            foreach (var (key, child) in branch.Children)
            {
                if (known.Add(key)) Client.Invoke(this, callback, new DataSnapshot(Reference.Child(key), child));
            }
        }

        // Apart from Update: a lambda there would make its closure of the branch at every call, also one that
        // returns early for a write elsewhere.
        private void ForgetRemoved(BranchNode branch) => known.RemoveWhere(key => !branch.Children.ContainsKey(key));

        /// <summary>The keys of the children the writes went into, in child order, each once; null when one replaced the whole node.</summary>
        private List<string>? TouchedChildren(PathWrite[] changes)
        {
            var depth = Path.Segments.Length;
            var keys = new List<string>();
            foreach (var write in changes)
            {
                if (write.Path.Segments.Length <= depth)
                {
                    if (write.Path.Contains(Path)) return null;
                }
                else if (Path.Contains(write.Path))
                {
                    keys.Add(write.Path.Segments[depth]);
                }
            }
            if (keys.Count < 2) return keys;
            keys.Sort(ChildKeyComparer.Instance);
            var distinct = 1;
            for (var i = 1; i < keys.Count; i++)
                if (!string.Equals(keys[i], keys[distinct - 1], StringComparison.Ordinal)) keys[distinct++] = keys[i];
            keys.RemoveRange(distinct, keys.Count - distinct);
            return keys;
        }
    }
}
