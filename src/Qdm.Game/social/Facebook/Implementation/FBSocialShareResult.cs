/*
 * Keeps the post id and address of a share that went through; with another status both stay null.
 */
using Qdm.Platform.SocialNetwork;
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Facebook.Implementation;

public sealed class FBSocialShareResult : FBSocialResult, ISocialShareResult
{
    public FBSocialShareResult(Uri webRoot, string myId, SocialShareResult? shareResult, SocialResultStatusCode code, string? description)
        : base(code, description)
    {
        if (!IsOk) return;
        PostId = shareResult?.PostId;
        // Ok can come without a post id, and then there is no address. User "5" and post "9" give
        // the web root followed by "5/posts/9".
        if (!string.IsNullOrEmpty(PostId)) PostUri = FBUrls.MakePostUrl(webRoot, myId, PostId);
    }

    public string? PostId { get; }

    public Uri? PostUri { get; }
}
