using Qdm.Platform.Logging;
using Qdm.Platform.Reactive;
using Qdm.Platform.Store;
using R3;

namespace Quorvane.QDM.Modules.Market;

/// <summary>
/// The game's front to the store: registers the market's real-money items as consumables, reports when the
/// store is ready and buys one product at a time, answering true only when the store confirms it within
/// 30 seconds. It grants nothing itself. Used on the main thread, where the store calls it back.
/// </summary>
public sealed class PurchaseManager : IPurchaseManager, IStoreListener, IDisposable
{
    private static readonly TimeSpan PurchaseTimeout = TimeSpan.FromSeconds(30);

    private readonly Subject<Product> onPurchase = new();
    private readonly OrderedCommand initialized = new();
    private readonly OrderedCommand<string> lateConfirmed = new();
    private readonly List<Waiting> waiting = [];
    private readonly TimeProvider time;
    private IStoreController? storeController;
    private IStoreExtensions? extensions;

    public PurchaseManager(IEnumerable<string> productIds, IStore store, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(productIds);
        ArgumentNullException.ThrowIfNull(store);
        this.time = time ?? throw new ArgumentNullException(nameof(time));
        onPurchase.Subscribe(product => EngineLog.Info("Purchased ID " + product.Id + " "));
        var configuration = new StoreConfiguration();
        foreach (var id in productIds) configuration.AddConsumable(id);
        store.Initialize(this, configuration);
    }

    public void Dispose()
    {
        initialized.Dispose();
        lateConfirmed.Dispose();
        onPurchase.Dispose();
    }

    public OrderedCommand Initialized => initialized;

    public OrderedCommand<string> LateConfirmed => lateConfirmed;

    /// <exception cref="InvalidOperationException">The store is not initialised.</exception>
    public ProductCollection GetProductCollection() =>
        storeController?.Products ?? throw new InvalidOperationException("The store is not initialized.");

    public async Task<bool> BuyConsumable(string productId)
    {
        EngineLog.Info("ATTEMPTING TO BUY ITEM! Product id: " + productId);
        if (storeController == null || extensions == null)
        {
            EngineLog.Info("BuyProductID FAIL. Not initialized.");
            return false;
        }

        var product = storeController.Products.WithId(productId);
        if (product is not { AvailableToPurchase: true })
        {
            EngineLog.Info("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return false;
        }

        EngineLog.Info("Purchasing product asychronously: '" + product.Id + "'");
        // The wait and its time-out start before the store is asked, so a quick confirmation is not missed.
        var wait = new Waiting(product.Id);
        waiting.Add(wait);
        using var confirmation = onPurchase.Where(p => p.Id == product.Id).Take(1).Subscribe(_ => wait.Answer.TrySetResult());
        using var timeout = time.CreateTimer(
            _ => wait.Answer.TrySetException(new TimeoutException("The store did not confirm " + product.Id + " within 30 s.")),
            null,
            PurchaseTimeout,
            Timeout.InfiniteTimeSpan);
        try
        {
            storeController.InitiatePurchase(product);
            await wait.Answer.Task;
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return false;
        }
        finally
        {
            waiting.Remove(wait);
        }
    }

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        EngineLog.Info("IAP Initialized");
        storeController = controller;
        this.extensions = extensions;
        initialized.Execute();
    }

    public void OnInitializeFailed(InitializationFailureReason reason) =>
        EngineLog.Error("IAP OnInitializeFailed " + reason);

    public PurchaseProcessingResult ProcessPurchase(Purchase purchase)
    {
        var product = purchase.PurchasedProduct;
        var claimed = waiting.Exists(w => w.ProductId == product.Id && !w.Answer.Task.IsCompleted);
        onPurchase.OnNext(product);
        if (!claimed)
        {
            // The wait is over (the player took longer than 30 s in the store's dialog), but the player paid:
            // whoever grants late confirmations does it now, and only then is the purchase finished.
            if (lateConfirmed.SubscriberCount == 0)
            {
                // Finishing it would charge the player for nothing, so the store keeps it open instead.
                EngineLog.Warning("IAP Purchase left pending: no purchase waits for " + product.Id);
                return PurchaseProcessingResult.Pending;
            }

            EngineLog.Info("IAP Purchase confirmed after the wait: " + product.Id);
            lateConfirmed.Execute(product.Id);
        }

        EngineLog.Info("IAP Purchase completed");
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        EngineLog.Warning("IAP OnPurchaseFailed! Reason " + reason);
        foreach (var wait in waiting.ToArray()) wait.Answer.TrySetException(new InvalidOperationException(reason.ToString()));
    }

    private sealed class Waiting(string productId)
    {
        public string ProductId { get; } = productId;

        public TaskCompletionSource Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
