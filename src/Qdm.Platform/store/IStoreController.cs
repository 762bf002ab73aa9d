namespace Qdm.Platform.Store;

/// <summary>The handle an initialised store gives the app: its products and purchases.</summary>
public interface IStoreController
{
    ProductCollection Products { get; }

    /// <summary>Starts a purchase; the outcome arrives at the listener.</summary>
    void InitiatePurchase(Product product);

    /// <summary>Finishes a purchase the app answered as pending.</summary>
    void ConfirmPendingPurchase(Product product);
}
