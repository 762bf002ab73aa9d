using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Web;
using SocialAdapter.Core.Declaration;
using SocialAdapter.Facebook.Implementation;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>The social provider over the social network's client; pictures come through the given web requests, posts are addressed under the network's web root.</summary>
public sealed class FBSocialProvider(SocialNetworkClient client, WebRequests web, Uri webRoot) : SocialProvider<FBSocialAdapter>
{
    public override bool IsNetworkReady => base.IsNetworkReady && client.IsInitialized;

    protected override FBSocialAdapter CreateSocialAdapterInstance() => new(client, web, webRoot);

    protected override bool HoldsToken(ISocialAuthToken token) =>
        token is FBSocialAuthToken { Token: { } text } && string.Equals(client.CurrentAccessToken?.TokenString, text, StringComparison.Ordinal);
}
