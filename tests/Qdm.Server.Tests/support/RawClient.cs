/*
 * Drives one WebSocket connection for a test. ConnectAsync opens the socket and starts a
 * background loop, the sole reader of the socket, which completes the waiting request whose id a
 * frame carries and queues other frames as events. Requests therefore work only while that loop
 * runs. When it ends, it completes the event channel and fails the requests still waiting, so
 * tests learn of a lost connection at once. DisposeAsync closes the socket and waits for the loop
 * before freeing it.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Qdm.Server.Tests.Support;

/// <summary>
/// A bare WebSocket client of the server's protocol: sends frames as written, matches answers to requests by
/// id and keeps the events and id-less errors in arrival order. Every wait is bounded, as a safety net only.
/// </summary>
public sealed class RawClient : IAsyncDisposable
{
    public static readonly TimeSpan SafetyNet = TimeSpan.FromSeconds(20);

    private readonly ClientWebSocket socket = new();
    /// <summary>
    /// Requests still waiting, keyed by id: RequestAsync adds an entry and the receive loop takes
    /// it out.
    /// </summary>
    private readonly ConcurrentDictionary<long, TaskCompletionSource<JsonObject>> pending = new();
    private readonly Channel<JsonObject> events = Channel.CreateUnbounded<JsonObject>();
    private readonly TaskCompletionSource<WebSocketCloseStatus?> closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? receiving;
    private long nextId;

    private RawClient()
    {
    }

    /// <summary>Events and errors without an id, in the order they came.</summary>
    public ChannelReader<JsonObject> Events => events.Reader;

    /// <summary>Completes with the close status the server sent (null when the socket just broke).</summary>
    public Task<WebSocketCloseStatus?> Closed => closed.Task;

    /// <summary>
    /// Without a token no auth request is sent and the connection is returned as it is. With one,
    /// auth uses id 1, so the caller's first request gets id 2.
    /// </summary>
    public static async Task<RawClient> ConnectAsync(ServerHost host, string? token = null)
    {
        var client = new RawClient();
        using var timeout = new CancellationTokenSource(SafetyNet);
        await client.socket.ConnectAsync(host.ConnectAddress, timeout.Token);
        // The loop has to run before the auth request, since it alone delivers answers.
        client.receiving = Task.Run(client.ReceiveLoopAsync);
        if (token != null)
        {
            var answer = await client.RequestAsync(new JsonObject { ["op"] = "auth", ["token"] = token });
            Assert.True(answer["type"]!.GetValue<string>() == "ok", "auth failed: " + answer.ToJsonString());
        }
        return client;
    }

    /// <summary>Sends the request with the next id and returns its answer (an "ok" or "error" frame).</summary>
    public async Task<JsonObject> RequestAsync(JsonObject request)
    {
        var id = Interlocked.Increment(ref nextId);
        // This writes into the caller's object and replaces any id it had, so a test that needs a
        // particular or missing id must use SendTextAsync.
        request["id"] = id;
        // Asynchronous continuations keep the test's code off the receive loop, which would
        // otherwise stop reading while that code ran.
        var answer = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, because the answer may arrive before the send returns;
        // unregistered, it would be queued as an event.
        pending[id] = answer;
        await SendTextAsync(request.ToJsonString());
        return await answer.Task.WaitAsync(SafetyNet);
    }

    /// <summary>The request's answer, which must be "ok"; its result.</summary>
    public async Task<JsonNode?> OkAsync(JsonObject request)
    {
        var answer = await RequestAsync(request);
        Assert.True(answer["type"]!.GetValue<string>() == "ok", $"{request.ToJsonString()} answered {answer.ToJsonString()}");
        return answer["result"];
    }

    /// <summary>The request's answer, which must be an error; its code.</summary>
    public async Task<string> ErrorCodeAsync(JsonObject request)
    {
        var answer = await RequestAsync(request);
        Assert.True(answer["type"]!.GetValue<string>() == "error", $"{request.ToJsonString()} answered {answer.ToJsonString()}");
        return answer["code"]!.GetValue<string>();
    }

    public Task SendTextAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    /// <summary>
    /// Each call sends one complete message; taking raw bytes and a type lets tests send binary or
    /// malformed frames.
    /// </summary>
    public async Task SendAsync(byte[] bytes, WebSocketMessageType type)
    {
        using var timeout = new CancellationTokenSource(SafetyNet);
        await socket.SendAsync(bytes, type, endOfMessage: true, timeout.Token);
    }

    /// <summary>
    /// Takes the oldest queued frame or waits for one. It throws OperationCanceledException when
    /// the safety net expires, and ChannelClosedException once the connection has ended and the
    /// queue is empty.
    /// </summary>
    public async Task<JsonObject> NextEventAsync()
    {
        using var timeout = new CancellationTokenSource(SafetyNet);
        return await events.Reader.ReadAsync(timeout.Token);
    }

    /// <summary>The events that have come so far, without waiting.</summary>
    public List<JsonObject> DrainEvents()
    {
        // Frames are taken out of the queue, so a later NextEventAsync won't see them again.
        var list = new List<JsonObject>();
        while (events.Reader.TryRead(out var frame)) list.Add(frame);
        return list;
    }

    public async ValueTask DisposeAsync()
    {
        if (socket.State == WebSocketState.Open)
        {
            try
            {
                using var timeout = new CancellationTokenSource(SafetyNet);
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                // The server went first.
            }
        }
        // The loop must finish before the socket is disposed under it. Awaiting it also surfaces
        // failures it does not catch, such as a frame that is not valid JSON.
        if (receiving != null) await receiving.WaitAsync(SafetyNet);
        socket.Dispose();
    }

    private async Task ReceiveLoopAsync()
    {
        // 64 KiB per read; a longer message, say 150,000 bytes, takes at least three reads, which
        // the inner loop joins until EndOfMessage.
        var buffer = new byte[1 << 16];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                message.SetLength(0);
                WebSocketReceiveResult received;
                do
                {
                    received = await socket.ReceiveAsync(buffer, CancellationToken.None);
                    if (received.MessageType == WebSocketMessageType.Close)
                    {
                        closed.TrySetResult(received.CloseStatus);
                        // CloseReceived means the server began the close and still needs a reply.
                        // If DisposeAsync began it, the handshake is already complete here.
                        if (socket.State == WebSocketState.CloseReceived)
                        {
                            using var timeout = new CancellationTokenSource(SafetyNet);
                            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
                        }
                        return;
                    }
                    message.Write(buffer, 0, received.Count);
                }
                while (!received.EndOfMessage);
                var frame = JsonNode.Parse(message.ToArray())!.AsObject();
                // Removing the entry lets an id be answered once: a second frame with the same id,
                // or one with an unknown id, goes to the events.
                if (frame["id"] is JsonValue id && pending.TryRemove(id.GetValue<long>(), out var answer)) answer.TrySetResult(frame);
                else events.Writer.TryWrite(frame);
            }
        }
        catch (WebSocketException)
        {
            // The connection broke without a close frame, so there is no status to report.
            closed.TrySetResult(null);
        }
        finally
        {
            // Runs on every exit from the loop. Events already queued stay readable after
            // completion, while waiting readers and requests fail now instead of using up the
            // safety net.
            events.Writer.TryComplete();
            foreach (var waiting in pending.Values) waiting.TrySetException(new WebSocketException("The connection closed before the answer."));
        }
    }
}
