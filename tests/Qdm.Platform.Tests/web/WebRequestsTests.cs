/*
 * Checks WebRequests against a loopback server that answers over real sockets, with a fake clock
 * that decides when a timeout comes. GetPageAsync turns an error status into an exception, while
 * GetAsync and ProbeAsync return the status, with the body or its length. Probes are also
 * repeated, because nothing one request leaves behind may change the next. One test swaps the
 * network for a handler that alters each request it is given.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Web;

namespace Qdm.Platform.Tests.Web;

public sealed class WebRequestsTests : IDisposable
{
    private readonly LoopbackServer server = new();
    /// <summary>
    /// Moves when a test advances it, so a request to an unanswered path hangs for as long as the
    /// test needs, without real waiting.
    /// </summary>
    private readonly FakeTimeProvider clock = new();
    private readonly WebRequests web;

    public WebRequestsTests()
    {
        web = new WebRequests(clock);
    }

    public void Dispose()
    {
        // The client goes first, so its requests are ended before the server they talk to.
        web.Dispose();
        server.Dispose();
    }

    [Fact]
    public async Task GetPage_ReturnsTheBytes()
    {
        server.Answer("/probe", 200, Encoding.UTF8.GetBytes("online"));

        var bytes = await web.GetPageAsync(server.BaseUrl + "probe");

        Assert.Equal("online", Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public async Task GetPage_FaultsOnAnErrorStatus_WithTheStatus()
    {
        server.Answer("/missing", 404, Encoding.UTF8.GetBytes("not here"));

        var e = await Assert.ThrowsAsync<WebRequestException>(() => web.GetPageAsync(server.BaseUrl + "missing"));

        Assert.Equal(HttpStatusCode.NotFound, e.StatusCode);
        Assert.Equal($"GET {server.BaseUrl}missing answered 404 NotFound", e.Message);
    }

    [Fact]
    public async Task GetPage_FaultsWhenNothingAnswers()
    {
        // Opened and closed again to get an address where nothing listens any more.
        var closedPort = new LoopbackServer();
        var url = closedPort.BaseUrl + "x";
        closedPort.Dispose();

        var e = await Assert.ThrowsAsync<WebRequestException>(() => web.GetPageAsync(url));

        // No answer means no status; a null here tells a failed connection from an error page.
        Assert.Null(e.StatusCode);
        Assert.StartsWith($"GET {url} failed: ", e.Message);
    }

    [Fact]
    public async Task GetPage_TimesOutOnTheClock()
    {
        web.Timeout = TimeSpan.FromSeconds(5);
        // No answer is registered for this path, so the request stays open until the clock ends
        // it.
        var pending = web.GetPageAsync(server.BaseUrl + "hangs");

        // 4.9 s of the 5 s span leaves the request running, and the last 0.1 s completes it.
        clock.Advance(TimeSpan.FromSeconds(4.9));
        Assert.False(pending.IsCompleted);
        clock.Advance(TimeSpan.FromSeconds(0.1));

        var e = await Assert.ThrowsAsync<WebRequestException>(() => pending);
        Assert.Equal($"GET {server.BaseUrl}hangs timed out after 5 s", e.Message);
    }

    [Fact]
    public async Task Get_GivesTheStatusWithTheBody()
    {
        server.Answer("/teapot", 418, [1, 2, 3]);

        var (status, bytes) = await web.GetAsync(server.BaseUrl + "teapot");

        Assert.Equal((HttpStatusCode)418, status);
        Assert.Equal([1, 2, 3], bytes);
    }

    [Fact]
    public async Task Probes_OneAfterAnother_CountEachAnswersBytes_OverTheNetwork()
    {
        // An error status does not fault a probe: it comes back beside the number of bytes in the
        // body.
        server.Answer("/probe", 404, new byte[10_000]);
        server.Answer("/empty", 200, []);

        // Longer than the kept buffer of any copy, and again, and an empty page between.
        Assert.Equal((HttpStatusCode.NotFound, 10_000L), await web.ProbeAsync(server.BaseUrl + "probe"));
        Assert.Equal((HttpStatusCode.OK, 0L), await web.ProbeAsync(server.BaseUrl + "empty"));
        Assert.Equal((HttpStatusCode.NotFound, 10_000L), await web.ProbeAsync(server.BaseUrl + "probe"));
        Assert.Equal((HttpStatusCode.NotFound, 10_000L), await web.ProbeAsync(server.BaseUrl + "probe"));
    }

    [Fact]
    public async Task AProbeGoesAgainAsTheFirstWent_WhateverAHandlerDidToTheLastRequest()
    {
        var handler = new RedirectingHandler();
        using var probes = new WebRequests(clock, handler);

        for (var i = 0; i < 3; i++)
            Assert.Equal((HttpStatusCode.OK, 2L), await probes.ProbeAsync("https://probe.test/ping"));

        Assert.Equal(Enumerable.Repeat("GET https://probe.test/ping 0", 3), handler.Seen);
    }

    // Points each request elsewhere and puts a header on it, as a redirect and a tracing handler do.
    private sealed class RedirectingHandler : HttpMessageHandler
    {
        public List<string> Seen { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Noted before the changes below, so the entry shows the request as it arrived.
            Seen.Add($"{request.Method} {request.RequestUri} {request.Headers.Count()}");
            request.RequestUri = new Uri("https://elsewhere.test/");
            request.Headers.Add("X-Trace", "1");
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent([1, 2]), RequestMessage = request });
        }
    }

    [Fact]
    public async Task AProbeThatTimesOut_Faults_AndTheNextProbeHasItsWholeTime()
    {
        server.Answer("/probe", 200, [1]);
        web.Timeout = TimeSpan.FromSeconds(5);
        // AsTask gives a task that can be both polled and awaited; a ValueTask is meant to be
        // consumed once.
        var hanging = web.ProbeAsync(server.BaseUrl + "hangs").AsTask();
        clock.Advance(TimeSpan.FromSeconds(5));
        var e = await Assert.ThrowsAsync<WebRequestException>(() => hanging);
        Assert.Equal($"GET {server.BaseUrl}hangs timed out after 5 s", e.Message);

        // A probe that succeeds between the two hanging ones has to end its own time limit too, or
        // that would cut the next one short.
        Assert.Equal((HttpStatusCode.OK, 1L), await web.ProbeAsync(server.BaseUrl + "probe"));
        var next = web.ProbeAsync(server.BaseUrl + "hangs").AsTask();
        // The last probe began with the clock at 5 s, so it is still open at 9.9 s and ends at 10
        // s.
        clock.Advance(TimeSpan.FromSeconds(4.9));
        Assert.False(next.IsCompleted);
        clock.Advance(TimeSpan.FromSeconds(0.1));
        await Assert.ThrowsAsync<WebRequestException>(() => next);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("file:///etc/passwd")]
    public async Task AProbeOfAnythingButAWebAddress_FaultsLikeAFailedRequest_EachTime(string url)
    {
        // The second round shows that a refused address is refused with the same message again,
        // whatever the first round left behind.
        for (var i = 0; i < 2; i++)
        {
            var e = await Assert.ThrowsAsync<WebRequestException>(() => web.ProbeAsync(url).AsTask());
            Assert.Equal($"GET {url} failed: not an http or https address", e.Message);
        }
    }

    /// <summary>
    /// The inputs are text that is no address, a path without a host, and full addresses whose
    /// scheme is neither http nor https. The last kind parses as a URI, so parsing alone would let
    /// it through.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("/relative/picture.png")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/picture.png")]
    public async Task AnythingButAWebAddress_FaultsLikeAFailedRequest(string url)
    {
        var e = await Assert.ThrowsAsync<WebRequestException>(() => web.GetPageAsync(url));
        // The texture request has to refuse the same addresses with the same exception type; the
        // message is compared for the page request.
        await Assert.ThrowsAsync<WebRequestException>(() => web.GetTextureAsync(url));

        Assert.Null(e.StatusCode);
        Assert.Equal($"GET {url} failed: not an http or https address", e.Message);
    }
}
