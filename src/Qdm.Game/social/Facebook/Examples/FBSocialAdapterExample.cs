using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Web;
using SocialAdapter.Core.Example;
using SocialAdapter.Facebook.Implementation;

namespace SocialAdapter.Facebook.Examples;

/// <summary>The example screen over the social network's client; give it the client, web requests and web root before it wakes.</summary>
public sealed class FBSocialAdapterExample : SocialAdapterExamples<FBSocialAdapter>
{
    public SocialNetworkClient? Client { get; set; }

    public WebRequests? Web { get; set; }

    /// <summary>The social network's web root, under which shared posts are addressed.</summary>
    public Uri? WebRoot { get; set; }

    protected override FBSocialAdapter? createSocialAdapterInstance() =>
        Client == null || Web == null || WebRoot == null ? null : new FBSocialAdapter(Client, Web, WebRoot);
}
