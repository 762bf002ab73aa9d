/*
 * Drives PurchaseManager against a LocalStore whose player answers by clicking in a confirm
 * overlay, on a fake clock that the tests move forward. Build creates the manager and listens for
 * Initialized, Buy starts a purchase, and Outcome runs the host until the purchase answers. The
 * tests then compare three things: the returned task, the log captured since the constructor, and
 * the store's charged and pending purchases. Only together do these tell a granted purchase from
 * one that was confirmed but left open.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using Qdm.Platform.Store;
using Quorvane.QDM.Modules.Market;
using R3;

namespace Qdm.Game.Tests.GameModel.Market;

/// <summary>
/// Store purchases through the local store, confirmed by the player in the store's overlay, on the headless
/// host's fake clock.
/// </summary>
public sealed class PurchaseManagerTests : IDisposable
{
    private const string Coins = "coins_small";
    private const string Spins = "spins_small";

    /// <summary>
    /// The retired product is listed but not available, which makes it a different case from an id
    /// the catalogue lacks; both have to be refused.
    /// </summary>
    private static readonly StoreCatalogue Catalogue = new()
    {
        StoreName = "Test Store",
        Products =
        [
            new StoreProductRecord { Id = Coins, Title = "Coins", Price = 0.99m, CurrencyCode = "USD", PriceText = "$0.99" },
            new StoreProductRecord { Id = Spins, Title = "Spins", Price = 1.99m, CurrencyCode = "USD", PriceText = "$1.99" },
            new StoreProductRecord { Id = "retired", Title = "Old", Price = 1m, CurrencyCode = "USD", Available = false },
        ],
    };

    private readonly HeadlessHost host = new();
    private readonly PurchaseConfirmOverlay overlay;
    private readonly LocalStore store;
    private readonly EngineLog.CaptureScope capture;
    private readonly RecordingLog log;
    private PurchaseManager manager = null!;
    /// <summary>
    /// Counts firings instead of setting a flag, so that a second Initialized would fail the test.
    /// It starts at 0 for each test because xUnit creates a new instance of the class.
    /// </summary>
    private int initializedCount;

    public PurchaseManagerTests()
    {
        // Capturing starts before the overlay and the store exist, so the exact log lists asserted
        // below cover their messages as well.
        capture = EngineLog.Capture(out log);
        overlay = PurchaseConfirmOverlay.Create(host.Scene);
        store = new LocalStore(Catalogue, overlay);
    }

    public void Dispose() => capture.Dispose();

    private void Build(params string[] ids)
    {
        OnMain(() =>
        {
            // Construction and subscription share one posted call, so an Initialized raised on a
            // later step cannot pass before anyone listens.
            manager = new PurchaseManager(ids, store, host.Loop.Time);
            manager.Initialized.Subscribe(_ => initializedCount++);
        });
        host.Step();
    }

    private void OnMain(Action call)
    {
        // The call runs in the loop's context during the step that follows, so whatever it assigns
        // is set when OnMain returns. Buy depends on that for its non-null result.
        host.Loop.Context.Post(_ => call(), null);
        host.Step();
    }

    private Task<bool> Buy(string id)
    {
        Task<bool>? buying = null;
        OnMain(() => buying = manager.BuyConsumable(id));
        host.Step();
        return buying!;
    }

    private bool Outcome(Task<bool> buying)
    {
        Assert.True(host.RunUntil(() => buying.IsCompleted, 10), "the purchase never answered");
        // A faulted or cancelled task counts as false. Result is read only after success, so it
        // cannot throw here.
        return buying.IsCompletedSuccessfully && buying.Result;
    }

    [Fact]
    public void TheStoreReady_FiresInitializedOnce_WithTheProducts()
    {
        Build(Coins, Spins);
        host.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal(1, initializedCount);
        Assert.Contains("IAP Initialized", log.Messages(LogLevel.Info));
        Assert.Equal([Coins, Spins], manager.GetProductCollection().All.Select(p => p.Id));
    }

    [Fact]
    public void BuyingBeforeTheStoreIsReady_AnswersFalseAtOnce()
    {
        Task<bool>? buying = null;
        OnMain(() =>
        {
            // Creating the manager and buying in the same call leaves the store no step in which
            // to become ready.
            manager = new PurchaseManager([Coins], store, host.Loop.Time);
            buying = manager.BuyConsumable(Coins);
        });

        Assert.True(buying!.IsCompleted);
        Assert.False(Outcome(buying));
        Assert.Equal(["ATTEMPTING TO BUY ITEM! Product id: coins_small", "BuyProductID FAIL. Not initialized."], log.Messages(LogLevel.Info));
        // Before initialisation the product collection throws instead of coming back empty.
        Assert.Throws<InvalidOperationException>(() => manager.GetProductCollection());
    }

    [Fact]
    public void APurchaseThePlayerConfirms_AnswersTrue_AndIsChargedOnce()
    {
        Build(Coins, Spins);
        var buying = Buy(Coins);
        Assert.True(overlay.IsShowing);
        Assert.Equal("$0.99", HeadlessHost.TextOf(overlay.PriceLabel!));
        // Twenty seconds is inside the 30-second wait, so the purchase has to stay open until the
        // click.
        host.Advance(TimeSpan.FromSeconds(20));
        Assert.False(buying.IsCompleted);

        host.Click(overlay.BuyButton!);

        Assert.True(Outcome(buying));
        Assert.Equal(
            [
                "IAP Initialized",
                "ATTEMPTING TO BUY ITEM! Product id: coins_small",
                "Purchasing product asychronously: 'coins_small'",
                "Purchased ID coins_small ",
                "IAP Purchase completed",
            ],
            log.Messages(LogLevel.Info));
        Assert.Single(store.ChargedPurchases);
        Assert.Empty(store.PendingPurchases);
    }

    [Fact]
    public void AConfirmationAfter30Seconds_AnswersFalse_AndThePlayerIsNotCharged()
    {
        Build(Coins);
        var buying = Buy(Coins);

        // The advances of 29.9 s and then 0.2 s land on either side of the 30-second limit: still
        // open at 29.9 s, answered at 30.1 s.
        host.Advance(TimeSpan.FromSeconds(29.9));
        Assert.False(buying.IsCompleted);
        host.Advance(TimeSpan.FromSeconds(0.2));
        Assert.False(Outcome(buying));
        // The timeout reaches the caller as a plain false; the TimeoutException itself appears
        // only in the log.
        Assert.IsType<TimeoutException>(Assert.Single(log.Entries, e => e.Exception != null).Exception);

        // The player confirms at 31 s: with nobody to grant it, the late confirmation is left open, uncharged.
        host.Advance(TimeSpan.FromSeconds(0.9));
        host.Click(overlay.BuyButton!);
        host.Step();

        Assert.Contains("Purchased ID coins_small ", log.Messages(LogLevel.Info));
        Assert.DoesNotContain("IAP Purchase completed", log.Messages(LogLevel.Info));
        Assert.Equal(["IAP Purchase left pending: no purchase waits for coins_small"], log.Messages(LogLevel.Warning));
        Assert.Empty(store.ChargedPurchases);
        Assert.Single(store.PendingPurchases);
    }

    [Fact]
    public void AConfirmationAfter30Seconds_GoesToWhoGrantsLateOnes_AndIsThenChargedOnce()
    {
        Build(Coins);
        var late = new List<string>();
        // This subscription is the one thing that separates this case from the test above: with a
        // listener to grant the product, the store charges the late confirmation instead of
        // leaving it pending.
        manager.LateConfirmed.Subscribe(id =>
        {
            // Granted before the store charges: nothing is charged that was not given.
            Assert.Empty(store.ChargedPurchases);
            late.Add(id);
        });
        var buying = Buy(Coins);
        host.Advance(TimeSpan.FromSeconds(30.1));
        Assert.False(Outcome(buying));

        host.Click(overlay.BuyButton!);
        // The further 31 s is longer than a whole wait, which gives a second grant or a second
        // charge time to show before both are asserted to be single.
        host.Advance(TimeSpan.FromSeconds(31));

        Assert.Equal([Coins], late);
        Assert.Single(store.ChargedPurchases);
        Assert.Empty(store.PendingPurchases);
        Assert.Contains("IAP Purchase confirmed after the wait: coins_small", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void ACancelledPurchase_AnswersFalse_AndTheNextPurchaseCanSucceed()
    {
        Build(Coins, Spins);
        var cancelled = Buy(Coins);
        host.Click(overlay.CancelButton!);

        Assert.False(Outcome(cancelled));
        Assert.Equal(["IAP OnPurchaseFailed! Reason UserCancelled"], log.Messages(LogLevel.Warning));
        // The store's failure reason travels as the message of the logged exception.
        Assert.Equal("UserCancelled", Assert.Single(log.Entries, e => e.Exception != null).Exception!.Message);

        // The same manager and store are used again, so a cancelled purchase that stayed
        // registered as waiting would spoil this one.
        var next = Buy(Spins);
        host.Click(overlay.BuyButton!);

        Assert.True(Outcome(next));
        Assert.Equal([Spins], store.ChargedPurchases.Select(p => p.PurchasedProduct.Id));
    }

    [Theory]
    [InlineData("unknown")]
    [InlineData("retired")]
    public void AProductTheStoreDoesNotSell_AnswersFalse_WithoutAskingThePlayer(string id)
    {
        // The retired id is requested from the store here, so its refusal comes from its
        // availability and not from having been left out of the request. The other id is neither
        // requested nor in the catalogue.
        Build(Coins, "retired");

        Assert.False(Outcome(Buy(id)));
        Assert.Contains("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase", log.Messages(LogLevel.Info));
        Assert.False(overlay.IsShowing);
    }

    [Fact]
    public void AStoreThatFailsToInitialise_StaysUninitialised()
    {
        // The only id requested is missing from the catalogue, so the store has no product to
        // offer and initialisation fails with NoProductsAvailable.
        Build("nothing_the_store_sells");
        host.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal(0, initializedCount);
        Assert.Equal(["IAP OnInitializeFailed NoProductsAvailable"], log.Messages(LogLevel.Error));
        // Coins is in the catalogue, yet buying it is refused because the manager never became
        // initialised.
        Assert.False(Outcome(Buy(Coins)));
        Assert.Contains("BuyProductID FAIL. Not initialized.", log.Messages(LogLevel.Info));
    }
}
