using System.Net;
using Qdm.Platform.Web;

namespace Qdm.Platform.SocialNetwork;

/// <summary>
/// Serves the local network's web addresses on a loopback port: pictures under the graph root
/// (root + user id + "/picture") and post pages under the web root (root + user id + "/posts/" + post id).
/// Build the network with <see cref="GraphRoot"/> and <see cref="WebRoot"/>, then <see cref="Serve"/> it.
/// </summary>
public sealed class SocialNetworkWebServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private volatile LocalSocialNetwork? network;
    private Task? serving;

    public SocialNetworkWebServer()
    {
        (listener, BaseAddress) = LoopbackListener.Start();
        GraphRoot = new Uri(BaseAddress, "graph/");
        WebRoot = new Uri(BaseAddress, "www/");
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
        LoopbackListener.Close(listener);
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
            var served = network;
            // An unreachable network is a connection that breaks: the answer promised never comes whole.
            if (served is { IsReachable: false })
            {
                response.ContentLength64 = 1024;
                response.OutputStream.Write([0]);
                response.Abort();
                return;
            }
            var page = served == null ? SocialNetworkPages.Text(HttpStatusCode.ServiceUnavailable, "not serving yet")
                : context.Request.HttpMethod != "GET" ? SocialNetworkPages.Text(HttpStatusCode.MethodNotAllowed, "method not allowed")
                : context.Request.Url is { } url ? SocialNetworkPages.Answer(served, url) ?? SocialNetworkPages.Text(HttpStatusCode.NotFound, "not found")
                : SocialNetworkPages.Text(HttpStatusCode.BadRequest, "bad request");
            response.StatusCode = (int)page.Status;
            response.ContentType = page.MediaType;
            response.ContentLength64 = page.Body.Length;
            response.OutputStream.Write(page.Body);
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The caller went away; nothing to answer.
        }
    }
}
