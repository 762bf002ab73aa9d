/*
 * Turns one entry of the app-requests answer into typed properties. Missing keys and values of
 * another type become null, while a null map throws.
 */
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Facebook.Implementation;

public sealed class FBSocialAppRequestInfo : ISocialAppRequestInfo
{
    /// <summary>
    /// FBSocialAdapter sends the same text with its invitations; the two constants must stay equal
    /// or received invitations are no longer recognised.
    /// </summary>
    public const string InviteData = "INVITE";

    public FBSocialAppRequestInfo(IDictionary<string, object?>? fbDataObject)
    {
        ArgumentNullException.ThrowIfNull(fbDataObject);
        Id = Text(fbDataObject, "id");
        Message = Text(fbDataObject, "message");
        Data = Text(fbDataObject, "data");
        From = IdOf(fbDataObject, "from");
        To = IdOf(fbDataObject, "to");
        // Needs Data read first. The match is exact, so "invite" or a null Data gives Unknown.
        Type = Data == InviteData ? SocialAppRequestType.Invite : SocialAppRequestType.Unknown;
    }

    public string? Id { get; }

    public SocialAppRequestType Type { get; }

    public string? Message { get; }

    public string? From { get; }

    public string? To { get; }

    public string? Data { get; }

    private static string? Text(IDictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out var value) ? value as string : null;

    /// <summary>
    /// The person is a nested map: "from" holding a map with "id" "7" gives "7", while a plain
    /// string there gives null.
    /// </summary>
    private static string? IdOf(IDictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out var value) && value is IDictionary<string, object?> person ? Text(person, "id") : null;
}
