/*
 * Carries the token and profile of a successful login; with another status both stay null and the
 * other arguments go unused.
 */
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Web;
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Facebook.Implementation;

public sealed class FBSocialLoginResult : FBSocialResult, ISocialLoginResult
{
    public FBSocialLoginResult(SocialAccessToken? accessToken, SocialGraphResult? meGraphResult, SocialResultStatusCode code, string? description, WebRequests? web = null)
        : base(code, description)
    {
        if (!IsOk) return;
        MySocialAuthToken = new FBSocialAuthToken(accessToken);
        // The profile throws on a null map, so Ok needs an answer with a dictionary;
        // FBSocialAdapter.Login checks that before it passes Ok.
        MySocialUserProfile = new FBSocialUserProfile(meGraphResult?.ResultDictionary, web);
    }

    public ISocialAuthToken? MySocialAuthToken { get; }

    public ISocialUserProfile? MySocialUserProfile { get; }
}
