/*
 * Drives the market controller as a player and a store would: items are listed on tabs, buy
 * buttons are clicked on a headless host, and store prices arrive after the window is built.
 * Controller joins a model to a real window in the host's scene, and Products runs a local store
 * on the same host to get a genuine product list. Anything that goes through the host's loop needs
 * a Step before its result is read.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using Qdm.Platform.Store;
using Quorvane.QDM.Modules.Market;
using R3;
using static Qdm.Game.Tests.GameModel.Market.MarketFixture;

namespace Qdm.Game.Tests.GameModel.Market;

/// <summary>The market controller over a real market window on the headless host.</summary>
public sealed class MarketControllerTests
{
    /// <summary>
    /// The test framework creates the class anew for each test, so no scene or loop carries over
    /// from one to the next.
    /// </summary>
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Without tab names the fixture's window has two tabs, coins and spins, which several tests
    /// below rely on.
    /// </summary>
    private MarketController Controller(MarketModel model, params string[] tabs) => new(Window(tabs), model, host.Scene);

    [Fact]
    public void EachTabWindowListsTheItemsOfItsType_InCatalogueOrder()
    {
        var controller = Controller(
            Model(Item("c1"), Item("s1", ItemType.Spins), Item("c2"), Item("chest", ItemType.Chests)),
            "COINS", "SPINS", "CHESTS", "MORE");

        var tabs = controller.View.MarketTabWindows;
        Assert.Equal(["c1", "c2"], Ids(tabs[0]));
        Assert.Equal(["s1"], Ids(tabs[1]));
        Assert.Equal(["chest"], Ids(tabs[2]));
        // The fourth tab has no item type in this model, so it stays empty and causes no error.
        Assert.Empty(tabs[3].ItemViews);
    }

    [Fact]
    public void ItemsOfATypeWithoutATabWindow_AreNotShown()
    {
        // Chests belong on the third tab, and this window has only two. The item must be left out
        // quietly, neither throwing nor landing on another tab.
        var controller = Controller(Model(Item("c1"), Item("chest", ItemType.Chests)));

        Assert.Equal(2, controller.View.MarketTabWindows.Count);
        Assert.DoesNotContain("chest", controller.View.MarketTabWindows.SelectMany(Ids));
    }

    [Fact]
    public void ABuyClick_ExecutesBuyWithTheItemsId()
    {
        var controller = Controller(Model(Item("c1"), Item("c2")));
        var bought = new List<string>();
        controller.Buy.Subscribe(bought.Add);
        // The window starts hidden, so it is opened before the button is clicked.
        controller.OpenWindow(true);

        host.Click(controller.View.MarketTabWindows[0].ItemViews[1].BuyButton);

        Assert.Equal(["c2"], bought);
    }

    [Fact]
    public void GetItemById_TakesTheFirstOfTheId_AndLogsAnUnknownOne()
    {
        var first = Item("same", title: "first");
        // The two items share an id and differ in title, so the identity check below can tell
        // which one was returned.
        var controller = Controller(Model(Item("other"), first, Item("same", title: "second")));
        using var _ = EngineLog.Capture(out var log);

        Assert.Same(first, controller.GetItemById("same"));
        // Ids are case-sensitive. An unknown one gives null and a single log entry, not an
        // exception.
        Assert.Null(controller.GetItemById("SAME"));
        Assert.Equal(["Market Item not found by id SAME"], log.Messages(LogLevel.Error));
    }

    [Fact]
    public void OpenWindow_ShowsAndHidesTheWindow_OnTheAskedTab()
    {
        var controller = Controller(Model(Item("c1"), Item("s1", ItemType.Spins)));
        var panel = controller.View.ParentPanel;
        // Building the controller does not show the window; only OpenWindow does.
        Assert.False(panel.ActiveSelf);

        controller.OpenWindow(true, 1);
        Assert.True(panel.ActiveSelf);
        // The tab's toggle and the window behind it are separate objects, so both are checked.
        Assert.True(controller.View.CategoryTabs[1].IsOn);
        Assert.True(controller.View.MarketTabWindows[1].SceneObject.ActiveSelf);

        controller.OpenWindow(false);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void StorePrices_ReplaceTheConfiguredPricesOfRealMoneyItems_AndTheMarketIsDrawnAgain()
    {
        var real = Item("pack", money: MarketMoneyType.Currency, value: 0.99f, postfix: "USD");
        var unknown = Item("not_in_store", money: MarketMoneyType.Currency, value: 2.49f, postfix: "USD");
        // A soft-cash item whose id the store happens to sell too keeps its cash price.
        var cash = Item("pack_cash", money: MarketMoneyType.SoftCash, value: 500);
        var controller = Controller(Model(real, unknown, cash));
        // Copied to a list, because the redraw replaces the views and the old ones are needed
        // afterwards to show they are gone.
        var before = controller.View.MarketTabWindows[0].ItemViews.ToList();
        var bought = new List<string>();
        controller.Buy.Subscribe(bought.Add);

        controller.SetIAPPrices(Products(("pack", 1.09m, "EUR"), ("pack_cash", 3m, "EUR")));
        host.Step();

        // The item in the model is changed in place: the decimal 1.09 from the store becomes the
        // float 1.09.
        Assert.Equal(1.09f, real.Price.Value);
        Assert.Equal("EUR", real.CurrencyPostFix);
        Assert.Equal((2.49f, "USD"), (unknown.Price.Value, unknown.CurrencyPostFix));
        Assert.Equal((500f, ""), (cash.Price.Value, cash.CurrencyPostFix));

        // Read again after the redraw, since views taken earlier are no longer alive.
        var views = controller.View.MarketTabWindows[0].ItemViews;
        Assert.All(before, v => Assert.False(v.IsAlive));
        Assert.Equal("EUR", HeadlessHost.TextOf(views[0].UsdPostfixText));
        // The price is written in the current culture, so the expected text is built the same way.
        // On a machine that uses decimal commas it reads 1,09.
        Assert.Equal(1.09f.ToString(System.Globalization.CultureInfo.CurrentCulture), HeadlessHost.TextOf(views[0].PriceText));

        controller.OpenWindow(true);
        // The redrawn button must still reach the subscription made before the prices changed, and
        // exactly once.
        host.Click(views[0].BuyButton);
        Assert.Equal(["pack"], bought);
    }

    /// <summary>What a store that sells these products lists once it is ready.</summary>
    private ProductCollection Products(params (string Id, decimal Price, string Code)[] products)
    {
        var catalogue = new StoreCatalogue
        {
            Products = [.. products.Select(p => new StoreProductRecord { Id = p.Id, Title = p.Id, Price = p.Price, CurrencyCode = p.Code })],
        };
        var store = new LocalStore(catalogue, new ScriptedPurchaseDialogs());
        var configuration = new StoreConfiguration();
        // The store is told of each product before it starts, as the configuration is handed to
        // Initialize.
        foreach (var p in products) configuration.AddConsumable(p.Id);
        // Initialisation is posted to the host's loop and does not run here, so the host is
        // stepped before Products is read.
        host.Loop.Context.Post(_ => store.Initialize(new ReadyListener(), configuration), null);
        host.Step();
        host.Step();
        return store.Products;
    }

    /// <summary>
    /// Only start-up matters here and no purchase is made, so the other callbacks do nothing or
    /// simply complete.
    /// </summary>
    private sealed class ReadyListener : IStoreListener
    {
        public void OnInitialized(IStoreController controller, IStoreExtensions extensions) { }

        /// <summary>
        /// Throws so that a store that fails to start breaks the test at its cause, not later
        /// through missing prices.
        /// </summary>
        public void OnInitializeFailed(InitializationFailureReason reason) => throw new InvalidOperationException(reason.ToString());

        public PurchaseProcessingResult ProcessPurchase(Purchase purchase) => PurchaseProcessingResult.Complete;

        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) { }
    }
}
