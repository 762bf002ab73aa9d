namespace Qdm.Platform.Auth;

/// <summary>
/// The authentication service as the game reaches it. Every operation reports failure through its task (an
/// <see cref="AuthException"/>), never by throwing at the call, and completes after the call has returned.
/// </summary>
public interface IAuthClient
{
    /// <summary>The signed-in user's id, or null when nobody is signed in.</summary>
    string? CurrentUserId { get; }

    /// <summary>Signs in with this device's anonymous account, made on first use and kept across restarts.</summary>
    Task<string> SignInAnonymouslyAsync();

    /// <summary>Signs in with a social network's access token; the id is the same for that social user on any device.</summary>
    Task<string> SignInWithSocialTokenAsync(string accessToken);

    /// <summary>The sign-in methods registered for an e-mail address ("password"), empty when none.</summary>
    Task<IReadOnlyList<string>> FetchSignInMethodsForEmailAsync(string email);

    Task<string> SignInWithEmailAsync(string email, string password);

    /// <summary>Makes an account for an e-mail address and signs it in.</summary>
    Task<string> CreateUserWithEmailAsync(string email, string password);

    /// <summary>Signs the current user out. The device's anonymous account stays, for the next anonymous sign-in.</summary>
    void SignOut();
}
