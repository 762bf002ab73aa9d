/*
 * Plays one user over a WebSocket, sending JSON requests and reading every incoming frame on a
 * background task. ConnectAsync opens the socket, starts ReceiveAsync and only then authenticates,
 * because the auth answer can arrive only through that loop. RequestAsync parks a completion
 * source in pending under a new id, and the loop removes and completes it when a frame with that
 * id arrives.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Qdm.Bench.Server;

/// <summary>One simulated player on the server's WebSocket: requests matched to answers by id, events counted.</summary>
internal sealed class LoadClient : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    private readonly ConcurrentDictionary<long, TaskCompletionSource<JsonObject>> pending = new();
    private Task? receiving;
    private long nextId;
    private long events;

    public string UserId { get; private set; } = "";

    public long Events => Interlocked.Read(ref events);

    public static async Task<LoadClient> ConnectAsync(Uri connect, string userId, string token, CancellationToken cancel)
    {
        var client = new LoadClient { UserId = userId };
        await client.socket.ConnectAsync(connect, cancel);
        // The caller's token covers only the connect above; the loop runs until a close frame or a
        // socket error.
        client.receiving = Task.Run(client.ReceiveAsync, CancellationToken.None);
        await client.OkAsync(new JsonObject { ["op"] = "auth", ["token"] = token });
        return client;
    }

    public async Task OkAsync(JsonObject request)
    {
        var answer = await RequestAsync(request);
        if (answer["type"]?.ToString() != "ok") throw new InvalidOperationException($"{request["op"]} answered {answer.ToJsonString()}");
    }

    public async Task<JsonObject> RequestAsync(JsonObject request)
    {
        var id = Interlocked.Increment(ref nextId);
        // This writes into the caller's object, replacing any id it had.
        request["id"] = id;
        // Without this option the requester's continuation could run inside the receive loop and
        // hold up later frames.
        var answer = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, since the answer may arrive before SendAsync returns.
        pending[id] = answer;
        await socket.SendAsync(Encoding.UTF8.GetBytes(request.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        return await answer.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            if (socket.State == WebSocketState.Open) await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The server is gone already.
        }
        // The empty continuation absorbs a timeout or a failure of the loop, so the socket is
        // disposed either way.
        if (receiving != null) await receiving.WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { }, TaskScheduler.Default);
        socket.Dispose();
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[16 * 1024];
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
                    if (received.MessageType == WebSocketMessageType.Close) return;
                    // A message larger than the 16 KB buffer arrives in pieces: 40 KB takes at
                    // least three reads before it is parsed.
                    message.Write(buffer, 0, received.Count);
                }
                while (!received.EndOfMessage);
                var frame = JsonNode.Parse(message.ToArray())!.AsObject();
                // Events are counted before any id is looked at; an answer whose id is not pending
                // is dropped.
                if (frame["type"]?.ToString() == "event") Interlocked.Increment(ref events);
                else if (frame["id"] is JsonValue id && pending.TryRemove(id.GetValue<long>(), out var answer)) answer.TrySetResult(frame);
            }
        }
        catch (WebSocketException)
        {
            // Closed under us at the end of the run.
        }
    }
}
