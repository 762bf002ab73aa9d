namespace Qdm.Platform.SocialNetwork;

/// <summary>An access token the network issued to a user of this app at login.</summary>
public sealed class SocialAccessToken
{
    public SocialAccessToken(string tokenString, string userId, IReadOnlyList<string> permissions, IReadOnlyList<string> declinedPermissions)
    {
        TokenString = tokenString;
        UserId = userId;
        Permissions = permissions;
        DeclinedPermissions = declinedPermissions;
    }

    public string TokenString { get; }

    public string UserId { get; }

    public IReadOnlyList<string> Permissions { get; }

    public IReadOnlyList<string> DeclinedPermissions { get; }

    // The token text is a secret: keep it out of logs that print the object.
    public override string ToString() => $"access token of {UserId}";
}
