namespace Qdm.Platform.Store;

/// <summary>
/// The app's side of the store: it hears how initialisation went and every purchase's outcome. The store
/// calls it on the thread the app initialised it on (the main thread), never inside the app's own call.
/// </summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);

    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>A purchase went through; the answer says whether the store may finish it.</summary>
    PurchaseProcessingResult ProcessPurchase(Purchase purchase);

    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
}
