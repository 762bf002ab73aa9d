using Qdm.Platform.SocialNetwork;

namespace SocialAdapter.Facebook.Implementation;

public static class FBUrls
{
    // The network's public web host is a setting (the configuration asset), read once.
    private static readonly Lazy<Uri> WebRoot = new(() => SocialNetworkConfig.Load().WebRootUri);

    /// <summary>The web address of a post: the web root (ending with "/"), the user id, "/posts/", the post id.</summary>
    public static Uri MakePostUrl(string userId, string postId) => new(WebRoot.Value.AbsoluteUri + userId + "/posts/" + postId);
}
