/*
 * Buys items in the shop, for game money and through a local store, and checks the money, spins,
 * loader, analytics and window afterwards. Each test calls Bind first, which creates the store,
 * the purchase manager, the market and the binding in that order; changes to an item's price or
 * effects are made before it. ClickBuy goes through the visible buttons, and store purchases then
 * wait on the confirmation overlay. Timeouts and the store's start-up pass on the fixture's
 * simulated clock, and the captured log shows how a store purchase ended.
 */
using System.Globalization;
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using Qdm.Platform.Store;
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Market;
using R3;

namespace Qdm.Game.Tests.GameFlow.MessageBinders;

/// <summary>The shipped market over the local store, bound to the player's data, the head-up display and the windows.</summary>
public sealed class MarketBinderTests : IDisposable
{
    private const string CoinsForCrystals = "coins_crystals_small";
    private const string StoreCoins = "com.quorvane.qdm.coins_small";
    private const string SpinsForCash = "spins_soft_cash";

    private readonly BinderFixture f = new();
    private readonly MarketConfig config = MarketConfigAssets.Load();
    private readonly PurchaseConfirmOverlay overlay;
    private readonly EngineLog.CaptureScope capture;
    private readonly RecordingLog log;
    /// <summary>
    /// Bind fills these three, so View, Row and ClickBuy fail if a test uses them before it.
    /// </summary>
    private LocalStore store = null!;
    private MarketController market = null!;
    private PurchaseManager purchases = null!;
    private IDisposable? binding;

    public MarketBinderTests()
    {
        // Starts before the game objects are used and ends in Dispose, so the messages of one test
        // don't reach the next.
        capture = EngineLog.Capture(out log);
        overlay = PurchaseConfirmOverlay.Create(f.Host.Scene);
        _ = f.Windows;
        _ = f.Hud;
    }

    public void Dispose()
    {
        binding?.Dispose();
        capture.Dispose();
        f.Dispose();
    }

    private MarketView View => (MarketView)market.View;

    private MarketItem Item(string id) => config.MarketModel.Items.Single(i => i.Id == id);

    private MarketItemView Row(string id) => View.MarketTabWindows.SelectMany(t => t.ItemViews).Single(v => v.Id == id);

    private void Bind(StoreCatalogue? catalogue = null, bool storeReady = true)
    {
        store = new LocalStore(catalogue ?? StoreCatalogue.Load(), overlay);
        // Only items priced in real currency are known to the purchase manager; those paid for
        // with game money don't go through the store.
        var ids = config.MarketModel.Items.Where(i => i.Price.marketMoneyType == MarketMoneyType.Currency).Select(i => i.Id).ToList();
        // Created on the main thread, so that its later callbacks come back to the game's loop.
        f.OnMain(() => purchases = new PurchaseManager(ids, store, f.Host.Loop.Time));
        market = f.Market(config);
        binding = new MarketBinder(market, f.UserDataController, purchases, f.Hud, f.Windows, f.Analytics).Bind();
        // One simulated second is enough for the store to deliver its products; without it the
        // market still shows configured prices.
        if (storeReady) f.Host.Advance(TimeSpan.FromSeconds(1));
    }

    /// <summary>Opens the shop from the top panel, on the item's tab, and presses the item's buy button.</summary>
    private void ClickBuy(string id)
    {
        // The top-panel button opens tab 0, so a tab needs a click just when the item's type, used
        // as the tab index, is another one.
        f.Host.Click(f.Hud.TopPanel.ShopButton);
        var tab = (int)Item(id).ItemType;
        if (tab != 0) f.Host.Click(View.CategoryTabs[tab]);
        f.Host.Click(Row(id).BuyButton);
    }

    [Fact]
    public void TheShopButtonOpensTheCoinsTab_AndTheInformationWindowsOpenTheTabTheyAskFor()
    {
        Bind();

        f.Host.Click(f.Hud.TopPanel.ShopButton);
        Assert.True(View.ParentPanel.ActiveSelf);
        Assert.True(View.MarketTabWindows[0].SceneObject.ActiveSelf);

        View.ParentPanel.SetActive(false);
        // The argument is the tab index. The panel was hidden by hand above, so this also proves
        // that the command shows it again.
        f.Windows.ShowMarketWindow.Execute(1);
        Assert.True(View.ParentPanel.ActiveSelf);
        Assert.True(View.MarketTabWindows[1].SceneObject.ActiveSelf);
        Assert.False(View.MarketTabWindows[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void ACashItem_SpendsItsPriceTruncated_GrantsItsEffectsInOrder_AndClosesTheWindow()
    {
        var item = Item(SpinsForCash);
        // Set before Bind, with a fraction that would round up to 100 but truncates to 99.
        item.Price.Value = 99.9f;
        item.effectsList = [new ItemEffect { ItemEffectType = ItemEffectType.AdjustSpins, Value = 10 }, new ItemEffect { ItemEffectType = ItemEffectType.AdjustSoftCash, Value = 500 }];
        Bind();
        // Skip(1) drops the value each property sends on subscribing, leaving only changes in the
        // list.
        var heard = new List<string>();
        // A full spin bar: the bought spins go to the spin cache.
        using var a = f.Player.SpinData.SpinCachedCount.Skip(1).Subscribe(v => heard.Add("cached spins " + v));
        using var b = f.Player.SoftCash.Skip(1).Subscribe(v => heard.Add("cash " + v));

        ClickBuy(SpinsForCash);

        // The player starts with 1500: 1500 - 99 = 1401 is the payment, then come the 10 spins,
        // then 1401 + 500 = 1901. The order follows the effects list, with the price taken first.
        Assert.Equal(["cash 1401", "cached spins 10", "cash 1901"], heard);
        Assert.False(View.ParentPanel.ActiveSelf);
    }

    [Fact]
    public void NotEnoughCash_BuysNothing_AndTheWindowStaysOpen()
    {
        Bind();
        // Below the item's price of 5 crystals, so the purchase is refused and NotEnoughMoney
        // names the currency that is short.
        f.Player.HardCash.Value = 3;
        var cash = f.Player.SoftCash.Value;
        var shortages = new List<MoneyType>();
        using var _ = f.UserDataController.NotEnoughMoney.Subscribe(shortages.Add);

        ClickBuy(CoinsForCrystals);

        Assert.Equal(3, f.Player.HardCash.Value);
        Assert.Equal(cash, f.Player.SoftCash.Value);
        Assert.Equal([MoneyType.HardCash], shortages);
        Assert.True(View.ParentPanel.ActiveSelf);
    }

    [Fact]
    public void AStoreItem_ShowsTheLoaderWhileThePlayerConfirms_ThenReportsTheSale_BeforeGrantingIt()
    {
        Bind();
        var cash = f.Player.SoftCash.Value;
        var reportedFirst = false;
        // BuySuccessful is the command that grants the item, so a business record already on file
        // when it fires means the sale was reported before the grant.
        using var _ = market.BuySuccessful.Subscribe(_ => reportedFirst = f.DesignRecords.Exists(r => r.GetProperty("kind").GetString() == "business"));

        ClickBuy(StoreCoins);
        // One step lets the purchase reach the store, which puts up its dialog; until the player
        // answers, the loader shows and no coins arrive.
        f.Host.Step();
        Assert.True(Loader.ActiveSelf);
        Assert.True(overlay.IsShowing);
        Assert.Equal(cash, f.Player.SoftCash.Value);

        f.Host.Click(overlay.BuyButton!);
        f.Host.RunUntil(() => !Loader.ActiveSelf, 10);

        Assert.False(Loader.ActiveSelf);
        Assert.Contains("Buy Consumable spendSuccessTrue", log.Messages(LogLevel.Info));
        var sale = Assert.Single(f.DesignRecords, r => r.GetProperty("kind").GetString() == "business");
        // The amount is a whole number: an item with a configured price of 0.99 is reported as 1.
        Assert.Equal(
            ("USD", 1, "Pouch of 25,000 coins", StoreCoins, "InAppPurchases"),
            (sale.GetProperty("currency").GetString(), sale.GetProperty("amount").GetInt32(), sale.GetProperty("itemType").GetString(),
                sale.GetProperty("itemId").GetString(), sale.GetProperty("cartType").GetString()));
        Assert.True(reportedFirst);
        Assert.Equal(cash + 25000, f.Player.SoftCash.Value);
        Assert.Single(store.ChargedPurchases);
        Assert.False(View.ParentPanel.ActiveSelf);
    }

    [Fact]
    public void AStoreConfirmationAfterTheWait_IsStillGrantedAndChargedExactlyOnce()
    {
        Bind();
        var cash = f.Player.SoftCash.Value;

        ClickBuy(StoreCoins);
        f.Host.Step();
        // 31 s outlasts the purchase manager's wait, so the attempt is logged as failed and the
        // loader goes, although the store's own dialog remains open.
        f.Host.Advance(TimeSpan.FromSeconds(31));
        f.Host.RunUntil(() => !Loader.ActiveSelf, 10);
        Assert.Contains("Buy Consumable spendSuccessFalse", log.Messages(LogLevel.Info));
        Assert.Equal(cash, f.Player.SoftCash.Value);

        // The store's dialog is still up: the player confirms late, and the store charges him.
        Assert.True(overlay.IsShowing);
        f.Host.Click(overlay.BuyButton!);
        // Another full wait passes after the late confirmation, giving a second grant or charge
        // time to appear. One charge, one sale record, no pending purchase and exactly 25,000 more
        // coins show that there was none.
        f.Host.Advance(TimeSpan.FromSeconds(31));

        Assert.Equal(cash + 25000, f.Player.SoftCash.Value);
        Assert.Single(store.ChargedPurchases);
        Assert.Empty(store.PendingPurchases);
        Assert.Single(f.DesignRecords, r => r.GetProperty("kind").GetString() == "business");
        Assert.False(Loader.ActiveSelf);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("declined")]
    [InlineData("timeout")]
    public void AFailedStorePurchase_OnlyHidesTheLoader_AndGrantsNothing(string failure)
    {
        Bind();
        // Must be set before the buy button is pressed; "declined" confirms in the dialog like a
        // good purchase and fails at the payment.
        store.DeclinePayments = failure == "declined";
        var cash = f.Player.SoftCash.Value;

        ClickBuy(StoreCoins);
        f.Host.Step();
        // The timeout case leaves the dialog unanswered; the other two answer it with the cancel
        // or the buy button.
        if (failure == "timeout") f.Host.Advance(TimeSpan.FromSeconds(31));
        else f.Host.Click(failure == "cancel" ? overlay.CancelButton! : overlay.BuyButton!);
        f.Host.RunUntil(() => !Loader.ActiveSelf, 10);

        Assert.False(Loader.ActiveSelf);
        Assert.Contains("Buy Consumable spendSuccessFalse", log.Messages(LogLevel.Info));
        Assert.Equal(cash, f.Player.SoftCash.Value);
        Assert.DoesNotContain(f.DesignRecords, r => r.GetProperty("kind").GetString() == "business");
        Assert.True(View.ParentPanel.ActiveSelf);
    }

    [Fact]
    public void BeforeTheStoreIsReady_TheConfiguredPricesShow_ThenTheStoresOwn()
    {
        var shipped = StoreCatalogue.Load();
        // Keeps the shipped ids and titles but changes price and currency, so store prices can be
        // told apart from the configured 0.99 USD.
        var euros = new StoreCatalogue
        {
            Products = shipped.Products.Select(p => new StoreProductRecord { Id = p.Id, Title = p.Title, Price = 1.49m, CurrencyCode = "EUR" }).ToList(),
        };
        Bind(euros, storeReady: false);
        Assert.Equal(0.99f.ToString(CultureInfo.CurrentCulture), Row(StoreCoins).PriceText.Text);
        Assert.Equal("USD", Row(StoreCoins).UsdPostfixText.Text);

        f.Host.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal(1.49f.ToString(CultureInfo.CurrentCulture), Row(StoreCoins).PriceText.Text);
        Assert.Equal("EUR", Row(StoreCoins).UsdPostfixText.Text);
        // The crystal-priced item isn't sold by the store, so its configured price stays.
        Assert.Equal("5", Row(CoinsForCrystals).PriceText.Text);
    }

    [Fact]
    public void AnItemWhoseEffectGrantsNothing_StopsTheGrantAtThatEffect()
    {
        var item = Item(SpinsForCash);
        // The middle effect is a default struct, whose type the grant rejects with an exception.
        item.effectsList = [new ItemEffect { ItemEffectType = ItemEffectType.AdjustSoftCash, Value = 100 }, default, new ItemEffect { ItemEffectType = ItemEffectType.AdjustSpins, Value = 10 }];
        Bind();
        var cash = f.Player.SoftCash.Value;

        // Executing the command directly skips the payment, so the cash changes by effects alone:
        // the first adds 100 and stays granted, the throw ends the loop, and the spins after it
        // aren't added.
        Assert.Throws<ArgumentOutOfRangeException>(() => market.BuySuccessful.Execute(SpinsForCash));

        Assert.Equal(cash + 100, f.Player.SoftCash.Value);
        Assert.Equal(0, f.Player.SpinData.SpinCachedCount.Value);
    }

    /// <summary>
    /// Looked up by name on each read, so it reflects the scene's current loader.
    /// </summary>
    private SceneObject Loader => f.Host.Scene.Find(Quorvane.QDM.Modules.UI.Windows.LoaderScreenTemplate.Name)!;
}
