using Qdm.Platform.Auth;
using Qdm.Platform.SocialNetwork;

namespace Qdm.Server.Social;

/// <summary>
/// The social network the server hosts for every device: the game's own network, its addresses under the
/// server's. Made once the server knows the address it is reached at, since its answers carry addresses.
/// </summary>
public sealed class HostedSocialNetwork : ISocialTokenValidator
{
    public const string GraphPrefix = "social/graph/";
    public const string WebPrefix = "social/www/";

    private volatile LocalSocialNetwork? network;

    /// <summary>The network; before the server has started, a request for it is refused.</summary>
    public LocalSocialNetwork Network =>
        network ?? throw new ServerException(ErrorCodes.Internal, "The social network is not served yet.");

    public void Start(Uri baseAddress, string dataFile, string pictureFolder, TimeProvider time)
    {
        var data = SocialNetworkData.Load(dataFile);
        network = new LocalSocialNetwork(data, new Uri(baseAddress, GraphPrefix), new Uri(baseAddress, WebPrefix), pictureFolder, time);
    }

    public Task<string?> ValidateAsync(string accessToken) => Task.FromResult(Network.FindToken(accessToken)?.UserId);
}
