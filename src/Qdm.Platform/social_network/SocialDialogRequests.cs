namespace Qdm.Platform.SocialNetwork;

/// <summary>The login dialog: which app asks which of the player's permissions.</summary>
public sealed record LoginDialog(string AppName, SocialUserRecord Player, IReadOnlyList<string> Permissions);

/// <summary>
/// The app-request dialog. <see cref="Recipients"/> are preset by the app; when there are none the player
/// picks among <see cref="Candidates"/>.
/// </summary>
public sealed record AppRequestDialog(
    string? Title,
    string Message,
    IReadOnlyList<string> Recipients,
    IReadOnlyList<SocialUserRecord> Candidates,
    IReadOnlyList<string> Filters,
    int? MaxRecipients);

/// <summary>The share dialog for one link.</summary>
public sealed record ShareDialog(Uri? ContentUrl, string? Title, string? Description, Uri? PhotoUrl);
