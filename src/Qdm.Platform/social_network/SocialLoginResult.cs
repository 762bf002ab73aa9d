namespace Qdm.Platform.SocialNetwork;

/// <summary>The outcome of the login dialog; <see cref="AccessToken"/> is set when the player accepted.</summary>
public sealed class SocialLoginResult(bool cancelled, string? error, string? rawResult, SocialAccessToken? accessToken)
    : SocialNetworkResult(cancelled, error, rawResult)
{
    public SocialAccessToken? AccessToken { get; } = accessToken;
}
