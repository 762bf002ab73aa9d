/*
 * Maps one user object of the network's answer to a profile. Each field is optional: a missing key
 * or a value of another type leaves its property at the default, while a null map throws. The web
 * requests are only handed on to the avatar, which uses them when GetAvatar is called.
 */
using Qdm.Platform.Web;
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Facebook.Implementation;

public sealed class FBSocialUserProfile : ISocialUserProfile
{
    public FBSocialUserProfile(IDictionary<string, object?>? fbObject, WebRequests? web = null)
    {
        ArgumentNullException.ThrowIfNull(fbObject);
        if (fbObject.TryGetValue("id", out var id) && id is string userId) UserId = userId;
        if (fbObject.TryGetValue("name", out var name) && name is string userName) UserName = userName;
        if (fbObject.TryGetValue("picture", out var picture) && picture is IDictionary<string, object?> pictureMap)
            UserAvatar = new FBSocialUserAvatar(pictureMap, web);
        // Looks for "female" because that word contains "male". "Female" is lowered first and
        // matches; other text gives Male.
        if (fbObject.TryGetValue("gender", out var gender) && gender is string text)
            UserGender = text.ToLowerInvariant().Contains("female", StringComparison.Ordinal) ? SocialGender.Female : SocialGender.Male;
        if (fbObject.TryGetValue("age_range", out var ageRange) && ageRange is IDictionary<string, object?> ageMap)
            UserAgeRange = new FBSocialAgeRange(ageMap);
    }

    /// <summary>
    /// Null when the answer gave no text id; FBSocialAdapter.InviteFriends refuses such a profile.
    /// </summary>
    public string? UserId { get; }

    public string? UserName { get; }

    public ISocialUserAvatar? UserAvatar { get; }

    public SocialGender UserGender { get; }

    public ISocialAgeRange? UserAgeRange { get; }
}
