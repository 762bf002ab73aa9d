/*
 * Checks that closing an HttpListener through LoopbackListener throws nothing, both after a start
 * that failed and after one that worked, and that a started one is bound to 127.0.0.1.
 */
using System.Net;
using System.Net.Sockets;
using Qdm.Platform.Web;

namespace Qdm.Platform.Tests.Web;

public sealed class LoopbackListenerTests
{
    [Fact]
    public void AListenerWhosePortWasTaken_ClosesQuietlyAfterItsFailedStart()
    {
        // Port 0 lets the system pick a free port. This socket holds it until the finally block,
        // so the HttpListener's start on the same port has to fail.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            var port = ((IPEndPoint)taken.LocalEndpoint).Port;
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            Assert.Throws<HttpListenerException>(listener.Start);

            LoopbackListener.Close(listener);

            Assert.False(listener.IsListening);
        }
        finally
        {
            taken.Stop();
        }
    }

    [Fact]
    public void AStartedListener_ListensOnTheLoopback_AndClosesQuietly()
    {
        var (listener, address) = LoopbackListener.Start();

        Assert.True(listener.IsListening);
        Assert.Equal("127.0.0.1", address.Host);
        LoopbackListener.Close(listener);
        Assert.False(listener.IsListening);
    }
}
