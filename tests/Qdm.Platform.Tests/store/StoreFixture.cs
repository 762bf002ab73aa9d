/*
 * Builds a LocalStore over a fixed three-product catalogue and drives it from a test through a
 * headless host. OnMain posts a call to the host's loop and steps once, so the call has run when
 * it returns; Initialize and Buy step a second time for work the first left queued. The store
 * reports to Listener, whose notes a test reads afterwards. Initialize has to come before any
 * check that expects the listener to have heard something.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Store;

namespace Qdm.Platform.Tests.Store;

/// <summary>A local store over a small catalogue on a headless host, with a listener that records what it hears.</summary>
internal sealed class StoreFixture
{
    /// <summary>
    /// These ids repeat the ones in the catalogue's JSON, so both have to change together.
    /// </summary>
    public const string Coins = "coins_small";
    public const string Spins = "spins_small";
    public const string SoldOut = "sold_out";

    public static readonly StoreCatalogue Catalogue = StoreCatalogue.Parse("""
        {
          "StoreName": "Test Store",
          "Products": [
            { "Id": "coins_small", "Title": "Coins", "Description": "25,000 coins", "Price": 0.99, "CurrencyCode": "EUR", "PriceText": "0,99 €" },
            { "Id": "spins_small", "Title": "Spins", "Price": 1.99, "CurrencyCode": "EUR" },
            { "Id": "sold_out", "Title": "Gone", "Price": 5, "CurrencyCode": "EUR", "Available": false }
          ]
        }
        """);

    /// <summary>
    /// The factory receives Host so that its dialogs can share the store's loop. Host and Dialogs
    /// are set by property initializers, which C# runs before this body. With no factory, or one
    /// that returns null, the store gets the scripted Dialogs.
    /// </summary>
    public StoreFixture(Func<HeadlessHost, IPurchaseDialogs>? dialogs = null)
    {
        Store = new LocalStore(Catalogue, dialogs?.Invoke(Host) ?? Dialogs);
    }

    public HeadlessHost Host { get; } = new();

    public ScriptedPurchaseDialogs Dialogs { get; } = new();

    public LocalStore Store { get; }

    public RecordingStoreListener Listener { get; } = new();

    /// <summary>Runs the call on the main thread, as the game makes it.</summary>
    public void OnMain(Action call)
    {
        Host.Loop.Context.Post(_ => call(), null);
        Host.Step();
    }

    public void Initialize(params string[] ids)
    {
        var configuration = new StoreConfiguration();
        foreach (var id in ids) configuration.AddConsumable(id);
        OnMain(() => Store.Initialize(Listener, configuration));
        Host.Step();
    }

    /// <summary>
    /// The product is looked up inside the posted call. The "!" checks nothing at run time, so an
    /// id without a product goes on as null.
    /// </summary>
    public void Buy(string id)
    {
        OnMain(() => Store.InitiatePurchase(Store.Products.WithId(id)!));
        Host.Step();
    }
}

internal sealed class RecordingStoreListener : IStoreListener
{
    public List<string> Heard { get; } = [];

    /// <summary>
    /// Stays null until OnInitialized has run, so a failed initialization leaves it null.
    /// </summary>
    public IStoreController? Controller { get; private set; }

    public IStoreExtensions? Extensions { get; private set; }

    public Func<Purchase, PurchaseProcessingResult> Process { get; set; } = _ => PurchaseProcessingResult.Complete;

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        Controller = controller;
        Extensions = extensions;
        Heard.Add("initialized");
    }

    public void OnInitializeFailed(InitializationFailureReason reason) => Heard.Add("init failed " + reason);

    public PurchaseProcessingResult ProcessPurchase(Purchase purchase)
    {
        // Noted before Process runs, so the entry is there even when a test's Process throws.
        Heard.Add("purchased " + purchase.PurchasedProduct.Id);
        return Process(purchase);
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) => Heard.Add("failed " + product.Id + " " + reason);
}
