using Qdm.Platform.SocialNetwork;
using SocialAdapter.Facebook.Implementation;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>The social provider over the social network's client.</summary>
public sealed class FBSocialProvider(SocialNetworkClient client) : SocialProvider<FBSocialAdapter>
{
    protected override FBSocialAdapter CreateSocialAdapterInstance() => new(client);
}
