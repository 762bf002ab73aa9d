/*
 * Joins the market's events to payment and granting. Bind makes the subscriptions; a click arrives
 * on Buy and goes to BuyForCash or BuyInStore, and a store confirmation that comes late goes to
 * GrantLate. All three announce success by executing BuySuccessful, whose subscription to
 * GrantEffects credits the player, so a further way to pay needs only to execute it once the money
 * is taken. Nothing is connected before Bind, and Dispose ends the subscriptions.
 */
using Qdm.Platform.Logging;
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Market;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using R3;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

/// <summary>
/// Connects the market to the game: opens its window from the shop button and the information windows, buys
/// an item for cash or through the store, grants what was bought, reports store purchases and shows the
/// store's prices once the store is ready.
/// </summary>
public sealed class MarketBinder : IBinder, IDisposable
{
    private const string InAppPurchasesCart = "InAppPurchases";

    private readonly IMarketController marketController;
    private readonly IUserDataController userDataController;
    private readonly IPurchaseManager purchaseManager;
    private readonly IUIElementsController uiElementsController;
    private readonly IWindowController windowController;
    private readonly IAnalyticsController analyticsController;
    private readonly CompositeDisposable disposables = new();

    public MarketBinder(
        IMarketController marketController,
        IUserDataController userDataController,
        IPurchaseManager purchaseManager,
        IUIElementsController uiElementsController,
        IWindowController windowController,
        IAnalyticsController analyticsController)
    {
        this.marketController = marketController;
        this.userDataController = userDataController;
        this.purchaseManager = purchaseManager;
        this.uiElementsController = uiElementsController;
        this.windowController = windowController;
        this.analyticsController = analyticsController;
    }

    public void Dispose() => disposables.Dispose();

    /// <summary>
    /// Call it once: a second call would add a second set of subscriptions to the same composite,
    /// and one purchase would then be granted twice. The returned object is that composite, so
    /// disposing it has the same effect as Dispose.
    /// </summary>
    public IDisposable Bind()
    {
        uiElementsController.ShopBtnPressed.Subscribe(_ => marketController.OpenWindow(true)).AddTo(disposables);
        windowController.ShowMarketWindow.Subscribe(tab => marketController.OpenWindow(true, tab)).AddTo(disposables);
        // Each click reaches exactly one of the two purchases, by what the item is priced in.
        marketController.Buy.Where(id => !IsStoreItem(id)).Subscribe(BuyForCash).AddTo(disposables);
        marketController.Buy
            .Where(IsStoreItem)
            .Subscribe(id =>
            {
                // The loader goes up before the purchase starts; BuyInStore takes it down when the
                // store has answered.
                windowController.ShowLoaderScreen(true);
                Unawaited.Start(() => BuyInStore(id), "the store purchase of " + id);
            })
            .AddTo(disposables);
        marketController.BuySuccessful.Subscribe(GrantEffects).AddTo(disposables);
        // A purchase the store confirmed after its wait ran out was answered as failed: it is granted here,
        // once, as the store charges it; the window the player may have moved on from stays as it is.
        purchaseManager.LateConfirmed.Subscribe(GrantLate).AddTo(disposables);
        purchaseManager.Initialized.Subscribe(_ => marketController.SetIAPPrices(purchaseManager.GetProductCollection())).AddTo(disposables);
        return disposables;
    }

    /// <summary>
    /// An unknown id gives null, which is not Currency, so it counts as a cash item and BuyForCash
    /// then drops it.
    /// </summary>
    private bool IsStoreItem(string itemId) => marketController.GetItemById(itemId)?.Price.marketMoneyType == MarketMoneyType.Currency;

    private void BuyForCash(string itemId)
    {
        if (marketController.GetItemById(itemId) is not { } item)
            return;
        // The enum cast goes by number, so a cash member of MarketMoneyType must have the same
        // number as its MoneyType counterpart. The cast to int drops a fraction: a price of 9.9
        // spends 9. A refused spend leaves the window open and grants nothing.
        if (!userDataController.SpendCash((MoneyType)(int)item.Price.marketMoneyType, (int)item.Price.Value))
            return;
        marketController.BuySuccessful.Execute(itemId);
        marketController.OpenWindow(false);
    }

    private async Task BuyInStore(string itemId)
    {
        var item = marketController.GetItemById(itemId);
        bool spendSuccess;
        try
        {
            spendSuccess = await purchaseManager.BuyConsumable(itemId);
        }
        finally
        {
            // Runs on success, refusal and exception alike; without it a failed store call would
            // leave the loader over the game. An exception still skips the grant below.
            windowController.ShowLoaderScreen(false);
        }

        EngineLog.Info("Buy Consumable spendSuccess" + (spendSuccess ? "True" : "False"));
        if (!spendSuccess || item == null)
            return;
        analyticsController.PushBusinessEvent(item.CurrencyPostFix, 1, item.Title, itemId, InAppPurchasesCart);
        marketController.BuySuccessful.Execute(itemId);
        marketController.OpenWindow(false);
    }

    private void GrantLate(string itemId)
    {
        // A store charge stands behind this id, so an unknown one is logged as an error, where the
        // cash path just returns.
        if (marketController.GetItemById(itemId) is not { } item)
        {
            EngineLog.Error("A late store purchase names no market item: " + itemId);
            return;
        }

        analyticsController.PushBusinessEvent(item.CurrencyPostFix, 1, item.Title, itemId, InAppPurchasesCart);
        marketController.BuySuccessful.Execute(itemId);
    }

    private void GrantEffects(string itemId)
    {
        if (marketController.GetItemById(itemId) is not { } item)
            return;
        foreach (var effect in item.EffectsList)
        {
            switch (effect.ItemEffectType)
            {
                case ItemEffectType.AdjustSpins:
                    userDataController.AdjustSpins(effect.Value);
                    break;
                case ItemEffectType.AdjustSoftCash:
                    userDataController.AdjustCash(MoneyType.SoftCash, effect.Value);
                    break;
                default:
                    // Effects are granted in list order, so those before an unknown type have
                    // already been credited when this throws.
                    throw new ArgumentOutOfRangeException(nameof(itemId), effect.ItemEffectType, "The market item " + itemId + " has an effect that grants nothing.");
            }
        }
    }
}
