namespace Qdm.Platform.SocialNetwork;

/// <summary>
/// The network's dialogs as the player sees them: he accepts or cancels a login, picks the recipients of an
/// app request, confirms a share. The game shows them in an overlay; tests answer them from a script.
/// </summary>
public interface ISocialDialogs
{
    /// <summary>True when the player lets the app log in with the asked permissions.</summary>
    Task<bool> ConfirmLogin(LoginDialog dialog);

    /// <summary>The ids the player sends the request to, or null when he cancels.</summary>
    Task<IReadOnlyList<string>?> PickRecipients(AppRequestDialog dialog);

    /// <summary>True when the player posts the link.</summary>
    Task<bool> ConfirmShare(ShareDialog dialog);
}
