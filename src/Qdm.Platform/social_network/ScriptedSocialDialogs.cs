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

    /// <summary>When set, every dialog answers only once this completes: the player is still looking at it.</summary>
    public Task? Hold { get; set; }

    public IReadOnlyList<object> Shown
    {
        get
        {
            lock (shown) return [.. shown];
        }
    }

    public IEnumerable<T> ShownOf<T>() => Shown.OfType<T>();

    public Task<bool> ConfirmLogin(LoginDialog dialog) => Answer(Record(dialog), Login);

    public Task<IReadOnlyList<string>?> PickRecipients(AppRequestDialog dialog) => Answer(Record(dialog), AppRequest);

    public Task<bool> ConfirmShare(ShareDialog dialog) => Answer(Record(dialog), Share);

    private Task<TAnswer> Answer<TDialog, TAnswer>(TDialog dialog, Func<TDialog, TAnswer> script)
    {
        var hold = Hold;
        if (hold == null) return Task.FromResult(script(dialog));
        return hold.ContinueWith(_ => script(dialog), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private T Record<T>(T dialog) where T : notnull
    {
        lock (shown) shown.Add(dialog);
        return dialog;
    }
}
