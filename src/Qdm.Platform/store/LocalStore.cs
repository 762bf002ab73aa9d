using Qdm.Platform.Logging;

namespace Qdm.Platform.Store;

/// <summary>
/// A store kept in the game's own process, selling the products of its catalogue as consumables the way a
/// platform store does: the app registers its products and initialises it, starts a purchase, the player
/// confirms it in the store's dialog, and the app hears the outcome at its listener. A purchase is charged
/// when the app completes it; one it answers as pending stays open, uncharged, until it is confirmed.
/// Every listener call is posted to the synchronization context of the call that caused it (the main
/// thread in the game), so it never runs inside that call. Used from the main thread.
/// </summary>
public sealed class LocalStore : IStore, IStoreController, IStoreExtensions
{
    private readonly StoreCatalogue catalogue;
    private readonly IPurchaseDialogs dialogs;
    private readonly List<Purchase> pending = [];
    private readonly List<Purchase> charged = [];
    private IStoreListener? listener;
    private ProductCollection? products;
    private Product? purchasing;
    private bool initializing;
    private int transactions;

    public LocalStore(StoreCatalogue catalogue, IPurchaseDialogs dialogs)
    {
        this.catalogue = catalogue;
        this.dialogs = dialogs;
    }

    public string StoreName => catalogue.StoreName;

    /// <summary>False stands for a device that cannot reach its store.</summary>
    public bool IsReachable { get; set; } = true;

    /// <summary>When set, the player's payment is refused after he confirms.</summary>
    public bool DeclinePayments { get; set; }

    public bool IsInitialized => products != null;

    /// <exception cref="InvalidOperationException">The store is not initialised.</exception>
    public ProductCollection Products => products ?? throw new InvalidOperationException("The store is not initialized.");

    /// <summary>Purchases the app answered as pending and has not confirmed: not charged.</summary>
    public IReadOnlyList<Purchase> PendingPurchases => pending;

    /// <summary>Purchases finished and charged, in order.</summary>
    public IReadOnlyList<Purchase> ChargedPurchases => charged;

    public void Initialize(IStoreListener listener, StoreConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(configuration);
        if (initializing || products != null) throw new InvalidOperationException("The store is already initialized.");
        initializing = true;
        var ids = configuration.Consumables.ToList();
        Post(() =>
        {
            initializing = false;
            if (!IsReachable)
            {
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }

            var listed = new List<Product>();
            foreach (var id in ids)
            {
                var record = catalogue.Products.FirstOrDefault(p => p.Id == id);
                if (record != null) listed.Add(new Product(id, record.Available, record.Metadata()));
            }

            if (listed.Count == 0)
            {
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
                return;
            }

            this.listener = listener;
            products = new ProductCollection(listed);
            listener.OnInitialized(this, this);
        });
    }

    public void InitiatePurchase(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var to = listener ?? throw new InvalidOperationException("The store is not initialized.");
        var listed = Products.WithId(product.Id);
        if (listed == null || !listed.AvailableToPurchase)
        {
            Post(() => to.OnPurchaseFailed(product, PurchaseFailureReason.ProductUnavailable));
            return;
        }

        if (!IsReachable)
        {
            Post(() => to.OnPurchaseFailed(listed, PurchaseFailureReason.PurchasingUnavailable));
            return;
        }

        // The store's dialog takes one purchase at a time.
        if (purchasing != null)
        {
            Post(() => to.OnPurchaseFailed(listed, PurchaseFailureReason.ExistingPurchasePending));
            return;
        }

        purchasing = listed;
        var context = SynchronizationContext.Current;
        Ask(listed).ContinueWith(
            answer => Post(context, () => Finish(to, listed, answer)),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    public void ConfirmPendingPurchase(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var index = pending.FindIndex(p => p.PurchasedProduct.Id == product.Id);
        if (index < 0)
        {
            EngineLog.Warning("No pending purchase of " + product.Id + " to confirm.");
            return;
        }

        charged.Add(pending[index]);
        pending.RemoveAt(index);
    }

    private Task<bool> Ask(Product product)
    {
        var metadata = product.Metadata;
        try
        {
            return dialogs.ConfirmPurchase(new PurchaseDialog(StoreName, product.Id, metadata.LocalizedTitle, metadata.LocalizedDescription, metadata.LocalizedPriceString));
        }
        catch (Exception e)
        {
            return Task.FromException<bool>(e);
        }
    }

    private void Finish(IStoreListener to, Product product, Task<bool> answer)
    {
        purchasing = null;
        if (!answer.IsCompletedSuccessfully)
        {
            EngineLog.Exception(answer.Exception?.GetBaseException() ?? new TaskCanceledException(), "The purchase dialog of " + product.Id + " failed.");
            to.OnPurchaseFailed(product, PurchaseFailureReason.Unknown);
            return;
        }

        var failure = !answer.Result ? PurchaseFailureReason.UserCancelled
            : !IsReachable ? PurchaseFailureReason.PurchasingUnavailable
            : DeclinePayments ? PurchaseFailureReason.PaymentDeclined
            : (PurchaseFailureReason?)null;
        if (failure is { } reason)
        {
            to.OnPurchaseFailed(product, reason);
            return;
        }

        var purchase = new Purchase(product, StoreName + "-" + (++transactions).ToString("D6", System.Globalization.CultureInfo.InvariantCulture));
        product.TransactionId = purchase.TransactionId;
        PurchaseProcessingResult result;
        try
        {
            result = to.ProcessPurchase(purchase);
        }
        catch (Exception e)
        {
            // A purchase the app failed to take is left open, not charged for nothing.
            EngineLog.Exception(e, "Processing the purchase of " + product.Id + " failed; it stays pending.");
            result = PurchaseProcessingResult.Pending;
        }

        if (result == PurchaseProcessingResult.Complete) charged.Add(purchase);
        else pending.Add(purchase);
    }

    private static void Post(Action action) => Post(SynchronizationContext.Current, action);

    private static void Post(SynchronizationContext? context, Action action)
    {
        if (context != null) context.Post(_ => action(), null);
        else ThreadPool.QueueUserWorkItem(_ => action());
    }
}
