using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Qdm.Platform.SocialNetwork;

/// <summary>
/// Serves the local network's web addresses on a loopback port: pictures under the graph root
/// (root + user id + "/picture") and post pages under the web root (root + user id + "/posts/" + post id).
/// Build the network with <see cref="GraphRoot"/> and <see cref="WebRoot"/>, then <see cref="Serve"/> it.
/// </summary>
public sealed class SocialNetworkWebServer : IDisposable
{
    private const string GraphPrefix = "graph/";
    private const string WebPrefix = "www/";

    private readonly HttpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private volatile LocalSocialNetwork? network;
    private Task? serving;

    public SocialNetworkWebServer()
    {
        (listener, BaseAddress) = Listen();
        GraphRoot = new Uri(BaseAddress, GraphPrefix);
        WebRoot = new Uri(BaseAddress, WebPrefix);
    }

    public Uri BaseAddress { get; }

    public Uri GraphRoot { get; }

    public Uri WebRoot { get; }

    /// <summary>Starts answering for <paramref name="served"/>; requests before that get 503.</summary>
    public void Serve(LocalSocialNetwork served)
    {
        network = served;
        serving ??= Task.Run(AcceptLoop);
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Close();
        try
        {
            serving?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends by the listener closing under it.
        }
        stopping.Dispose();
    }

    private static (HttpListener, Uri) Listen()
    {
        // A free port from the system, then bound by the listener; another process may take it in between.
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var address = new Uri($"http://127.0.0.1:{port}/");
            var listener = new HttpListener();
            listener.Prefixes.Add(address.AbsoluteUri);
            try
            {
                listener.Start();
                return (listener, address);
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            var (status, mediaType, body) = Route(context.Request);
            response.StatusCode = status;
            response.ContentType = mediaType;
            response.ContentLength64 = body.Length;
            response.OutputStream.Write(body);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The caller went away; nothing to answer.
        }
        finally
        {
            try
            {
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
            }
        }
    }

    private (int Status, string MediaType, byte[] Body) Route(HttpListenerRequest request)
    {
        var served = network;
        if (served == null) return Text(503, "not serving yet");
        if (request.HttpMethod != "GET") return Text(405, "method not allowed");

        var path = request.Url?.AbsolutePath.TrimStart('/') ?? "";
        var segments = path.Split('/').Select(Uri.UnescapeDataString).ToArray();
        if (path.StartsWith(GraphPrefix, StringComparison.Ordinal) && segments is [_, var userId, "picture"])
        {
            return served.ReadPicture(userId) is { } picture
                ? (200, picture.MediaType, picture.Bytes)
                : Text(404, "no picture");
        }
        if (path.StartsWith(WebPrefix, StringComparison.Ordinal) && segments is [_, var owner, "posts", var postId]
            && served.FindPost(owner, postId) is { } post)
        {
            var title = WebUtility.HtmlEncode(post.Title ?? post.Link?.AbsoluteUri ?? "");
            var link = WebUtility.HtmlEncode(post.Link?.AbsoluteUri ?? "");
            var page = $"<!DOCTYPE html><html><head><title>{title}</title></head><body><a href=\"{link}\">{title}</a></body></html>";
            return (200, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(page));
        }
        return Text(404, "not found");
    }

    private static (int, string, byte[]) Text(int status, string text) =>
        (status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text));
}
