/*
 * Serves canned replies from a background loop that the constructor starts and Dispose ends.
 * Answer fills the route table while the loop reads it, so both lock it. Requests are taken one at
 * a time, and one for an unknown path is set aside unanswered so the loop can go on.
 */
using System.Net;
using Qdm.Platform.Web;

namespace Qdm.TestSupport;

/// <summary>An HTTP server on 127.0.0.1 answering each path with a fixed status and body; unknown paths hang.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly Dictionary<string, (int Status, byte[] Body)> routes = new(StringComparer.Ordinal);
    private readonly List<HttpListenerContext> held = [];
    private readonly Task serving;

    public LoopbackServer()
    {
        (listener, var address) = LoopbackListener.Start();
        BaseUrl = address.AbsoluteUri;
        serving = Task.Run(Serve);
    }

    public string BaseUrl { get; }

    public LoopbackServer Answer(string path, int status, byte[] body)
    {
        // Setting a path again replaces its answer for later requests.
        lock (routes) routes[path] = (status, body);
        return this;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw, which is how the loop normally
            // ends.
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }

            (int Status, byte[] Body) route;
            bool known;
            // The query is left out and case counts: /a?x=1 finds "/a", /A doesn't.
            lock (routes) known = routes.TryGetValue(context.Request.Url!.AbsolutePath, out route);
            if (!known)
            {
                lock (held) held.Add(context);
                continue;
            }
            context.Response.StatusCode = route.Status;
            context.Response.ContentLength64 = route.Body.Length;
            await context.Response.OutputStream.WriteAsync(route.Body);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        // Aborting the held requests releases clients still waiting on them.
        lock (held) held.ForEach(c => c.Response.Abort());
        LoopbackListener.Close(listener);
        serving.Wait(TimeSpan.FromSeconds(5));
    }
}
