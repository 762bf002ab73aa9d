/*
 * Drives LocalStore through StoreFixture, whose listener writes each callback as a line of text
 * into Heard and whose dialogs stand for the player's answer. A test sets up the answers or the
 * store's switches, initializes with product ids, buys, and then compares Heard with the purchases
 * the store holds as pending or charged. Initialization has to come before buying, since the
 * products exist only after it. The last tests leave the store aside and check how StoreCatalogue
 * parses and loads its JSON.
 */
using Qdm.Platform.Logging;
using Qdm.Platform.Store;

namespace Qdm.Platform.Tests.Store;

/// <summary>The local store: registration, purchases confirmed or cancelled by the player, charging.</summary>
public sealed class LocalStoreTests
{
    private readonly StoreFixture fixture = new();

    private LocalStore Store => fixture.Store;

    private List<string> Heard => fixture.Listener.Heard;

    [Fact]
    public void Initialize_ListsTheRegisteredProductsTheStoreSells_WithTheirLocalizedPrices()
    {
        // The unknown id stands between two real ones, so the checks below show that it is dropped
        // without failing the rest and that the others keep their order.
        fixture.Initialize(StoreFixture.Spins, "not_in_store", StoreFixture.Coins);

        Assert.Equal(["initialized"], Heard);
        Assert.Same(Store, fixture.Listener.Controller);
        Assert.Equal("Test Store", fixture.Listener.Extensions!.StoreName);
        Assert.Equal([StoreFixture.Spins, StoreFixture.Coins], Store.Products.All.Select(p => p.Id));
        Assert.Null(Store.Products.WithId("not_in_store"));
        var coins = Store.Products.WithId(StoreFixture.Coins)!.Metadata;
        // Compares the whole metadata at once: the price as a decimal, the currency code, the
        // localized text with its comma and euro sign, the title and the description.
        Assert.Equal(new ProductMetadata(0.99m, "EUR", "0,99 €", "Coins", "25,000 coins"), coins);
        Assert.EndsWith(" EUR", Store.Products.WithId(StoreFixture.Spins)!.Metadata.LocalizedPriceString, StringComparison.Ordinal);
    }

    [Fact]
    public void Initialize_AnswersLater_NotInsideTheCall()
    {
        var configuration = new StoreConfiguration().AddConsumable(StoreFixture.Coins);
        // Starts at -1 so that a callback that never ran cannot pass for one that ran and heard
        // nothing, which gives 0.
        var heardInside = -1;
        fixture.OnMain(() =>
        {
            Store.Initialize(fixture.Listener, configuration);
            heardInside = Heard.Count;
        });
        // The listener is told during a later step of the host, so without this step Heard would
        // stay empty.
        fixture.Host.Step();

        Assert.Equal(0, heardInside);
        Assert.Equal(["initialized"], Heard);
    }

    /// <summary>
    /// In the first case the store can be reached but sells none of the requested ids; in the
    /// second the product exists but the store is out of reach. Both leave the store uninitialized.
    /// </summary>
    [Theory]
    [InlineData(true, "not_in_store", "init failed NoProductsAvailable")]
    [InlineData(false, StoreFixture.Coins, "init failed PurchasingUnavailable")]
    public void Initialize_Fails_WithoutProductsOrStore(bool reachable, string id, string heard)
    {
        Store.IsReachable = reachable;
        fixture.Initialize(id);

        Assert.Equal([heard], Heard);
        Assert.False(Store.IsInitialized);
    }

    [Fact]
    public void APurchaseThePlayerConfirms_IsProcessedOnceAndCharged()
    {
        fixture.Initialize(StoreFixture.Coins);
        fixture.Buy(StoreFixture.Coins);

        var dialog = Assert.Single(fixture.Dialogs.Shown);
        // The dialog gets the store name, the product id and the same title, description and price
        // text that the product's metadata holds.
        Assert.Equal(new PurchaseDialog("Test Store", StoreFixture.Coins, "Coins", "25,000 coins", "0,99 €"), dialog);
        Assert.Equal(["initialized", "purchased coins_small"], Heard);
        var charged = Assert.Single(Store.ChargedPurchases);
        Assert.Equal(StoreFixture.Coins, charged.PurchasedProduct.Id);
        // The product carries the transaction id of its charged purchase, so the two can be
        // matched.
        Assert.Equal(charged.TransactionId, Store.Products.WithId(StoreFixture.Coins)!.TransactionId);
        Assert.Empty(Store.PendingPurchases);
    }

    [Fact]
    public void APurchaseAnsweredPending_IsChargedOnlyWhenConfirmed()
    {
        // Pending means the listener has taken note of the purchase but not finished with it. The
        // store keeps it open until ConfirmPendingPurchase, and only that call moves it from
        // pending to charged.
        fixture.Listener.Process = _ => PurchaseProcessingResult.Pending;
        fixture.Initialize(StoreFixture.Coins);
        fixture.Buy(StoreFixture.Coins);

        Assert.Single(Store.PendingPurchases);
        Assert.Empty(Store.ChargedPurchases);

        Store.ConfirmPendingPurchase(Store.Products.WithId(StoreFixture.Coins)!);

        Assert.Empty(Store.PendingPurchases);
        Assert.Single(Store.ChargedPurchases);
    }

    [Fact]
    public void AListenerThatFailsWhileProcessing_LeavesThePurchaseOpenAndUncharged()
    {
        using var _ = EngineLog.Capture(out var log);
        // An exception from the listener counts like an answer of Pending: the purchase is neither
        // charged nor lost, and the log says that it stays pending.
        fixture.Listener.Process = _ => throw new InvalidOperationException("boom");
        fixture.Initialize(StoreFixture.Coins);
        fixture.Buy(StoreFixture.Coins);

        Assert.Single(Store.PendingPurchases);
        Assert.Empty(Store.ChargedPurchases);
        Assert.Contains(log.Entries, e => e.Message.Contains("stays pending", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("cancel", "failed coins_small UserCancelled")]
    [InlineData("decline", "failed coins_small PaymentDeclined")]
    [InlineData("offline", "failed coins_small PurchasingUnavailable")]
    [InlineData("dialog fails", "failed coins_small Unknown")]
    public void AFailedPurchase_IsReportedAndNotCharged_AndTheNextOneGoesThrough(string how, string heard)
    {
        // Captures the log for the duration of the test; the entries themselves are not examined.
        using var _ = EngineLog.Capture(out var __);
        fixture.Initialize(StoreFixture.Coins, StoreFixture.Spins);
        switch (how)
        {
            // Each case breaks a different stage: the player says no, the payment is declined, the
            // store is unreachable, or the dialog itself throws. The last has no reason of its own
            // and is reported as Unknown.
            case "cancel": fixture.Dialogs.Answer = _ => Task.FromResult(false); break;
            case "decline": Store.DeclinePayments = true; break;
            case "offline": Store.IsReachable = false; break;
            case "dialog fails": fixture.Dialogs.Answer = _ => throw new InvalidOperationException("no window"); break;
        }

        fixture.Buy(StoreFixture.Coins);

        Assert.Equal(["initialized", heard], Heard);
        Assert.Empty(Store.ChargedPurchases);

        // All three switches are put back whichever case ran. The second purchase then shows that
        // a failed one does not leave the store blocked with ExistingPurchasePending.
        fixture.Dialogs.Answer = _ => Task.FromResult(true);
        Store.DeclinePayments = false;
        Store.IsReachable = true;
        fixture.Buy(StoreFixture.Spins);

        Assert.Equal("purchased spins_small", Heard[^1]);
        Assert.Single(Store.ChargedPurchases);
    }

    [Fact]
    public void ASecondPurchaseWhileTheDialogIsOpen_FailsAsPending_AndTheFirstStillCompletes()
    {
        // The unfinished task keeps the first dialog open until the test sets its result.
        var player = new TaskCompletionSource<bool>();
        fixture.Dialogs.Answer = _ => player.Task;
        fixture.Initialize(StoreFixture.Coins, StoreFixture.Spins);

        fixture.Buy(StoreFixture.Coins);
        fixture.Buy(StoreFixture.Spins);
        // The second purchase fails at once while the first has reported nothing yet.
        Assert.Equal(["initialized", "failed spins_small ExistingPurchasePending"], Heard);

        player.SetResult(true);
        // The player's answer reaches the listener through the host's loop, so the host has to
        // step before Heard is read.
        fixture.Host.Step();
        fixture.Host.Step();

        Assert.Equal("purchased coins_small", Heard[^1]);
        // One dialog in total, so the second purchase was refused before the player was asked.
        Assert.Single(fixture.Dialogs.Shown);
    }

    [Fact]
    public void AProductTheStoreDoesNotSellNow_FailsWithoutAskingThePlayer()
    {
        fixture.Initialize(StoreFixture.SoldOut);
        // A sold-out product is still listed after initialization, unlike an unknown id, and is
        // marked as not available.
        Assert.False(Store.Products.WithId(StoreFixture.SoldOut)!.AvailableToPurchase);

        fixture.Buy(StoreFixture.SoldOut);

        Assert.Equal(["initialized", "failed sold_out ProductUnavailable"], Heard);
        Assert.Empty(fixture.Dialogs.Shown);
    }

    [Fact]
    public void BeforeInitialisation_ThereAreNoProducts()
    {
        // Reading the products too early throws instead of giving an empty list, so a caller
        // cannot mistake it for a store without products.
        Assert.Throws<InvalidOperationException>(() => Store.Products);
    }

    /// <summary>
    /// The cases are an empty id, the same id at two prices, a price below zero, a currency that is
    /// not a three-letter code, JSON that breaks off, and the JSON literal null. The last is valid
    /// JSON without a catalogue in it, so it is reported as empty and not as malformed.
    /// </summary>
    [Theory]
    [InlineData("""{ "Products": [ { "Id": "", "Price": 1, "CurrencyCode": "USD" } ] }""", "has no id")]
    [InlineData("""{ "Products": [ { "Id": "a", "Price": 1, "CurrencyCode": "USD" }, { "Id": "a", "Price": 2, "CurrencyCode": "USD" } ] }""", "twice")]
    [InlineData("""{ "Products": [ { "Id": "a", "Price": -1, "CurrencyCode": "USD" } ] }""", "negative price")]
    [InlineData("""{ "Products": [ { "Id": "a", "Price": 1, "CurrencyCode": "dollars" } ] }""", "no ISO currency code")]
    [InlineData("""{ "Products": [ """, "malformed")]
    [InlineData("null", "empty")]
    public void ABrokenCatalogue_IsRefusedWithWhatIsWrong(string json, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => StoreCatalogue.Parse(json));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheShippedCatalogue_Loads()
    {
        var catalogue = StoreCatalogue.Load();

        Assert.NotEmpty(catalogue.Products);
        // Stricter than the parser, which refuses negative prices: the shipped products must cost
        // more than zero and be available.
        Assert.All(catalogue.Products, p => Assert.True(p.Price > 0 && p.Available));
    }
}
