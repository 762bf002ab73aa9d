namespace Qdm.Platform.Auth;

/// <summary>Checks a social network's access token with that network; the auth never trusts a token unchecked.</summary>
public interface ISocialTokenValidator
{
    /// <summary>The social user id the token was issued to, or null when the token is not valid.</summary>
    Task<string?> ValidateAsync(string accessToken);
}
