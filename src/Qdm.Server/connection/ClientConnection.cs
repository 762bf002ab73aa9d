/*
 * Runs one client's WebSocket session from first frame to teardown. RunAsync starts SendLoopAsync,
 * the outbox's reader, then stays in ReceiveLoopAsync, which passes each text frame through
 * HandleAsync and DispatchAsync to the guarded database. Answers, listener events and errors meet
 * in Enqueue, while Close ends the outbox so the sender drains it and finishes. Timer callbacks,
 * database callbacks and the registry enter from other threads, so the token, listeners, counters
 * and closed flag are shared under one lock. A client must send "auth" before other known
 * requests, and an error frame must be queued before Close, since nothing is queued after it.
 */
using System.Net.WebSockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Server.Auth;
using Qdm.Server.Rules;

namespace Qdm.Server.Connection;

/// <summary>
/// One client's WebSocket: reads its requests one at a time (so its writes apply in the order it sent them),
/// answers each, and pushes its listeners' events in commit order. Every frame goes through one outbox, in
/// which events take their sequence numbers, so acks, errors and events leave in the order they were made.
/// </summary>
internal sealed class ClientConnection : IDisposable
{
    /// <summary>
    /// The WebSocket protocol leaves codes 4000 to 4999 to applications, so the cast makes a value
    /// the enum has no name for. It closes a connection whose token is missing, refused, expired or
    /// signed out.
    /// </summary>
    public const WebSocketCloseStatus Unauthenticated = (WebSocketCloseStatus)4401;

    /// <summary>
    /// Counted from the moment Close queues a close frame, so it covers sending the backlog as well
    /// as waiting for the client's answer.
    /// </summary>
    private static readonly TimeSpan CloseHandshakeTime = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Shared by whole frames and by the text inside "setRaw". A repeated property name makes the
    /// parse fail instead of letting one of the two values win silently.
    /// </summary>
    private static readonly JsonDocumentOptions FrameOptions = new() { AllowDuplicateProperties = false, MaxDepth = 64 };

    private readonly WebSocket socket;
    private readonly GuardedDatabase database;
    private readonly TokenService tokens;
    private readonly ConnectionRegistry registry;
    private readonly ServerLimits limits;
    private readonly TimeProvider time;
    private readonly ILogger log;
    /// <summary>
    /// The channel itself has no bound, so TryWrite does not wait; the limit is kept in bytes by
    /// backlog. SendLoopAsync is the single reader the option promises.
    /// </summary>
    private readonly Channel<Outgoing> outbox = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Guards token, expiry, listeners, seq, backlog and closed. The lock is re-entrant, which
    /// Listen, OnEvent and Enqueue rely on when they call further locking methods while holding it.
    /// </summary>
    private readonly object gate = new();
    private readonly Dictionary<long, Listener> listeners = [];
    /// <summary>
    /// Used from the receive loop alone, one request at a time, which suits a bucket that does no
    /// locking of its own.
    /// </summary>
    private readonly TokenBucket requests;
    /// <summary>
    /// Taken on top of a request token, by "set", "setRaw", "update" and "call".
    /// </summary>
    private readonly TokenBucket writes;
    /// <summary>
    /// Cancels both the reading and the sending: at the deadline Close sets, or when the send loop
    /// ends without having sent a close frame.
    /// </summary>
    private readonly CancellationTokenSource closing = new();
    /// <summary>
    /// One timer with two successive roles: first the time allowed for signing in, then the end of
    /// the current token.
    /// </summary>
    private ITimer? expiry;
    private IssuedToken? token;
    /// <summary>
    /// Number of the last event made. It counts across all listeners of the connection, so the
    /// first event is 1 whichever listener it belongs to.
    /// </summary>
    private long seq;
    /// <summary>
    /// Bytes queued and not yet picked up by the send loop; the frame being sent at the moment is
    /// no longer counted.
    /// </summary>
    private long backlog;
    private int malformed;
    /// <summary>
    /// Goes from false to true once and stays there. It is set in the same locked step that
    /// completes the outbox, so while it is false the outbox still accepts frames.
    /// </summary>
    private bool closed;

    public ClientConnection(WebSocket socket, GuardedDatabase database, TokenService tokens, ConnectionRegistry registry,
        ServerLimits limits, TimeProvider time, ILogger log)
    {
        this.socket = socket;
        this.registry = registry;
        this.database = database;
        this.tokens = tokens;
        this.limits = limits;
        this.time = time;
        this.log = log;
        requests = new TokenBucket(time, limits.RequestsPerSecond, limits.RequestBurst);
        writes = new TokenBucket(time, limits.WritesPerSecond, limits.WriteBurst);
    }

    /// <summary>The user the connection is signed in as, or null before it presented a token.</summary>
    public string? UserId
    {
        // Locked because the registry reads this from other threads while AuthAsync may be
        // replacing the token.
        get
        {
            lock (gate) return token?.UserId;
        }
    }

    /// <summary>The id of the token the connection presented last, or null before it did.</summary>
    public string? TokenId
    {
        get
        {
            lock (gate) return token?.Id;
        }
    }

    /// <summary>
    /// Completes when both loops have ended and the listeners are detached. Call it once per
    /// connection, as a second call would put a second reader on the outbox.
    /// </summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        var sending = SendLoopAsync();
        lock (gate)
        {
            // Fires once: the infinite period switches off repetition. AuthAsync replaces this
            // timer when a token is accepted.
            expiry = time.CreateTimer(_ => OnAuthTimeout(), null, TimeSpan.FromSeconds(limits.AuthTimeoutSeconds), Timeout.InfiniteTimeSpan);
        }
        try
        {
            // Not cut by the server's stop: that closes the connection (ConnectionRegistry), and the reading
            // ends with the client's answer to the close, or a moment after it.
            await ReceiveLoopAsync(closing.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The client went away or the server stops: nothing more to answer.
        }
        finally
        {
            // Does nothing if the connection is already closing, so an earlier, more exact status
            // is kept. Without a status it still completes the outbox, and the await below depends
            // on that to return.
            if (stopping.IsCancellationRequested) Close(WebSocketCloseStatus.EndpointUnavailable, "The server is shutting down.");
            else Close(null, null);
            // The sender must be finished before Dispose, because it still uses the cancellation
            // source that Dispose releases.
            await sending.ConfigureAwait(false);
            Dispose();
        }
    }

    /// <summary>Sends the error frame, then closes the connection (a signed-out token, a shutdown).</summary>
    public void CloseWith(WebSocketCloseStatus status, string code, string message)
    {
        // The error has to go first, because Enqueue drops whatever comes after Close. On a
        // connection already closing both calls do nothing.
        Enqueue(ServerFrames.Error(null, code, message));
        Close(status, message);
    }

    /// <summary>
    /// Detaches the listeners so the database stops calling into this connection. The socket is not
    /// disposed here.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            expiry?.Dispose();
            foreach (var listener in listeners.Values) listener.Subscription?.Dispose();
            listeners.Clear();
        }
        closing.Dispose();
    }

    private async Task ReceiveLoopAsync(CancellationToken cancel)
    {
        // Small: a frame gathers in the stream, and a thousand idle connections keep only this.
        var buffer = new byte[Math.Min(limits.MaxFrameBytes + 1, 8 * 1024)];
        // Reused for each frame: setting the length to zero keeps the memory it has already grown
        // to.
        var frame = new MemoryStream();
        while (socket.State == WebSocketState.Open && !cancel.IsCancellationRequested)
        {
            frame.SetLength(0);
            WebSocketReceiveResult received;
            do
            {
                received = await socket.ReceiveAsync(buffer, cancel).ConfigureAwait(false);
                // Returning leads to Close in RunAsync, after which the send loop answers the
                // client's close.
                if (received.MessageType == WebSocketMessageType.Close) return;
                frame.Write(buffer, 0, received.Count);
                // Checked after each piece, so an oversized frame is refused while it is still
                // arriving. With a limit of 1000, a frame of 1000 bytes passes and one of 1001 is
                // refused. The IsClosed test keeps later pieces from reporting it again.
                if (frame.Length > limits.MaxFrameBytes && !IsClosed)
                {
                    ServerLog.FrameTooBig(log, UserLabel, limits.MaxFrameBytes);
                    CloseWith(WebSocketCloseStatus.MessageTooBig, ErrorCodes.TooLarge, $"A frame may have at most {limits.MaxFrameBytes} bytes.");
                }
                // Once closing, the remaining pieces are read and thrown away, so the stream does
                // not grow while the loop waits for the end of the message.
                if (IsClosed) frame.SetLength(0);
            }
            while (!received.EndOfMessage);

            // A connection being closed carries out nothing more of what its client sends; it only waits
            // for the client's close, so the close frame reaches it before the socket goes.
            if (IsClosed) continue;
            if (received.MessageType != WebSocketMessageType.Text)
            {
                Malformed(null, "Frames are JSON text; a binary frame is not read.");
                continue;
            }
            // Awaited before the next receive: this keeps requests in order, and the handler reads
            // the stream's own buffer, which the next frame overwrites. That buffer may be longer
            // than the frame, hence the slice.
            await HandleAsync(frame.GetBuffer().AsMemory(0, (int)frame.Length)).ConfigureAwait(false);
        }
    }

    /// <summary>True once the connection is closing: it carries out nothing more.</summary>
    public bool IsClosed
    {
        get
        {
            lock (gate) return closed;
        }
    }

    private string UserLabel
    {
        get
        {
            lock (gate) return token?.UserId ?? "(not signed in)";
        }
    }

    /// <summary>
    /// Turns each outcome into a frame. A ServerException gives its own code and message, and other
    /// exceptions give a general internal error, so a failed request does not by itself end the
    /// receive loop.
    /// </summary>
    private async Task HandleAsync(ReadOnlyMemory<byte> bytes)
    {
        JsonObject? request;
        try
        {
            // Valid JSON that is not an object, such as [1] or null, becomes null here and is
            // refused by the id check below.
            request = JsonNode.Parse(bytes.Span, documentOptions: FrameOptions) as JsonObject;
        }
        catch (JsonException e)
        {
            Malformed(null, "The frame is not JSON: " + e.Message);
            return;
        }
        // The id must be a JSON number that fits a long and is at least 1, so 0, 1.5 and "7" all
        // fail. The error then carries a null id, as there is no usable one to answer to.
        if (request == null || request["id"] is not JsonValue idValue || !idValue.TryGetValue<long>(out var id) || id < 1)
        {
            Malformed(null, "A request is a JSON object with a positive integer \"id\".");
            return;
        }
        // An "op" that is not a string is treated like a missing one.
        var op = request["op"] is JsonValue opValue && opValue.TryGetValue<string>(out var text) ? text : null;
        try
        {
            // Taken before the operation is looked at, so "auth" and unknown operations use up the
            // allowance too. Running out gives an error but leaves the connection open.
            if (!requests.TryTake()) throw new ServerException(ErrorCodes.RateLimited, $"More than {limits.RequestsPerSecond} requests a second.");
            // Comes before the SignedInUser check, which a client presenting its first token could
            // not pass.
            if (op == "auth")
            {
                await AuthAsync(id, request).ConfigureAwait(false);
                return;
            }
            // Keep this list in step with the cases in DispatchAsync: an operation added only
            // there is refused here, and one added only here ends in the unreachable branch.
            if (op is not ("ping" or "get" or "set" or "setRaw" or "update" or "listen" or "unlisten" or "call"))
            {
                Malformed(id, op == null ? "The request has no \"op\"." : $"No request is named \"{op}\".");
                return;
            }
            // Checked again for each request, "ping" included, so a token that ran out since the
            // last request is noticed even if its timer has not fired yet.
            var userId = SignedInUser();
            var result = await DispatchAsync(op, id, userId, request).ConfigureAwait(false);
            // Null is a real result, sent as "result": null, so a separate marker has to say that
            // the answer is already queued.
            if (result is Answered) return;
            Enqueue(ServerFrames.Ok(id, result as JsonNode));
        }
        catch (ServerException e)
        {
            ServerLog.RequestRefused(log, op, id, UserLabel, e.Code, e.Message);
            Enqueue(ServerFrames.Error(id, e.Code, e.Message));
            // Queued behind the error, so the client learns the reason first. Other error codes
            // leave the connection usable.
            if (e.Code == ErrorCodes.Unauthenticated) Close(Unauthenticated, e.Message);
        }
        catch (Exception e)
        {
            ServerLog.RequestFailed(log, e, op, id, UserLabel);
            Enqueue(ServerFrames.Error(id, ErrorCodes.Internal, "The server failed to carry out the request; nothing was written."));
        }
    }

    /// <summary>The answer's result, or <see cref="Answered"/> when the handler sent the answer itself.</summary>
    private async Task<object?> DispatchAsync(string? op, long id, string userId, JsonObject request)
    {
        switch (op)
        {
            case "ping":
                return null;
            case "get":
                var raw = await database.GetAsync(userId, Text(request, "path")).ConfigureAwait(false);
                // The stored JSON text goes into the frame without being parsed into nodes, which
                // is why this case builds its own answer.
                Enqueue(ServerFrames.OkValue(id, raw));
                return Answered.Instance;
            case "set":
                // Taken before the request is validated, so a refused write counts against the
                // limit as well.
                TakeWrite();
                // Tells a missing "value" from a null one: {"value": null} removes the node, while
                // leaving the property out is an error.
                if (!request.ContainsKey("value")) throw ServerException.Invalid("\"set\" needs a \"value\" (null removes the node).");
                // Returns after the commit and the flush of its events, so the "ok" is queued only
                // then.
                await database.WriteAsync(userId, [new ClientWrite(database.Normalize(Text(request, "path")), request["value"])]).ConfigureAwait(false);
                return null;
            case "setRaw":
                TakeWrite();
                await database.WriteAsync(userId, [new ClientWrite(database.Normalize(Text(request, "path")), ParseRaw(request["json"]))]).ConfigureAwait(false);
                return null;
            case "update":
                TakeWrite();
                await database.WriteAsync(userId, UpdateWrites(request)).ConfigureAwait(false);
                return null;
            case "listen":
                Listen(id, userId, request);
                return Answered.Instance;
            case "unlisten":
                Unlisten(request);
                return null;
            case "call":
                // A function call counts as a write, whichever function it names.
                TakeWrite();
                var data = request["data"];
                if (data is not (null or JsonObject)) throw ServerException.Invalid("\"data\" must be an object.");
                return await database.CallAsync(userId, Text(request, "name"), (JsonObject?)data).ConfigureAwait(false);
            default:
                throw new System.Diagnostics.UnreachableException("Unknown requests are answered before they are dispatched.");
        }
    }

    /// <summary>
    /// Serves both the first sign-in and a later token for the same user, which extends the
    /// connection without touching its listeners.
    /// </summary>
    private async Task AuthAsync(long id, JsonObject request)
    {
        var presented = request["token"] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;
        var check = await tokens.CheckAsync(presented).ConfigureAwait(false);
        // Ends in HandleAsync as an error and a close, even when an earlier token on this
        // connection is still valid.
        if (check.Token is not { } fresh) throw new ServerException(ErrorCodes.Unauthenticated, check.Error!);
        // Checked only at the first sign-in; a renewal adds no connection. CountFor leaves this
        // one out, so with a limit of 3 it is refused when 3 others are open and accepted when 2
        // are.
        if (UserId == null && registry.CountFor(fresh.UserId, this) >= limits.MaxConnectionsPerUser)
        {
            var message = $"A user may have at most {limits.MaxConnectionsPerUser} connections open.";
            ServerLog.ConnectionRefused(log, fresh.UserId, message);
            Enqueue(ServerFrames.Error(id, ErrorCodes.RateLimited, message));
            // Closed here directly, because a thrown RateLimited error would be answered without
            // closing.
            Close(WebSocketCloseStatus.PolicyViolation, message);
            return;
        }
        lock (gate)
        {
            // Listeners already attached were allowed by the first user's read rules, so the
            // connection cannot change hands. The earlier token and its timer stay in force.
            if (token != null && token.UserId != fresh.UserId)
                throw ServerException.Denied("The connection is signed in as another user; open a new connection for this one.");
            token = fresh;
            expiry?.Dispose();
            var left = fresh.ExpiresAt - time.GetUtcNow();
            // A timer refuses most negative delays, so a token that ended 2 seconds ago gets a
            // delay of zero and expires at once. The callback captures this token so OnExpired can
            // tell whether it is still the current one.
            expiry = time.CreateTimer(_ => OnExpired(fresh), null, left > TimeSpan.Zero ? left : TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        }
        Enqueue(ServerFrames.Ok(id, new JsonObject { ["userId"] = fresh.UserId, ["expiresAt"] = fresh.ExpiresAt.ToUnixTimeMilliseconds() }));
    }

    private string SignedInUser()
    {
        lock (gate)
        {
            if (token == null) throw new ServerException(ErrorCodes.Unauthenticated, "The connection must present a token (\"auth\") first.");
            // A token is already invalid at the exact moment of ExpiresAt.
            if (time.GetUtcNow() >= token.ExpiresAt) throw new ServerException(ErrorCodes.Unauthenticated, "The token expired.");
            return token.UserId;
        }
    }

    private void TakeWrite()
    {
        if (!writes.TryTake()) throw new ServerException(ErrorCodes.RateLimited, $"More than {limits.WritesPerSecond} writes a second.");
    }

    /// <summary>
    /// The request's own id becomes the listener's id, which its events carry and "unlisten" names.
    /// </summary>
    private void Listen(long id, string userId, JsonObject request)
    {
        var path = Text(request, "path");
        var kind = Text(request, "kind");
        if (kind is not ("value" or "child-added")) throw ServerException.Invalid("\"kind\" must be \"value\" or \"child-added\".");
        var listener = new Listener(id);
        // Held while subscribing, so the listener's first event (posted at once) waits for the answer before it.
        lock (gate)
        {
            // Both limits are tested before subscribing, so a refusal leaves no subscription to
            // undo.
            if (listeners.ContainsKey(id)) throw ServerException.Invalid($"A listener with the id {id} is already attached.");
            if (listeners.Count >= limits.MaxListenersPerConnection)
                throw new ServerException(ErrorCodes.RateLimited, $"A connection may hold at most {limits.MaxListenersPerConnection} listeners.");
            // Throws if the path is invalid or the rules forbid reading it; the listener has not
            // been added yet, so nothing is left behind. A "child-added" event also carries the
            // child's key, while a "value" event passes null for it.
            listener.Subscription = kind == "value"
                ? database.ListenValue(userId, path, s => OnEvent(listener, "value", s.Reference.Path, null, s))
                : database.ListenChildAdded(userId, path, s => OnEvent(listener, "child-added", s.Reference.Path, s.Key, s));
            listeners.Add(id, listener);
            Enqueue(ServerFrames.Ok(id, null));
        }
    }

    private void Unlisten(JsonObject request)
    {
        if (request["listener"] is not JsonValue v || !v.TryGetValue<long>(out var listenerId))
            throw ServerException.Invalid("\"unlisten\" needs the \"listener\" id.");
        Listener? listener;
        lock (gate)
        {
            // An event may already be on its way when the listener is removed. Clearing the flag
            // under the lock makes OnEvent drop it, so no event of this listener is queued after
            // the "ok". An unknown id is answered with "ok" too.
            if (listeners.Remove(listenerId, out listener)) listener.Active = false;
        }
        listener?.Subscription?.Dispose();
    }

    private void OnEvent(Listener listener, string kind, string path, string? key, DataSnapshot snapshot)
    {
        // Built before taking the lock, so turning a large value into text does not hold up other
        // users of the lock.
        var raw = snapshot.GetRawJsonValue();
        lock (gate)
        {
            if (!listener.Active || closed) return;
            // Numbering and queueing happen under one lock, so events leave in the order of their
            // numbers. An event dropped by the check above uses up no number.
            Enqueue(ServerFrames.Event(++seq, listener.Id, kind, path, key, raw));
        }
    }

    /// <summary>
    /// Builds the whole list before anything is written, so one bad pair refuses the entire update.
    /// Repeated or overlapping paths are caught later, by WriteAsync.
    /// </summary>
    private List<ClientWrite> UpdateWrites(JsonObject request)
    {
        var basePath = database.Normalize(Text(request, "path"));
        if (request["values"] is not JsonArray pairs) throw ServerException.Invalid("\"values\" must be a list of [path, value] pairs.");
        var result = new List<ClientWrite>(pairs.Count);
        foreach (var pair in pairs)
        {
            if (pair is not JsonArray { Count: 2 } entry || entry[0] is not JsonValue p || !p.TryGetValue<string>(out var relative))
                throw ServerException.Invalid("Each of \"values\" must be a pair [\"relative/path\", value].");
            // A path of slashes only would point at the base node itself instead of something
            // below it.
            if (relative.Trim('/').Length == 0) throw ServerException.Invalid("An update's path must not be empty.");
            // With the base "rooms/a", the relative path "/name/" becomes "rooms/a/name". At the
            // root the base is "", and joining would put a slash in front, so the relative path is
            // used alone. A null value removes that node.
            result.Add(new ClientWrite(database.Normalize(basePath.Length == 0 ? relative : basePath + "/" + relative.Trim('/')), entry[1]));
        }
        return result;
    }

    private static JsonNode? ParseRaw(JsonNode? json)
    {
        if (json == null) return null;
        if (json is not JsonValue v || !v.TryGetValue<string>(out var text)) throw ServerException.Invalid("\"json\" must be the JSON text, as a string.");
        try
        {
            // Uses the same depth and duplicate rules as a frame, but a failure here is an
            // ordinary request error and does not count towards the malformed limit. The text
            // "null" gives null, which removes the node.
            return JsonNode.Parse(text, documentOptions: FrameOptions);
        }
        catch (JsonException e)
        {
            throw ServerException.Invalid("The raw value is not valid JSON: " + e.Message);
        }
    }

    /// <summary>
    /// Refuses a missing or non-string property; an empty string passes, and for a path it is left
    /// to Normalize to judge.
    /// </summary>
    private static string Text(JsonObject request, string name) =>
        request[name] is JsonValue v && v.TryGetValue<string>(out var text) ? text : throw ServerException.Invalid($"The request needs a text \"{name}\".");

    private void Malformed(long? id, string message)
    {
        ServerLog.MalformedFrame(log, UserLabel, message);
        Enqueue(ServerFrames.Error(id, ErrorCodes.InvalidArgument, message));
        CountMalformed();
    }

    private void CountMalformed()
    {
        // Counts over the whole connection, and good frames do not reset it. With a limit of 5,
        // the fifth bad frame is only answered, and the sixth is answered and then closes the
        // connection.
        if (Interlocked.Increment(ref malformed) <= limits.MaxMalformedFrames) return;
        ServerLog.TooManyMalformedFrames(log, UserLabel, limits.MaxMalformedFrames);
        CloseWith(WebSocketCloseStatus.PolicyViolation, ErrorCodes.InvalidArgument, $"More than {limits.MaxMalformedFrames} malformed frames.");
    }

    private void OnAuthTimeout()
    {
        lock (gate)
        {
            // The callback may already be running when AuthAsync disposes the timer, so the token
            // is checked again here.
            if (token != null) return;
        }
        CloseWith(Unauthenticated, ErrorCodes.Unauthenticated, $"No token was presented within {limits.AuthTimeoutSeconds} seconds.");
    }

    private void OnExpired(IssuedToken expired)
    {
        lock (gate)
        {
            // Disposing a timer does not recall a callback that has started. If a renewal put a
            // newer token in place meanwhile, the references differ and the connection stays open.
            if (!ReferenceEquals(token, expired)) return;
        }
        ServerLog.TokenExpired(log, expired.UserId);
        CloseWith(Unauthenticated, ErrorCodes.Unauthenticated, "The token expired.");
    }

    private void Enqueue(byte[] frame)
    {
        lock (gate)
        {
            if (closed) return;
            // Added under the same lock that queues the frame; the send loop subtracts the same
            // length when it takes the frame out.
            backlog += frame.Length;
            if (backlog > limits.MaxOutboundBytes)
            {
                ServerLog.BacklogTooBig(log, token?.UserId, limits.MaxOutboundBytes);
                // Without a status no close frame is queued; this only stops further frames and
                // lets the send loop end. The abort then makes pending reads and sends fail.
                Close(null, null);
                // A client that does not read would not read a close frame either: cut the socket now.
                socket.Abort();
                return;
            }
            outbox.Writer.TryWrite(new Outgoing(frame, null, null));
        }
    }

    /// <summary>Sends what is queued, then the close (with <paramref name="status"/>, or none when the client left).</summary>
    public void Close(WebSocketCloseStatus? status, string? reason)
    {
        lock (gate)
        {
            // The first caller decides the status and reason; later calls change nothing.
            if (closed) return;
            closed = true;
            if (status != null)
            {
                // Takes its place behind the frames already queued, so they are sent before the
                // close.
                outbox.Writer.TryWrite(new Outgoing(null, status, reason));
                // The client has this long to take what is queued and answer the close; a send stuck on a
                // client that does not read is cut then.
                closing.CancelAfter(CloseHandshakeTime);
            }
            outbox.Writer.TryComplete();
        }
    }

    /// <summary>
    /// The socket's only sender, so sends do not overlap. It ends when the outbox is completed and
    /// drained, after a close frame, or when the socket fails.
    /// </summary>
    private async Task SendLoopAsync()
    {
        var sentClose = false;
        try
        {
            await foreach (var item in outbox.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                if (item.Frame != null)
                {
                    lock (gate) backlog -= item.Frame.Length;
                    await socket.SendAsync(item.Frame, WebSocketMessageType.Text, endOfMessage: true, closing.Token).ConfigureAwait(false);
                    continue;
                }
                if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                {
                    // Sends the close without waiting for the answer, which the receive loop
                    // reads. The status is present because only Close queues an item without a
                    // frame, and it does so only with a status.
                    await socket.CloseOutputAsync(item.Close!.Value, Shorten(item.Reason), closing.Token).ConfigureAwait(false);
                    sentClose = true;
                }
                break;
            }
            // Reached with this state when the outbox ended without a close frame of ours. Close
            // set no deadline in that case, so the answer gets its own time limit.
            if (socket.State == WebSocketState.CloseReceived)
            {
                // The client closed first: answer its close.
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The client is gone; what was left for it is dropped.
        }
        finally
        {
            try
            {
                // After a close of ours the client has until the deadline Close set to answer it; else the
                // reading stops now.
                if (!sentClose) await closing.CancelAsync().ConfigureAwait(false);
            }
            catch (ObjectDisposedException)
            {
                // Already torn down.
            }
        }
    }

    // A close reason is at most 123 bytes.
    private static string? Shorten(string? reason) => reason is { Length: > 120 } ? reason[..120] : reason;

    /// <summary>
    /// Holds either a frame with the other two null, or no frame and a close status with an
    /// optional reason.
    /// </summary>
    private sealed record Outgoing(byte[]? Frame, WebSocketCloseStatus? Close, string? Reason);

    private sealed class Answered
    {
        public static readonly Answered Instance = new();
    }

    private sealed class Listener(long id)
    {
        public long Id { get; } = id;

        /// <summary>
        /// Read and changed under the connection's lock, so an event sees the listener either
        /// attached or removed.
        /// </summary>
        public bool Active { get; set; } = true;

        /// <summary>
        /// Null only until Listen has subscribed; it is set before the listener enters the
        /// dictionary.
        /// </summary>
        public IDisposable? Subscription { get; set; }
    }
}
