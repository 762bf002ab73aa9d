using System.Net;
using System.Net.Sockets;

namespace Qdm.Platform.Web;

/// <summary>Starts an <see cref="HttpListener"/> on a free port of 127.0.0.1.</summary>
public static class LoopbackListener
{
    public static (HttpListener Listener, Uri Address) Start()
    {
        // A free port from the system, then bound by the listener; another listener may take it in between,
        // so try again with a new port.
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
            catch (HttpListenerException) when (attempt < 20)
            {
                Close(listener);
            }
        }
    }

    /// <summary>
    /// Stops and closes a listener. The runtime's managed listener looks its endpoint up again while closing and
    /// may try to bind the port anew, failing with "address already in use" when another socket took it in the
    /// meantime; the listener is closed all the same, so that failure is ignored. A listener whose start failed
    /// has already closed itself.
    /// </summary>
    public static void Close(HttpListener listener)
    {
        try
        {
            listener.Stop();
        }
        catch (HttpListenerException)
        {
        }
        catch (ObjectDisposedException)
        {
            return;
        }

        try
        {
            listener.Close();
        }
        catch (HttpListenerException)
        {
        }
    }
}
