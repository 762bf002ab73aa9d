using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Web;
using SocialAdapter.Facebook.Implementation;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>The social provider over the social network's client; pictures come through the given web requests.</summary>
public sealed class FBSocialProvider(SocialNetworkClient client, WebRequests web) : SocialProvider<FBSocialAdapter>
{
    protected override FBSocialAdapter CreateSocialAdapterInstance() => new(client, web);
}
