using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json.Nodes;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Platform.Hosted;

/// <summary>
/// A database client that talks to the server over one connection, local events first.
/// <para>
/// It keeps what the server told it (<c>cache</c>: the listened nodes, kept current by their events, and
/// what reads and acknowledged writes showed) and the writes the server has not acknowledged yet
/// (<c>pending</c>, also in a file). Listeners see the cache with the pending writes laid over it in order,
/// so a write is seen by the own listeners at once and a later server event cannot undo it before its
/// acknowledgement. A write's task completes when the server has it durably, or at once while offline, where
/// it waits in the file; the file is sent in order on every new connection, also after a restart. A write the
/// server refuses faults its task (or, made offline, is logged) and its local effect disappears.
/// </para>
/// State under <c>gate</c>: cache, pending, subscriptions, requests. State on the dispatcher only: the
/// listeners and the view they have seen.
/// </summary>
internal sealed class RemoteDatabaseClient : IRealtimeDatabase, ServerConnection.IHandler, IDisposable
{
    /// <summary>
    /// Writes on the wire at once: a long queue (after a night offline) goes out at the pace the server
    /// acknowledges, below its burst limit, instead of all at once into its rate limit.
    /// </summary>
    public const int MaxWritesInFlight = 32;

    /// <summary>
    /// The most the server takes in one frame. A bigger write could never be sent, and sending it would only
    /// close the connection again and again: it is refused here, before anything is queued.
    /// </summary>
    public const int MaxFrameBytes = 256 * 1024;

    private readonly object gate = new();
    private readonly ICallbackDispatcher dispatcher;
    private readonly ILog? log;
    private readonly PendingWriteFile file;
    private readonly PushKeyGenerator pushKeys;
    private readonly ServerConnection connection;
    private readonly List<QueuedWrite> pending = [];
    private readonly Dictionary<string, Subscription> subscriptions = new(StringComparer.Ordinal);
    private readonly Dictionary<long, Subscription> byListenerId = [];
    private readonly Dictionary<long, Request> inFlight = [];
    private readonly List<Request> waiting = [];
    private readonly Dictionary<long, QueuedWrite> writesInFlight = [];
    private readonly HashSet<string> keptSynced = new(StringComparer.Ordinal);
    private readonly List<TaskCompletionSource> syncWaiters = [];
    private ImmutableHashSet<Subscription> synced = [];
    private TreeNode? cache;
    private long nextSequence;
    private long lastEventSeq;
    private bool online = true;
    private bool connected;
    private bool disposed;

    // Dispatcher only.
    private readonly List<Listener> listeners = [];
    private View view = new(null, [], []);

    public RemoteDatabaseClient(Uri server, HostedAuthClient auth, ICallbackDispatcher dispatcher, string pendingFile,
        TimeProvider time, IRandomSource random, ILog? log, PushKeyGenerator? pushKeys = null)
    {
        this.dispatcher = dispatcher;
        this.log = log;
        this.pushKeys = pushKeys ?? new PushKeyGenerator(time, random);
        file = PendingWriteFile.Open(pendingFile);
        foreach (var (sequence, body) in file.Load())
        {
            try
            {
                var write = QueuedWrite.Parse(sequence, body);
                write.Completed = true;
                pending.Add(write);
            }
            catch (DatabaseException e)
            {
                Log.Error($"A queued write in '{file.FilePath}' cannot be read ({e.Message}); it was dropped.");
                file.Remove(sequence);
            }
            nextSequence = Math.Max(nextSequence, sequence);
        }
        nextSequence++;
        if (pending.Count > 0) Log.Info($"{pending.Count} write(s) made before the last stop wait to be sent to the server.");
        RootReference = DatabaseReference.For(this, "");
        connection = new ServerConnection(server, auth, this, time, random, log);
        PostViewLocked();
        connection.Start();
    }

    public DatabaseReference RootReference { get; }

    public bool IsOnline
    {
        get
        {
            lock (gate) return online;
        }
    }

    /// <summary>The connection is up and signed in.</summary>
    public bool IsConnected
    {
        get
        {
            lock (gate) return connected;
        }
    }

    public int Connections => connection.Connections;

    /// <summary>Writes not yet acknowledged by the server (also those made offline).</summary>
    public int PendingWrites
    {
        get
        {
            lock (gate) return pending.Count;
        }
    }

    private ILog Log => log ?? EngineLog.Current;

    /// <summary>For tests: the id the server knows a listen by on the current connection (0: none).</summary>
    internal long ListenerIdOf(string kind, string path)
    {
        lock (gate)
            return DatabasePath.TryParse(path, out var parsed, out _) && subscriptions.TryGetValue(Key(kind, parsed), out var s) ? s.ListenerId : 0;
    }

    public DatabaseReference GetReference(string path) => DatabaseReference.For(this, path);

    public string CreatePushKey() => pushKeys.Next();

    public void GoOffline()
    {
        List<Request> answered;
        TreeNode? local;
        lock (gate)
        {
            if (!online) return;
            online = false;
            // Offline writes complete once they are in the file; those made before going offline are in it too.
            foreach (var write in pending) CompleteLocked(write);
            answered = [.. waiting, .. inFlight.Values];
            waiting.Clear();
            inFlight.Clear();
            foreach (var waiter in syncWaiters) dispatcher.Post(waiter.SetResult);
            syncWaiters.Clear();
            local = VisibleLocked();
            foreach (var request in answered) request.AnswerOffline(local);
        }
        connection.SetWanted(false);
    }

    public void GoOnline()
    {
        lock (gate)
        {
            if (online) return;
            online = true;
        }
        connection.SetWanted(true);
    }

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
        lock (gate)
        {
            if (!online)
            {
                var snapshot = new DataSnapshot(reference, TreeNode.Get(VisibleLocked(), path));
                dispatcher.Post(() => completion.SetResult(snapshot));
                return completion.Task;
            }
            var body = "\"op\":\"get\",\"path\":" + Quote(path.Text);
            QueueLocked(new Request(this, body,
                result =>
                {
                    // Under the gate: the answer is what the server held after everything before it on this connection.
                    var node = FromServer(result?["value"]);
                    cache = TreeNode.Set(cache, path, node);
                    var visible = VisibleLocked();
                    var snapshot = new DataSnapshot(reference, TreeNode.Get(visible, path));
                    PostViewLocked();
                    dispatcher.Post(() => completion.SetResult(snapshot));
                },
                error => dispatcher.Post(() => completion.SetException(new DatabaseException($"The server refused the read of '{path.Text}': {error.Code}: {error.Message}"))),
                local =>
                {
                    var snapshot = new DataSnapshot(reference, TreeNode.Get(local, path));
                    dispatcher.Post(() => completion.SetResult(snapshot));
                }));
        }
        return completion.Task;
    }

    public Task SetValueAsync(DatabaseReference reference, JsonNode? value) =>
        Write(reference, (sequence, path, completion) => QueuedWrite.Set(sequence, PathWrite.ForSet(path, value), completion));

    public Task SetRawJsonValueAsync(DatabaseReference reference, string? json) =>
        Write(reference, (sequence, path, completion) => QueuedWrite.Set(sequence, PathWrite.ForRawJson(path, json), completion));

    public Task UpdateChildrenAsync(DatabaseReference reference, IEnumerable<KeyValuePair<string, JsonNode?>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        return Write(reference, (sequence, path, completion) => QueuedWrite.Update(sequence, path, PathWrite.ForUpdate(path, values), completion));
    }

    public IDisposable AddValueListener(DatabaseReference reference, Action<DataSnapshot> onValue) =>
        Attach(reference, ValueKind, (subscription, path) => new ValueListener(this, subscription, reference, path, onValue));

    public IDisposable AddChildAddedListener(DatabaseReference reference, Action<DataSnapshot> onChildAdded) =>
        Attach(reference, ChildAddedKind, (subscription, path) => new ChildAddedListener(this, subscription, reference, path, onChildAdded));

    public void KeepSynced(DatabaseReference reference, bool keepSynced)
    {
        var path = CheckReference(reference);
        lock (gate)
        {
            if (keepSynced && keptSynced.Add(path.Text)) AcquireLocked(ValueKind, path);
            else if (!keepSynced && keptSynced.Remove(path.Text)) ReleaseLocked(subscriptions[Key(ValueKind, path)]);
        }
    }

    /// <summary>Calls a function of the server on this connection; waits for the connection, fails while offline.</summary>
    public Task<JsonNode?> CallAsync(string name, JsonObject data, Func<string, string, Exception> refusal)
    {
        var completion = new TaskCompletionSource<JsonNode?>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            if (!online)
            {
                dispatcher.Post(() => completion.SetException(refusal("unavailable", "The device is offline.")));
                return completion.Task;
            }
            var body = "\"op\":\"call\",\"name\":" + Quote(name) + ",\"data\":" + data.ToJsonString();
            QueueLocked(new Request(this, body,
                result => dispatcher.Post(() => completion.SetResult(result?.DeepClone())),
                error => dispatcher.Post(() => completion.SetException(refusal(error.Code, error.Message))),
                _ => dispatcher.Post(() => completion.SetException(refusal("unavailable", "The device went offline before the server answered.")))));
        }
        return completion.Task;
    }

    /// <summary>
    /// Completes once every write made so far is acknowledged and every event the server sent before that
    /// has been handed to the dispatcher; at once while offline.
    /// </summary>
    public Task SyncAsync()
    {
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            if (!online)
            {
                completion.SetResult();
                return completion.Task;
            }
            // A ping goes after every write queued so far, and its answer after their answers and events; a
            // listen's first state may still follow it, so the wait ends once every value listen has had one.
            QueueLocked(new Request(this, "\"op\":\"ping\"",
                _ =>
                {
                    syncWaiters.Add(completion);
                    ReleaseSyncWaitersLocked();
                },
                error => dispatcher.Post(() => completion.SetException(new DatabaseException($"The server refused a ping: {error.Code}: {error.Message}"))),
                _ => dispatcher.Post(completion.SetResult)));
        }
        return completion.Task;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        connection.Dispose();
        lock (gate) file.Dispose();
    }

    void ServerConnection.IHandler.OnConnected()
    {
        lock (gate)
        {
            connected = true;
            lastEventSeq = 0;
            foreach (var subscription in subscriptions.Values) SendListenLocked(subscription);
            SendMoreLocked();
        }
    }

    void ServerConnection.IHandler.OnDisconnected()
    {
        lock (gate)
        {
            connected = false;
            byListenerId.Clear();
            foreach (var write in pending)
            {
                if (write.RequestId != 0) write.MaybeLanded = true;
                write.RequestId = 0;
            }
            writesInFlight.Clear();
            // Reads and calls go again on the next connection, in the order they were made.
            waiting.InsertRange(0, inFlight.OrderBy(r => r.Key).Select(r => r.Value));
            inFlight.Clear();
        }
    }

    void ServerConnection.IHandler.OnFrame(JsonObject frame)
    {
        lock (gate)
        {
            if (disposed) return;
            try
            {
                switch (FrameReader.Text(frame, "type"))
                {
                    case "event":
                        OnEventLocked(frame);
                        break;
                    case "ok":
                    case "error":
                        OnAnswerLocked(frame);
                        break;
                    default:
                        Log.Warning("A frame from the server has no known type; it was ignored.");
                        break;
                }
            }
            catch (Exception e) when (e is DatabaseException or InvalidOperationException or FormatException)
            {
                Log.Warning("A frame from the server could not be used (" + e.Message + "); it was ignored.");
            }
        }
    }

    private const string ValueKind = "value";
    private const string ChildAddedKind = "child-added";

    private static string Key(string kind, DatabasePath path) => kind + "|" + path.Text;

    private static string Quote(string text) => JsonValue.Create(text).ToJsonString();

    private void OnEventLocked(JsonObject frame)
    {
        var seq = FrameReader.Number(frame, "seq");
        if (seq != null)
        {
            if (lastEventSeq != 0 && seq != lastEventSeq + 1)
            {
                // Events in between were lost: only a new connection (and new first events) makes the cache true again.
                connection.Drop($"event {seq} followed event {lastEventSeq}");
                return;
            }
            lastEventSeq = seq.Value;
        }
        var listenerId = FrameReader.Number(frame, "listener");
        if (listenerId == null || !byListenerId.TryGetValue(listenerId.Value, out var subscription)) return;
        var node = FromServer(frame["value"]);
        if (subscription.Kind == ValueKind)
        {
            cache = TreeNode.Set(cache, subscription.Path, node);
            synced = synced.Add(subscription);
            subscription.HasFirstState = true;
        }
        else
        {
            var key = FrameReader.Text(frame, "key");
            var keyError = key == null ? "no key" : DatabasePath.KeyError(key);
            if (keyError != null) throw new DatabaseException("a child-added event with a bad key: " + keyError);
            cache = TreeNode.Set(cache, subscription.Path.Child(key!), node);
        }
        PostViewLocked();
        ReleaseSyncWaitersLocked();
    }

    private void ReleaseSyncWaitersLocked()
    {
        if (syncWaiters.Count == 0 || subscriptions.Values.Any(s => s.Kind == ValueKind && !s.HasFirstState)) return;
        var released = syncWaiters.ToList();
        syncWaiters.Clear();
        foreach (var waiter in released) dispatcher.Post(waiter.SetResult);
    }

    private void OnAnswerLocked(JsonObject frame)
    {
        var id = FrameReader.Number(frame, "id");
        var isError = FrameReader.Text(frame, "type") == "error";
        if (id == null)
        {
            if (isError) Log.Warning($"The server reported: {FrameReader.Text(frame, "code")}: {FrameReader.Text(frame, "message")}");
            return;
        }
        var error = isError ? new ServerError(FrameReader.Text(frame, "code") ?? "internal", FrameReader.Text(frame, "message") ?? "no message") : null;
        if (writesInFlight.Remove(id.Value, out var write))
        {
            if (error == null) AcknowledgeLocked(write);
            else RefusedLocked(write, error);
            return;
        }
        if (inFlight.Remove(id.Value, out var request))
        {
            if (error == null) request.OnAnswer(frame);
            else request.OnError(error);
        }
        // A listen's or unlisten's answer needs nothing: its events carry the news.
        else if (error != null)
        {
            if (byListenerId.TryGetValue(id.Value, out var refused))
            {
                // No first state will come: the listeners there hear nothing, and nobody waits for it.
                refused.HasFirstState = true;
                Log.Warning($"The server refused to listen at '{refused.Path.Text}': {error.Code}: {error.Message}");
                ReleaseSyncWaitersLocked();
                return;
            }
            Log.Warning($"The server refused a request: {error.Code}: {error.Message}");
        }
    }

    private void AcknowledgeLocked(QueuedWrite write)
    {
        if (!pending.Remove(write)) return;
        file.Remove(write.Sequence);
        cache = PathWrite.ApplyAll(cache, write.Batch);
        PostViewLocked();
        CompleteLocked(write);
        SendMoreLocked();
    }

    private void RefusedLocked(QueuedWrite write, ServerError error)
    {
        if (error.Code is "rate-limited" or "internal" or "unauthenticated")
        {
            // Not applied, and later writes may already be on their way: send everything again, in order, on a
            // new connection (with a renewed token when that was the trouble).
            connection.Drop($"the server could not take the write to '{write.Path}' now ({error.Code})", backOff: error.Code != "unauthenticated");
            return;
        }
        if (write.MaybeLanded && error.Code == "permission-denied")
        {
            // Its first answer was lost with the old connection, and a create-only node refuses it the second
            // time: when the server holds exactly what it wrote, it had landed.
            write.MaybeLanded = false;
            var check = new Request(this, "\"op\":\"get\",\"path\":" + Quote(write.Path),
                result =>
                {
                    if (pending.Contains(write) && write.HasLanded(FromServer(result?["value"]))) AcknowledgeLocked(write);
                    else if (pending.Contains(write)) DropRefusedLocked(write, error);
                },
                _ => DropRefusedLocked(write, error),
                _ => { });
            // Counts as sent until the check answers, so the window does not send it a third time.
            write.RequestId = -1;
            SendCheckLocked(check);
            return;
        }
        DropRefusedLocked(write, error);
    }

    private void DropRefusedLocked(QueuedWrite write, ServerError error)
    {
        if (!pending.Remove(write)) return;
        file.Remove(write.Sequence);
        PostViewLocked();
        SendMoreLocked();
        var message = $"The server refused the write to '{write.Path}': {error.Code}: {error.Message}";
        Log.Error(message);
        if (write.Completed) return;
        write.Completed = true;
        var exception = new DatabaseException(message);
        var completion = write.Completion;
        if (completion != null) dispatcher.Post(() => completion.SetException(exception));
    }

    private void CompleteLocked(QueuedWrite write)
    {
        if (write.Completed) return;
        write.Completed = true;
        var completion = write.Completion;
        if (completion != null) dispatcher.Post(completion.SetResult);
    }

    private Task Write(DatabaseReference reference, Func<long, DatabasePath, TaskCompletionSource, QueuedWrite> build)
    {
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            var path = CheckReference(reference);
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                var write = build(nextSequence, path, completion);
                var bytes = System.Text.Encoding.UTF8.GetByteCount(write.Body) + 32;
                if (bytes > MaxFrameBytes)
                    throw new DatabaseException($"The write to '{write.Path}' takes {bytes} bytes on the wire; the server takes at most {MaxFrameBytes} in one frame.");
                // In the file before anything else sees it: what the player saw happen is never lost.
                file.Append(write.Sequence, write.Body);
                nextSequence++;
                pending.Add(write);
                PostViewLocked();
                if (!online) CompleteLocked(write);
                else SendMoreLocked();
            }
        }
        catch (Exception e) when (e is DatabaseException or ObjectDisposedException or Microsoft.Data.Sqlite.SqliteException)
        {
            dispatcher.Post(() => completion.SetException(e));
        }
        return completion.Task;
    }

    /// <summary>A value the server holds: read whole, also one stored before a limit of this client existed.</summary>
    private static TreeNode? FromServer(JsonNode? value) => value == null ? null : JsonTree.FromStoredJson(value.ToJsonString());

    /// <summary>Reads, calls and pings go out behind every write made before them, in order.</summary>
    private void QueueLocked(Request request)
    {
        waiting.Add(request);
        SendMoreLocked();
    }

    /// <summary>Sends the unsent writes in order while the window has room, then the requests waiting behind them.</summary>
    private void SendMoreLocked()
    {
        if (!connected) return;
        foreach (var write in pending)
        {
            if (write.RequestId != 0) continue;
            if (writesInFlight.Count >= MaxWritesInFlight) return;
            var id = connection.NextId();
            if (!connection.Send(write.Frame(id))) return;
            write.RequestId = id;
            writesInFlight[id] = write;
        }
        var ready = waiting.ToList();
        waiting.Clear();
        foreach (var request in ready) SendRequestLocked(request);
    }

    // A landed-check goes out at once: the writes behind it wait for its answer anyway.
    private void SendCheckLocked(Request check)
    {
        if (connected) SendRequestLocked(check);
        else waiting.Insert(0, check);
    }

    private void SendRequestLocked(Request request)
    {
        var id = connection.NextId();
        if (!connection.Send("{\"id\":" + id.ToString(CultureInfo.InvariantCulture) + "," + request.Body + "}"))
        {
            waiting.Add(request);
            return;
        }
        inFlight[id] = request;
    }

    private void SendListenLocked(Subscription subscription)
    {
        var id = connection.NextId();
        var frame = "{\"id\":" + id.ToString(CultureInfo.InvariantCulture) + ",\"op\":\"listen\",\"path\":" + Quote(subscription.Path.Text)
            + ",\"kind\":\"" + subscription.Kind + "\"}";
        if (!connection.Send(frame)) return;
        subscription.ListenerId = id;
        subscription.HasFirstState = false;
        byListenerId[id] = subscription;
    }

    private Subscription AcquireLocked(string kind, DatabasePath path)
    {
        if (!subscriptions.TryGetValue(Key(kind, path), out var subscription))
        {
            subscription = new Subscription(kind, path);
            subscriptions.Add(Key(kind, path), subscription);
            if (connected) SendListenLocked(subscription);
        }
        subscription.Count++;
        return subscription;
    }

    private void ReleaseLocked(Subscription subscription)
    {
        if (--subscription.Count > 0) return;
        subscriptions.Remove(Key(subscription.Kind, subscription.Path));
        synced = synced.Remove(subscription);
        ReleaseSyncWaitersLocked();
        if (subscription.ListenerId != 0 && byListenerId.Remove(subscription.ListenerId) && connected)
        {
            var id = connection.NextId();
            connection.Send("{\"id\":" + id.ToString(CultureInfo.InvariantCulture) + ",\"op\":\"unlisten\",\"listener\":"
                + subscription.ListenerId.ToString(CultureInfo.InvariantCulture) + "}");
        }
    }

    /// <summary>The cache with every pending write laid over it, in order.</summary>
    private TreeNode? VisibleLocked()
    {
        var tree = cache;
        foreach (var write in pending) tree = PathWrite.ApplyAll(tree, write.Batch);
        return tree;
    }

    private void PostViewLocked()
    {
        var covered = pending.SelectMany(w => w.Batch.Select(b => b.Path)).ToImmutableArray();
        var next = new View(VisibleLocked(), synced, covered);
        dispatcher.Post(() => ApplyView(next));
    }

    private DatabasePath CheckReference(DatabaseReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        if (!ReferenceEquals(reference.Database, this))
            throw new DatabaseException($"The reference '{reference.Path}' belongs to another database client.");
        return reference.ValidPath;
    }

    private Listener Attach(DatabaseReference reference, string kind, Func<Subscription, DatabasePath, Listener> make)
    {
        var path = CheckReference(reference);
        Listener listener;
        lock (gate)
        {
            var subscription = AcquireLocked(kind, path);
            listener = make(subscription, path);
            dispatcher.Post(() =>
            {
                if (listener.Removed) return;
                listeners.Add(listener);
                listener.Offer(view);
            });
        }
        return listener;
    }

    private void Detach(Listener listener)
    {
        lock (gate) ReleaseLocked(listener.Subscription);
        dispatcher.Post(() => listeners.Remove(listener));
    }

    private void ApplyView(View next)
    {
        view = next;
        foreach (var listener in listeners)
            if (!listener.Removed) listener.Offer(next);
    }

    private void Invoke(Listener listener, Action<DataSnapshot> callback, DataSnapshot snapshot)
    {
        if (!listener.Removed) ListenerCall.Run(Log, listener.Reference, callback, snapshot);
    }

    /// <summary>What the listeners see: the tree, which subscriptions the server has answered, which paths pending writes cover.</summary>
    private sealed record View(TreeNode? Tree, ImmutableHashSet<Subscription> Synced, ImmutableArray<DatabasePath> Covered);

    /// <summary>One listen on the server, shared by the client's listeners of one kind on one path.</summary>
    private sealed class Subscription(string kind, DatabasePath path)
    {
        public string Kind { get; } = kind;

        public DatabasePath Path { get; } = path;

        public int Count { get; set; }

        /// <summary>The listen request's id on the current connection; 0 while not listening.</summary>
        public long ListenerId { get; set; }

        /// <summary>The current connection's listen has sent its first state.</summary>
        public bool HasFirstState { get; set; }
    }

    /// <summary>A read, a call or a ping: sent when connected, again on the next connection if this one drops.</summary>
    private sealed class Request(RemoteDatabaseClient client, string body, Action<JsonNode?> onAnswer, Action<ServerError> onError, Action<TreeNode?> offline)
    {
        public string Body { get; } = body;

        public void OnAnswer(JsonObject frame)
        {
            try
            {
                onAnswer(frame["result"]);
            }
            catch (Exception e) when (e is DatabaseException or InvalidOperationException or FormatException)
            {
                // An answer we cannot read still ends the request: its caller gets an error, never a wait for ever.
                OnError(new ServerError("internal", "The server's answer could not be read: " + e.Message));
            }
        }

        public void OnError(ServerError error)
        {
            client.Log.Warning($"The server refused a request: {error.Code}: {error.Message}");
            onError(error);
        }

        public void AnswerOffline(TreeNode? local) => offline(local);
    }

    private abstract class Listener(RemoteDatabaseClient client, Subscription subscription, DatabaseReference reference, DatabasePath path) : IDisposable
    {
        private int removed;

        public Subscription Subscription { get; } = subscription;

        public DatabaseReference Reference { get; } = reference;

        public DatabasePath Path { get; } = path;

        public bool Removed => Volatile.Read(ref removed) != 0;

        protected RemoteDatabaseClient Client => client;

        public abstract void Offer(View view);

        public void Dispose()
        {
            if (Interlocked.Exchange(ref removed, 1) == 0) client.Detach(this);
        }
    }

    private sealed class ValueListener(RemoteDatabaseClient client, Subscription subscription, DatabaseReference reference, DatabasePath path, Action<DataSnapshot> callback)
        : Listener(client, subscription, reference, path)
    {
        private bool started;
        private TreeNode? last;

        public override void Offer(View view)
        {
            var node = TreeNode.Get(view.Tree, Path);
            if (!started)
            {
                // The first call waits for the server's state, unless an own write already says what the node is.
                if (!view.Synced.Contains(Subscription) && !view.Covered.Any(p => p.Contains(Path))) return;
                started = true;
            }
            else if (TreeNode.DeepEquals(node, last))
            {
                return;
            }
            last = node;
            Client.Invoke(this, callback, new DataSnapshot(Reference, node));
        }
    }

    private sealed class ChildAddedListener(RemoteDatabaseClient client, Subscription subscription, DatabaseReference reference, DatabasePath path, Action<DataSnapshot> callback)
        : Listener(client, subscription, reference, path)
    {
        // The server sends every child again after a reconnect: reported once all the same.
        private readonly ChildAdditions additions = new();

        public override void Offer(View view)
        {
            foreach (var (key, child) in additions.Next(TreeNode.Get(view.Tree, Path)))
                Client.Invoke(this, callback, new DataSnapshot(Reference.Child(key), child));
        }
    }
}
