namespace Qdm.Platform.Store;

/// <summary>
/// The store's purchase confirmation as the player sees it. The game shows it in an overlay; tests answer it
/// from a script.
/// </summary>
public interface IPurchaseDialogs
{
    /// <summary>True when the player buys, false when he cancels.</summary>
    Task<bool> ConfirmPurchase(PurchaseDialog dialog);
}
