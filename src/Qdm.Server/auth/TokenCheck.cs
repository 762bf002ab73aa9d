namespace Qdm.Server.Auth;

/// <summary>A checked token, or why it was refused.</summary>
public sealed record TokenCheck(IssuedToken? Token, string? Error)
{
    public static TokenCheck Refused(string error) => new(null, error);
}
