using Qdm.Platform.SocialNetwork;

namespace Qdm.Platform.Hosted;

/// <summary>
/// Sends the game's requests for the social network's addresses (pictures under the configured graph root,
/// post pages under the web root) to the server that hosts the network, and every other request on as it
/// is: the hosted counterpart of <see cref="LocalSocialNetworkHandler"/>, so the game builds the same
/// addresses whichever network it plays on.
/// </summary>
public sealed class HostedSocialNetworkHandler : DelegatingHandler
{
    private readonly (Uri From, Uri To)[] roots;

    public HostedSocialNetworkHandler(Uri server, SocialNetworkConfig config, HttpMessageHandler? inner = null)
        : base(inner ?? new SocketsHttpHandler())
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(config);
        var root = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        roots = [(config.GraphRootUri, new Uri(root, "social/graph/")), (config.WebRootUri, new Uri(root, "social/www/"))];
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (request.RequestUri is { } address)
        {
            foreach (var (from, to) in roots)
            {
                if (!address.AbsoluteUri.StartsWith(from.AbsoluteUri, StringComparison.Ordinal)) continue;
                request.RequestUri = new Uri(to, address.AbsoluteUri[from.AbsoluteUri.Length..]);
                break;
            }
        }
        return base.SendAsync(request, cancellationToken);
    }
}
