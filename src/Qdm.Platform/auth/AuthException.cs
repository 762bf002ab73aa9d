namespace Qdm.Platform.Auth;

/// <summary>A refused or failed sign-in; <see cref="Code"/> says why ("invalid-credential", "wrong-password", ...).</summary>
public sealed class AuthException : Exception
{
    public AuthException(string code, string message, Exception? inner = null)
        : base(message, inner)
    {
        Code = code;
    }

    public string Code { get; }
}
