/*
 * Connects the market window to the catalogue. The constructor instantiates the view, fills its
 * tabs, initialises it and then forwards its buy clicks to Buy. SetIAPPrices later writes store
 * prices into the catalogue's own items and repeats the fill and Init. BuySuccessful and
 * OpenMarketWindow are only exposed and disposed here, not executed.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using Qdm.Platform.Reactive;
using Qdm.Platform.Store;
using R3;

namespace Quorvane.QDM.Modules.Market;

/// <summary>
/// Makes the market window, fills its tab windows from the catalogue, relays its buy clicks and shows the
/// store's prices once the store is ready. The purchase itself is the market binder's.
/// </summary>
public sealed class MarketController : IMarketController, IDisposable
{
    private readonly MarketView view;
    private readonly IMarketModel model;
    private readonly OrderedCommand<string> buy = new();
    private readonly OrderedCommand<string> buySuccessful = new();
    private readonly OrderedCommand<bool> openMarketWindow = new();

    // Lives as long as the controller, which lives as long as the scene.
    private readonly IDisposable buyClicks;

    public MarketController(Template<MarketView> viewTemplate, IMarketModel model, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(viewTemplate);
        ArgumentNullException.ThrowIfNull(scene);
        this.model = model ?? throw new ArgumentNullException(nameof(model));
        view = scene.Instantiate(viewTemplate);
        DrawItems();
        view.Init();
        buyClicks = view.BuyBtnClicked.Subscribe(id => Buy.Execute(id));
    }

    public void Dispose()
    {
        buy.Dispose();
        buySuccessful.Dispose();
        openMarketWindow.Dispose();
    }

    public OrderedCommand<string> Buy => buy;

    public OrderedCommand<string> BuySuccessful => buySuccessful;

    public OrderedCommand<bool> OpenMarketWindow => openMarketWindow;

    public IMarketView View => view;

    public IMarketItem? GetItemById(string itemId)
    {
        foreach (var item in model.Items)
        {
            // Ids match exactly, including case, and the first match in catalogue order wins.
            if (string.Equals(item.Id, itemId, StringComparison.Ordinal)) return item;
        }

        EngineLog.Error("Market Item not found by id " + itemId);
        return null;
    }

    public void OpenWindow(bool value) => view.OpenWindow(value);

    public void OpenWindow(bool value, int tabNum) => view.OpenWindow(value, tabNum);

    public void SetIAPPrices(ProductCollection products)
    {
        ArgumentNullException.ThrowIfNull(products);
        foreach (var item in model.Items)
        {
            if (item.Price.marketMoneyType != MarketMoneyType.Currency) continue;
            // An item the store does not list keeps its present price and currency code.
            if (products.WithId(item.Id) is not { } product) continue;
            // Price is a class, so this changes the catalogue item itself, and later readers of
            // the model see the store's price.
            item.Price.Value = (float)product.Metadata.LocalizedPrice;
            item.CurrencyPostFix = product.Metadata.IsoCurrencyCode;
        }

        // The tabs were filled with the old prices, so they are filled again, with Init following
        // as in the constructor.
        DrawItems();
        view.Init();
    }

    private void DrawItems()
    {
        var tabs = view.MarketTabWindows;
        for (var i = 0; i < tabs.Count; i++)
        {
            // The tab's position is compared with the item type's number: tab 1 gets the items of
            // type Spins (1). An item whose number has no tab is not drawn.
            var type = i;
            tabs[i].GenerateItemViews([.. model.Items.Where(item => (int)item.ItemType == type)]);
        }
    }
}
