using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Web;
using SocialAdapter.Core.Example;
using SocialAdapter.Facebook.Implementation;

namespace SocialAdapter.Facebook.Examples;

/// <summary>The example screen over the social network's client; give it the client and web requests before it wakes.</summary>
public sealed class FBSocialAdapterExample : SocialAdapterExamples<FBSocialAdapter>
{
    public SocialNetworkClient? Client { get; set; }

    public WebRequests? Web { get; set; }

    protected override FBSocialAdapter? createSocialAdapterInstance() =>
        Client == null || Web == null ? null : new FBSocialAdapter(Client, Web);
}
