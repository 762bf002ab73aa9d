namespace Qdm.Platform.SocialNetwork;

/// <summary>
/// Dialogs answered by a script instead of a player: accepts everything by default (an app request goes to
/// its preset recipients, or else to every candidate). Keeps every dialog shown, in order.
/// </summary>
public sealed class ScriptedSocialDialogs : ISocialDialogs
{
    private readonly List<object> shown = [];

    public Func<LoginDialog, bool> Login { get; set; } = _ => true;

    public Func<AppRequestDialog, IReadOnlyList<string>?> AppRequest { get; set; } = dialog =>
        dialog.Recipients.Count > 0 ? dialog.Recipients : [.. dialog.Candidates.Select(c => c.Id)];

    public Func<ShareDialog, bool> Share { get; set; } = _ => true;

    public IReadOnlyList<object> Shown
    {
        get
        {
            lock (shown) return [.. shown];
        }
    }

    public IEnumerable<T> ShownOf<T>() => Shown.OfType<T>();

    public Task<bool> ConfirmLogin(LoginDialog dialog) => Task.FromResult(Login(Record(dialog)));

    public Task<IReadOnlyList<string>?> PickRecipients(AppRequestDialog dialog) => Task.FromResult(AppRequest(Record(dialog)));

    public Task<bool> ConfirmShare(ShareDialog dialog) => Task.FromResult(Share(Record(dialog)));

    private T Record<T>(T dialog) where T : notnull
    {
        lock (shown) shown.Add(dialog);
        return dialog;
    }
}
