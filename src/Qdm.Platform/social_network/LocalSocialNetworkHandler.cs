using System.Net;

namespace Qdm.Platform.SocialNetwork;

/// <summary>
/// Answers GET requests for the local network's addresses in this process (pictures from the assets'
/// picture folder, post pages) and passes every other request on, so the game's web requests reach the
/// local network with no server and no port.
/// </summary>
public sealed class LocalSocialNetworkHandler : DelegatingHandler
{
    private readonly LocalSocialNetwork network;

    // The last answer its caller disposed, to hand out again for the same page (the probe's, once a second).
    private KeptAnswer? kept;

    public LocalSocialNetworkHandler(LocalSocialNetwork network, HttpMessageHandler? inner = null)
        : base(inner ?? new SocketsHttpHandler())
    {
        this.network = network;
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (request.RequestUri == null || SocialNetworkPages.Answer(network, request.RequestUri) is not { } page)
            return base.SendAsync(request, cancellationToken);

        if (!network.IsReachable) throw new HttpRequestException(SocialNetworkClient.UnreachableError);
        if (request.Method != HttpMethod.Get)
            page = SocialNetworkPages.Text(HttpStatusCode.MethodNotAllowed, "method not allowed");
        var answer = Interlocked.Exchange(ref kept, null) is { } last && ReferenceEquals(last.Page, page) ? last : new KeptAnswer(this, page);
        answer.RequestMessage = request;
        return answer.Sent;
    }

    /// <summary>
    /// An answer of one page that its caller's dispose gives back to the handler instead of ending it: the page's
    /// bytes never change, so the same answer serves the next request of the page once nobody holds it. Only pages
    /// made once are asked for again as the same page (the web root's); every other answer is new each time.
    /// </summary>
    private sealed class KeptAnswer : HttpResponseMessage
    {
        private readonly LocalSocialNetworkHandler owner;

        public KeptAnswer(LocalSocialNetworkHandler owner, SocialNetworkPages.Page page)
            : base(page.Status)
        {
            this.owner = owner;
            Page = page;
            var content = new KeptContent(page.Body);
            // Our own pages' types are sound: stored as text, parsed only if a reader asks (the probe never does).
            content.Headers.TryAddWithoutValidation("Content-Type", page.MediaType);
            Content = content;
            Sent = Task.FromResult<HttpResponseMessage>(this);
        }

        public SocialNetworkPages.Page Page { get; }

        public Task<HttpResponseMessage> Sent { get; }

        [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2215", Justification = "Disposing gives the answer back whole; it holds nothing to release but the page's bytes.")]
        protected override void Dispose(bool disposing)
        {
            if (!disposing) return;
            RequestMessage = null;
            Volatile.Write(ref owner.kept, this);
        }
    }

    // The bytes of a page, read as often as asked; disposing it leaves it whole for the answer's next caller.
    private sealed class KeptContent(byte[] body) : ByteArrayContent(body)
    {
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2215", Justification = "The page's bytes stay readable for the answer's next caller; they hold nothing to release.")]
        protected override void Dispose(bool disposing)
        {
        }
    }
}
