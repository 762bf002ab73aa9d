using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Facebook.Implementation;

public sealed class FBSocialUserAvatar : ISocialUserAvatar
{
    private readonly WebRequests? web;

    public FBSocialUserAvatar(IDictionary<string, object?> picture, WebRequests? web = null)
    {
        this.web = web;
        if (picture.TryGetValue("data", out var data) && data is IDictionary<string, object?> map
            && map.TryGetValue("url", out var url) && url is string address
            // A friend's picture address is outside input: one that is no address leaves him without picture.
            && Uri.TryCreate(address, UriKind.Absolute, out var uri))
            AvatarUri = uri;
    }

    public Uri? AvatarUri { get; }

    /// <summary>
    /// The picture as a sprite; a white sprite without size when there is no address or the answer is an
    /// error status. Faults when no answer arrives at all.
    /// </summary>
    public async Task<Sprite> GetAvatar()
    {
        if (AvatarUri == null) return FacebookModuleHelper.WhiteSprite();
        var requests = web ?? throw new InvalidOperationException("This avatar was made without web requests to download it.");
        return await FacebookModuleHelper.GetAvatar(AvatarUri.AbsoluteUri, requests);
    }
}
