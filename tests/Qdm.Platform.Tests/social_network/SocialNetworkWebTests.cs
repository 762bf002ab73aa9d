/*
 * Fetches a network's pictures and pages by two routes and compares the bytes, statuses and media
 * types. On the first route WebRequests talks to a loopback server shared by the class; the
 * constructor builds a network on that server's root and then has the server serve it. On the
 * second a LocalSocialNetworkHandler answers in process for a network made inside the test, with
 * RecordingHandler behind it for other addresses. Expected values come from the picture files on
 * disk or from SocialNetworkPages.Answer.
 */
using System.Net;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Web;

namespace Qdm.Platform.Tests.SocialNetwork;

/// <summary>
/// The network's pictures and post pages, over a loopback server and over the in-process handler. One
/// server for the class (each test serves its own network on it), so listeners are not opened and closed
/// test after test.
/// </summary>
public sealed class SocialNetworkWebTests : IClassFixture<SocialNetworkWebTests.Server>, IDisposable
{
    /// <summary>
    /// The expected bytes are read from the assets folder beside the test binaries.
    /// </summary>
    private static readonly string PictureFolder = Path.Combine(AppContext.BaseDirectory, "assets", "art", "social");

    private readonly SocialNetworkWebServer server;
    private readonly SocialNetworkFixture fixture;
    private readonly WebRequests web;

    public SocialNetworkWebTests(Server shared)
    {
        server = shared.WebServer;
        // The network takes the server's root first, so the picture addresses it hands out lead
        // back to this server. Without that root they would point at the configured one and the
        // requests would miss the listener.
        fixture = new SocialNetworkFixture(server.GraphRoot);
        server.Serve(fixture.Network);
        web = new WebRequests(fixture.Clock);
    }

    /// <summary>
    /// Disposes what this test made. The server is left alone because xUnit owns the class fixture
    /// and disposes it after the last test of the class.
    /// </summary>
    public void Dispose() => web.Dispose();

    public sealed class Server : IDisposable
    {
        public SocialNetworkWebServer WebServer { get; } = new();

        public void Dispose() => WebServer.Dispose();
    }

    [Fact]
    public async Task Server_ServesAPicture_AtTheAddressTheGraphGives()
    {
        var token = fixture.Network.IssueToken([]);
        var me = GraphJsonOf(fixture.Network.Graph(token.TokenString, "/me?fields=picture", GraphMethod.Get));
        // The graph nests the address as picture, then data, then url, and parsed objects are
        // dictionaries of untyped values, hence a cast at each level.
        var url = (string)((IDictionary<string, object?>)((IDictionary<string, object?>)me["picture"]!)["data"]!)["url"]!;

        var (status, bytes) = await web.GetAsync(url);

        Assert.StartsWith(server.GraphRoot.AbsoluteUri, url, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(File.ReadAllBytes(Path.Combine(PictureFolder, "player.png")), bytes);
    }

    /// <summary>
    /// The four cases are a known user with a query string, an unknown user, a known user with
    /// something other than a picture, and a user part whose %2F sequences decode to slashes. The
    /// last must end as an unknown user rather than as a path to a file.
    /// </summary>
    [Theory]
    [InlineData("100002/picture?type=large", HttpStatusCode.OK)]
    [InlineData("999/picture", HttpStatusCode.NotFound)]
    [InlineData("100002/feed", HttpStatusCode.NotFound)]
    [InlineData("..%2F..%2Fetc%2Fpasswd/picture", HttpStatusCode.NotFound)]
    public async Task Server_AnswersPictureAddressesByUser(string path, HttpStatusCode expected)
    {
        // The path is appended to the root's text with no separator, so the root has to end with a
        // slash.
        var (status, _) = await web.GetAsync(server.GraphRoot + path);

        Assert.Equal(expected, status);
    }

    [Fact]
    public async Task AFriendWithoutPicture_IsShownAsASilhouette_AsTheGraphAnswersForEveryone()
    {
        // User 100005 exists but names no picture, so the answer is 200 with the silhouette's
        // bytes, whereas the unknown user 999 above gets 404.
        var (status, bytes) = await web.GetAsync(server.GraphRoot + "100005/picture?type=large");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(File.ReadAllBytes(Path.Combine(PictureFolder, "silhouette.png")), bytes);
    }

    [Fact]
    public async Task Server_OfAnUnreachableNetwork_GivesNoAnswer()
    {
        // The server already serves this same network object, so the switch takes effect without
        // calling Serve again. The caller then sees an exception instead of an HTTP status.
        fixture.Network.IsReachable = false;

        await Assert.ThrowsAsync<WebRequestException>(() => web.GetAsync(server.GraphRoot + "100002/picture"));
    }

    [Fact]
    public async Task Handler_AnswersTheNetworksAddresses_InProcess_AndPassesOthersOn()
    {
        var network = new SocialNetworkFixture().Network;
        // The message carries markup so that the page can show it escaped: the b tag has to arrive
        // as &lt;b&gt; text.
        var post = network.Share(network.IssueToken([]), new Uri("https://share.example/post/1"), "<b>spins</b>", null, null);
        var outside = new RecordingHandler();
        using var handler = new LocalSocialNetworkHandler(network, outside);
        using var inProcess = new WebRequests(fixture.Clock, handler);

        var picture = await inProcess.GetAsync(network.PictureAddress("100003") + "?type=large");
        var page = await inProcess.GetPageAsync(network.PostAddress(SocialNetworkFixture.PlayerId, post.Id).AbsoluteUri);
        // No post has the id 1, yet the address belongs to the network, so the handler answers 404
        // itself instead of passing the request on.
        var missing = await inProcess.GetAsync(network.PostAddress(SocialNetworkFixture.PlayerId, "1").AbsoluteUri);
        await inProcess.GetAsync("https://example.org/");

        Assert.Equal(File.ReadAllBytes(Path.Combine(PictureFolder, "friend_oskar.png")), picture.Bytes);
        Assert.Contains("&lt;b&gt;spins&lt;/b&gt;", System.Text.Encoding.UTF8.GetString(page), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.NotFound, missing.Status);
        // Exactly one address reached the inner handler, which proves that the picture, the post
        // and the missing post were all answered in process.
        Assert.Equal(["https://example.org/"], outside.Asked);
    }

    [Fact]
    public async Task Handler_GivesEachAnswerItsMediaType()
    {
        var network = new SocialNetworkFixture().Network;
        var post = network.Share(network.IssueToken([]), new Uri("https://share.example/post/1"), "spins", null, null);
        using var handler = new LocalSocialNetworkHandler(network, new RecordingHandler());
        // The handler has its own using declaration, so the invoker must not dispose it as well.
        using var invoker = new HttpMessageInvoker(handler, disposeHandler: false);

        // Covers three kinds of answer: a picture, a post page and the web root, which has a body
        // although its status is 404.
        foreach (var address in new[] { network.PictureAddress("100003"), network.PostAddress(SocialNetworkFixture.PlayerId, post.Id), network.WebRoot })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            using var answer = await invoker.SendAsync(request, CancellationToken.None);

            // The expected type is worked out by SocialNetworkPages for the same address, so the
            // test checks that the handler carries it over unchanged into the Content-Type header.
            Assert.Equal(SocialNetworkPages.Answer(network, address)!.MediaType, answer.Content.Headers.ContentType!.ToString());
        }
    }

    [Fact]
    public async Task Handler_AnswersAPageAgainAndAgain_EachHolderReadingItWhole()
    {
        var network = new SocialNetworkFixture().Network;
        var post = network.Share(network.IssueToken([]), new Uri("https://share.example/post/1"), "spins", null, null);
        var postAddress = network.PostAddress(SocialNetworkFixture.PlayerId, post.Id);
        using var handler = new LocalSocialNetworkHandler(network, new RecordingHandler());
        using var invoker = new HttpMessageInvoker(handler, disposeHandler: false);
        using var inProcess = new WebRequests(fixture.Clock, handler);
        // Taken before any request is made, as the reference that the later bodies have to match
        // byte for byte.
        var root = SocialNetworkPages.Answer(network, network.WebRoot)!.Body;

        // Two answers for one address are held together and then both disposed. If the handler
        // gave out a shared response or content, the later request for the same page would read a
        // disposed object.
        var held = await invoker.SendAsync(new HttpRequestMessage(HttpMethod.Get, network.WebRoot), CancellationToken.None);
        var second = await invoker.SendAsync(new HttpRequestMessage(HttpMethod.Get, network.WebRoot), CancellationToken.None);
        Assert.NotSame(held, second);
        held.Dispose();
        second.Dispose();
        var postRequest = new HttpRequestMessage(HttpMethod.Get, postAddress);
        using var postAnswer = await invoker.SendAsync(postRequest, CancellationToken.None);
        var againRequest = new HttpRequestMessage(HttpMethod.Get, network.WebRoot);
        using var again = await invoker.SendAsync(againRequest, CancellationToken.None);

        // Each answer has to point to the request that caused it, which one response reused for
        // several requests could not do.
        Assert.Same(postRequest, postAnswer.RequestMessage);
        Assert.Same(againRequest, again.RequestMessage);
        Assert.Equal(SocialNetworkPages.Answer(network, postAddress)!.Body, await postAnswer.Content.ReadAsByteArrayAsync());
        Assert.Equal(root, await again.Content.ReadAsByteArrayAsync());
        // The second read of the same content must give the whole body again, not the empty rest
        // of a consumed stream.
        Assert.Equal(root, await again.Content.ReadAsByteArrayAsync());
        for (var i = 0; i < 3; i++)
        {
            // The probe reports the status and the length, here 404 with the length of the root
            // page. Alternating it with full reads over three rounds shows that neither uses up
            // the page for the other.
            Assert.Equal((HttpStatusCode.NotFound, (long)root.Length), await inProcess.ProbeAsync(network.WebRoot.AbsoluteUri));
            var (status, bytes) = await inProcess.GetAsync(network.WebRoot.AbsoluteUri);
            Assert.Equal(HttpStatusCode.NotFound, status);
            Assert.Equal(root, bytes);
        }
    }

    private static IDictionary<string, object?> GraphJsonOf(GraphAnswer answer) => GraphJson.ParseObject(answer.Body)!;

    /// <summary>Stands for the internet: answers 204 and notes what was asked.</summary>
    private sealed class RecordingHandler : HttpMessageHandler
    {
        public List<string> Asked { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Noted in order of arrival, so a test can compare the whole list and not just look
            // for one address.
            Asked.Add(request.RequestUri!.AbsoluteUri);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.NoContent));
        }
    }
}
