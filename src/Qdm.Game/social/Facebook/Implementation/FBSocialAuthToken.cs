using Qdm.Platform.SocialNetwork;
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Facebook.Implementation;

public sealed class FBSocialAuthToken : ISocialAuthToken
{
    public FBSocialAuthToken(SocialAccessToken? accessToken)
    {
        Token = accessToken?.TokenString;
        UserId = accessToken?.UserId;
    }

    /// <summary>The access token's text.</summary>
    public string? Token { get; }

    /// <summary>The social user id the token belongs to.</summary>
    public string? UserId { get; }

    // The token is a secret: printing the object must not show it.
    public override string ToString() => $"access token of {UserId}";
}
