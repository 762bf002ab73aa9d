/*
 * Tells the listener why a purchase ended uncharged.
 */
namespace Qdm.Platform.Store;

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    UserCancelled,
    PaymentDeclined,
    /// <summary>
    /// The dialog's task faulted or was cancelled.
    /// </summary>
    Unknown,
}
