using Qdm.Platform.SocialNetwork;
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Facebook.Implementation;

public sealed class FBSocialLoginResult : FBSocialResult, ISocialLoginResult
{
    public FBSocialLoginResult(SocialAccessToken? accessToken, SocialGraphResult? meGraphResult, SocialResultStatusCode code, string? description)
        : base(code, description)
    {
        if (!IsOk) return;
        MySocialAuthToken = new FBSocialAuthToken(accessToken);
        MySocialUserProfile = new FBSocialUserProfile(meGraphResult?.ResultDictionary);
    }

    public ISocialAuthToken? MySocialAuthToken { get; }

    public ISocialUserProfile? MySocialUserProfile { get; }
}
