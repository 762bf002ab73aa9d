namespace SocialAdapter.Facebook.Implementation;

public static class FBUrls
{
    /// <summary>The web address of a post: the web root (ending with "/"), the user id, "/posts/", the post id.</summary>
    public static Uri MakePostUrl(Uri webRoot, string userId, string postId) => new(webRoot.AbsoluteUri + userId + "/posts/" + postId);
}
