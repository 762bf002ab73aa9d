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
        var content = new ByteArrayContent(page.Body);
        // Our own pages' types are sound: stored as text, parsed only if a reader asks (the probe never does).
        content.Headers.TryAddWithoutValidation("Content-Type", page.MediaType);
        return Task.FromResult(new HttpResponseMessage(page.Status) { Content = content, RequestMessage = request });
    }
}
