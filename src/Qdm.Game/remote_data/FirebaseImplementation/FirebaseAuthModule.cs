/*
 * Signs the player in and out through a client that Init gets from the supplied factory. Login
 * picks the client call by the credential's runtime type, and the social and email helpers finish
 * by logging the id the client then holds. Init has to succeed first, since the id, the signed-in
 * flag and both account calls reach the client through one guarded property.
 */
using Qdm.Platform.Auth;
using Qdm.Platform.Logging;
using RemoteDataImpl.Auth.Tokens;
using TWL.Modules.RemoteData.Authorization;

namespace TWL.Modules.RemoteData.FirebaseImplementation;

/// <summary>
/// The account with the authentication client. It keeps no user of its own: the signed-in user is whatever
/// the client holds. Every failure is reported through the returned task.
/// </summary>
public sealed class FirebaseAuthModule(Func<IAuthClient> defaultInstance) : IAuthModule
{
    private IAuthClient? _auth;

    public string CurrentUserId =>
        Auth.CurrentUserId ?? throw new InvalidOperationException("Nobody is signed in.");

    public bool IsLogged => Auth.CurrentUserId != null;

    private IAuthClient Auth => _auth ?? throw new InvalidOperationException("The authentication module is used before Init.");

    /// <summary>Takes the client's default instance; fails only when the client cannot give it.</summary>
    public Task Init()
    {
        try
        {
            // If the factory throws, the field keeps its earlier value and Init can be called
            // again.
            _auth = defaultInstance();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    public async Task Login(IAuthToken authToken)
    {
        // A null credential matches no type pattern, so it ends in the default case and is named
        // "null" in the message.
        switch (authToken)
        {
            case AnonymousAuthToken:
                await Auth.SignInAnonymouslyAsync();
                break;
            case FacebookAuthToken facebook:
                await LoginFacebook(facebook);
                break;
            case EmailAuthToken email:
                await LoginEmail(email);
                break;
            default:
                throw new NotImplementedException("No sign-in for the credential " + (authToken?.GetType().Name ?? "null"));
        }
    }

    public Task Logout()
    {
        try
        {
            // Reading Auth inside the try turns a call before Init into a failed task too.
            Auth.SignOut();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    private async Task LoginFacebook(FacebookAuthToken token)
    {
        var accessToken = token.Token ?? throw new ArgumentException("The social credential holds no access token.", nameof(token));
        await Auth.SignInWithSocialTokenAsync(accessToken.TokenString);
        // Reading the id throws when the client holds no user, so a sign-in that leaves nobody
        // signed in fails here.
        EngineLog.Info("Firebase fb login complete :: UserID :: " + CurrentUserId);
    }

    private async Task LoginEmail(EmailAuthToken token)
    {
        // The count decides: with 0 methods the address gets a new account, with 1 or more the
        // password is checked against the existing one.
        var methods = await Auth.FetchSignInMethodsForEmailAsync(token.Email);
        if (methods.Count > 0)
            await Auth.SignInWithEmailAsync(token.Email, token.Password);
        else
            await Auth.CreateUserWithEmailAsync(token.Email, token.Password);
        EngineLog.Info("Firebase email login complete :: " + token.Email + " :: UserID :: " + CurrentUserId);
    }
}
