using TWL.Modules.RemoteData.Authorization;

namespace RemoteDataImpl.Auth.Tokens;

/// <summary>An e-mail address and password; the game itself never makes one.</summary>
public class EmailAuthToken : IAuthToken
{
    public EmailAuthToken(string email, string password)
    {
        Email = email;
        Password = password;
    }

    public string Email { get; }

    public string Password { get; }

    // The password is a secret: keep it out of anything that prints the token.
    public override string ToString() => "e-mail credential of " + Email;
}
