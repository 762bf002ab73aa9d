using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Facebook.Implementation;

public sealed class FBSocialUserAvatar : ISocialUserAvatar
{
    public FBSocialUserAvatar(IDictionary<string, object?> picture)
    {
        if (picture.TryGetValue("data", out var data) && data is IDictionary<string, object?> map
            && map.TryGetValue("url", out var url) && url is string address
            // A friend's picture address is outside input: one that is no address leaves him without picture.
            && Uri.TryCreate(address, UriKind.Absolute, out var uri))
            AvatarUri = uri;
    }

    public Uri? AvatarUri { get; }

    public Task<Sprite> GetAvatar() => throw new NotImplementedException();
}
