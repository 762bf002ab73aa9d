namespace Qdm.Platform.Store;

/// <summary>
/// Purchase confirmations answered by a script instead of a player: bought by default. An answer may be a
/// task the test completes later, as a player who takes his time. Keeps every dialog shown, in order.
/// </summary>
public sealed class ScriptedPurchaseDialogs : IPurchaseDialogs
{
    private readonly List<PurchaseDialog> shown = [];

    public Func<PurchaseDialog, Task<bool>> Answer { get; set; } = _ => Task.FromResult(true);

    public IReadOnlyList<PurchaseDialog> Shown
    {
        get
        {
            lock (shown) return [.. shown];
        }
    }

    public Task<bool> ConfirmPurchase(PurchaseDialog dialog)
    {
        lock (shown) shown.Add(dialog);
        return Answer(dialog);
    }
}
