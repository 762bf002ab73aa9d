namespace Qdm.Server.Auth;

/// <summary>A token of the server: whose it is, its text, its id (for sign-out) and when it expires.</summary>
public sealed record IssuedToken(string UserId, string Text, string Id, DateTimeOffset ExpiresAt)
{
    // The text is a secret: keep it out of anything that prints the record.
    public override string ToString() => $"token {Id} of {UserId}, expires {ExpiresAt:O}";
}
