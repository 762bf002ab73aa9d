using Qdm.Platform.SocialNetwork;
using TWL.Modules.RemoteData.Authorization;

namespace RemoteDataImpl.Auth.Tokens;

/// <summary>The social network's access token of the current social login.</summary>
public class FacebookAuthToken(SocialAccessToken token) : IAuthToken
{
    public SocialAccessToken Token { get; } = token;

    // The token text is a secret.
    public override string ToString() => "social credential of " + Token?.UserId;
}
