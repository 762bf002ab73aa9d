using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;

namespace Qdm.Platform.Hosted;

/// <summary>
/// The one WebSocket of a networked client. It connects while the client wants to be online and a token is
/// there, presents the token first, then hands every frame to its handler in arrival order. After a drop it
/// tries again at once, then after waits that double up to <see cref="MaxBackoff"/> (with some jitter so a
/// server coming back is not met by all its clients in the same millisecond). The waits run on the given
/// clock, so a test moves them on without waiting.
/// </summary>
internal sealed class ServerConnection : IDisposable
{
    public static readonly TimeSpan FirstBackoff = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(8);

    /// <summary>Far above any answer the game gets (a player record is a few KiB); a frame above it is the server's fault.</summary>
    private const int MaxIncomingFrameBytes = 16 * 1024 * 1024;
    private const int UnauthenticatedClose = 4401;

    private readonly Uri address;
    private readonly HostedAuthClient auth;
    private readonly IHandler handler;
    private readonly TimeProvider time;
    private readonly IRandomSource random;
    private readonly ILog? log;
    private readonly object gate = new();
    private TaskCompletionSource wake = NewSignal();
    private CancellationTokenSource? current;
    private Channel<string>? outgoing;
    private bool wanted = true;
    // Counts the online/offline switches: an attempt cut short by one is no failure to wait out.
    private long switches;
    private bool backOffNext;
    // Who the open connection is signed in as, with which token.
    private string? connectedUser;
    private string? connectedToken;
    private bool disposed;
    private long nextId;
    private Task? loop;

    public ServerConnection(Uri server, HostedAuthClient auth, IHandler handler, TimeProvider time, IRandomSource random, ILog? log)
    {
        var builder = new UriBuilder(new Uri(server, "v1/connect"));
        builder.Scheme = builder.Scheme == Uri.UriSchemeHttps ? "wss" : "ws";
        address = builder.Uri;
        this.auth = auth;
        this.handler = handler;
        this.time = time;
        this.random = random;
        this.log = log;
        auth.SessionChanged += OnSessionChanged;
    }

    internal interface IHandler
    {
        /// <summary>The connection is up and authenticated; frames sent from here go first.</summary>
        void OnConnected();

        void OnFrame(JsonObject frame);

        /// <summary>The connection that <see cref="OnConnected"/> announced is gone; nothing sent on it will be answered.</summary>
        void OnDisconnected();
    }

    /// <summary>How many times a connection was made; a test waits on it after the server came back.</summary>
    public int Connections { get; private set; }

    public bool IsConnected
    {
        get
        {
            lock (gate) return outgoing != null;
        }
    }

    private ILog Log => log ?? EngineLog.Current;

    public void Start()
    {
        lock (gate) loop ??= Task.Run(RunAsync);
    }

    /// <summary>A request id, unique for the life of the client (so across its connections too).</summary>
    public long NextId() => Interlocked.Increment(ref nextId);

    /// <summary>Queues a frame on the current connection; false when there is none.</summary>
    public bool Send(string frame)
    {
        lock (gate) return outgoing != null && outgoing.Writer.TryWrite(frame);
    }

    /// <summary>Online: connect (now, without waiting out a backoff); offline: close the connection and stay away.</summary>
    public void SetWanted(bool online)
    {
        lock (gate)
        {
            if (wanted == online) return;
            wanted = online;
            switches++;
            if (!online) current?.Cancel();
        }
        Poke();
    }

    /// <summary>
    /// Closes the current connection so that the next one starts afresh (every request sent again); with
    /// <paramref name="backOff"/> the next one waits as after a failure, so a busy server gets a pause.
    /// </summary>
    public void Drop(string reason, bool backOff = false)
    {
        Log.Warning("Dropping the connection to the server: " + reason);
        lock (gate)
        {
            if (backOff) backOffNext = true;
            current?.Cancel();
        }
    }

    public void Dispose()
    {
        auth.SessionChanged -= OnSessionChanged;
        Task? running;
        lock (gate)
        {
            disposed = true;
            current?.Cancel();
            running = loop;
        }
        Poke();
        try
        {
            running?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends by its socket being cancelled under it.
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// A renewed token is presented on the open connection, which then lives on past the old one's expiry;
    /// another user (or none) needs a connection of his own.
    /// </summary>
    private void OnSessionChanged()
    {
        var token = auth.Token;
        var user = auth.CurrentUserId;
        lock (gate)
        {
            if (outgoing != null && token != connectedToken)
            {
                if (token == null || user != connectedUser)
                {
                    current?.Cancel();
                }
                else
                {
                    connectedToken = token;
                    outgoing.Writer.TryWrite(AuthFrame(NextId(), token));
                }
            }
        }
        Poke();
    }

    private static string AuthFrame(long id, string token) =>
        "{\"op\":\"auth\",\"id\":" + id.ToString(CultureInfo.InvariantCulture) + ",\"token\":" + JsonValue.Create(token).ToJsonString() + "}";

    private void Poke()
    {
        TaskCompletionSource old;
        lock (gate)
        {
            old = wake;
            wake = NewSignal();
        }
        old.TrySetResult();
    }

    private async Task RunAsync()
    {
        var failures = 0;
        while (true)
        {
            Task changed;
            string? token;
            long switchesBefore;
            lock (gate)
            {
                if (disposed) return;
                changed = wake.Task;
                token = wanted ? auth.Token : null;
                switchesBefore = switches;
            }
            if (token == null)
            {
                await changed.ConfigureAwait(false);
                continue;
            }

            var (wasConnected, problem) = await RunOnceAsync(token).ConfigureAwait(false);
            bool stillWanted;
            lock (gate)
            {
                if (disposed) return;
                stillWanted = wanted;
                // Cut short by going offline (and maybe online again): nothing went wrong, nothing to wait out.
                if (switches != switchesBefore)
                {
                    wasConnected = true;
                    problem = null;
                }
                if (backOffNext) wasConnected = false;
                backOffNext = false;
                // The wait below must not miss a wake that came while the socket was running.
                changed = wake.Task;
            }
            if (!stillWanted) continue;
            failures = wasConnected ? 0 : failures + 1;
            var delay = failures == 0 ? TimeSpan.Zero : Backoff(failures);
            if (problem != null)
                Log.Warning($"The connection to the server {(wasConnected ? "dropped" : "failed")} ({problem}); next try in {delay.TotalSeconds.ToString("0.##", CultureInfo.InvariantCulture)} s.");
            if (delay > TimeSpan.Zero) await Task.WhenAny(changed, Task.Delay(delay, time)).ConfigureAwait(false);
        }
    }

    private TimeSpan Backoff(int failures)
    {
        var doubled = FirstBackoff.TotalMilliseconds * Math.Pow(2, Math.Min(failures - 1, 10));
        var capped = Math.Min(doubled, MaxBackoff.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(capped * (0.75 + 0.5 * random.Value));
    }

    /// <summary>One connection from start to end: whether it got as far as being authenticated, and why it ended.</summary>
    private async Task<(bool Connected, string? Problem)> RunOnceAsync(string token)
    {
        using var socket = new ClientWebSocket();
        using var cancel = new CancellationTokenSource();
        lock (gate)
        {
            if (!wanted || disposed) return (false, null);
            current = cancel;
        }
        Channel<string>? channel = null;
        var connected = false;
        Task? sender = null;
        try
        {
            await socket.ConnectAsync(address, cancel.Token).ConfigureAwait(false);
            var authId = NextId();
            var user = auth.CurrentUserId;
            await SendAsync(socket, AuthFrame(authId, token), cancel.Token).ConfigureAwait(false);
            var answer = await ReceiveAsync(socket, cancel.Token).ConfigureAwait(false);
            var frame = answer == null ? null : FrameReader.Parse(answer);
            if (frame == null || FrameReader.Text(frame, "type") != "ok")
            {
                var code = frame == null ? null : FrameReader.Text(frame, "code");
                if (code == "unauthenticated" || socket.CloseStatus == (WebSocketCloseStatus)UnauthenticatedClose) auth.TokenRefused(token);
                return (false, "the server did not accept the sign-in: " + (code ?? socket.CloseStatusDescription ?? "no answer"));
            }

            channel = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
            lock (gate)
            {
                if (!wanted || disposed) return (false, null);
                outgoing = channel;
                connectedUser = user;
                connectedToken = token;
                Connections++;
                // Renewed while this connection was being made: present the new one at once.
                if (auth.Token is { } renewed && renewed != token && auth.CurrentUserId == user)
                {
                    connectedToken = renewed;
                    channel.Writer.TryWrite(AuthFrame(NextId(), renewed));
                }
            }
            connected = true;
            handler.OnConnected();
            sender = SendLoopAsync(socket, channel, cancel);
            var received = 0;
            while (true)
            {
                var text = await ReceiveAsync(socket, cancel.Token).ConfigureAwait(false);
                if (text == null) break;
                received++;
                var incoming = FrameReader.Parse(text);
                if (incoming == null)
                {
                    Log.Warning("A frame from the server is not a JSON object; it was ignored.");
                    continue;
                }
                handler.OnFrame(incoming);
            }
            if (socket.CloseStatus == (WebSocketCloseStatus)UnauthenticatedClose) auth.TokenRefused(token);
            // A server going down says so: the next try waits, rather than meeting it while it stops. A server
            // that closed before answering anything would close the next one the same way: wait as well.
            if (socket.CloseStatus == WebSocketCloseStatus.EndpointUnavailable || received == 0) backOffNext = true;
            return (true, "closed by the server: " + (socket.CloseStatusDescription is { Length: > 0 } d ? d : socket.CloseStatus?.ToString() ?? "no reason"));
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or InvalidDataException or HttpRequestException)
        {
            bool quiet;
            lock (gate) quiet = !wanted || disposed;
            return (connected, quiet ? null : e.Message);
        }
        finally
        {
            lock (gate)
            {
                if (ReferenceEquals(outgoing, channel)) outgoing = null;
                if (ReferenceEquals(current, cancel)) current = null;
            }
            channel?.Writer.TryComplete();
            await cancel.CancelAsync().ConfigureAwait(false);
            if (sender != null) await sender.ConfigureAwait(false);
            socket.Abort();
            if (connected) handler.OnDisconnected();
        }
    }

    private static async Task SendLoopAsync(ClientWebSocket socket, Channel<string> channel, CancellationTokenSource cancel)
    {
        try
        {
            await foreach (var frame in channel.Reader.ReadAllAsync(cancel.Token).ConfigureAwait(false))
                await SendAsync(socket, frame, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The receiving side sees the same socket end and reports it.
            await cancel.CancelAsync().ConfigureAwait(false);
        }
    }

    private static Task SendAsync(ClientWebSocket socket, string frame, CancellationToken cancel) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, endOfMessage: true, cancel);

    /// <summary>The next text frame whole, or null when the server closed the socket.</summary>
    private static async Task<string?> ReceiveAsync(ClientWebSocket socket, CancellationToken cancel)
    {
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            var part = await socket.ReceiveAsync(buffer, cancel).ConfigureAwait(false);
            if (part.MessageType == WebSocketMessageType.Close)
            {
                // Answered, so the server's close completes at once rather than waiting out its deadline.
                if (socket.State == WebSocketState.CloseReceived)
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancel).ConfigureAwait(false);
                return null;
            }
            message.Write(buffer, 0, part.Count);
            if (message.Length > MaxIncomingFrameBytes)
                throw new InvalidDataException($"a frame from the server is over {MaxIncomingFrameBytes / (1024 * 1024)} MiB");
            if (!part.EndOfMessage) continue;
            if (part.MessageType != WebSocketMessageType.Text)
            {
                message.SetLength(0);
                continue;
            }
            return Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
        }
    }
}
