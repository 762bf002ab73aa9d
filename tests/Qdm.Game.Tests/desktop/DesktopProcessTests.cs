/*
 * Checks which parts DesktopProcess.Compose puts into a process, with and without overrides. Each
 * test composes one process over a real store file and a local social network, both built in the
 * constructor and run on a headless host. The overrides are then proved by use: a login and a
 * purchase are started on the main thread, the host runs until their callbacks arrive, and the
 * scripted dialogs must have been asked.
 */
using Qdm.Platform.Ads;
using Qdm.Platform.Auth;
using Qdm.Platform.Engine;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Platform.Settings;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Store;
using Qdm.Platform.Tasks;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Desktop;

namespace Qdm.Game.Tests.Desktop;

/// <summary>The one place a process is composed: the window's own parts, or the ones a test bed puts in their place.</summary>
public sealed class DesktopProcessTests : IDisposable
{
    /// <summary>
    /// Has to be a product of the loaded store catalogue, because the purchase looks it up by this
    /// id.
    /// </summary>
    private const string Coins = "com.quorvane.qdm.coins_small";

    /// <summary>
    /// Holds the store, the sign-in file and the analytics of one test, so tests do not see each
    /// other's data.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("qdm-process-").FullName;
    private readonly HeadlessHost host = new();
    private readonly RealtimeDatabaseStore store;
    private readonly LocalSocialNetwork network;
    private GameProcess? process;

    public DesktopProcessTests()
    {
        store = RealtimeDatabaseStore.Open(Path.Combine(folder, "store.sqlite"), host.Clock, new SeededRandomSource(1));
        network = LocalSocialNetwork.FromAssets(SocialNetworkConfig.Load(), host.Clock);
    }

    /// <summary>
    /// The order matters: the process's web part goes before the store beneath it, and the store
    /// must let go of its file before the folder is deleted. The process is null if composing
    /// failed.
    /// </summary>
    public void Dispose()
    {
        process?.Web.Dispose();
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Keeps the process in the field for Dispose. Settings live in memory and the application is a
    /// recording one, so a test leaves nothing behind outside its folder.
    /// </summary>
    private GameProcess Compose(DesktopProcess.Overrides? overrides) => process = DesktopProcess.Compose(
        host.Scene,
        DesktopProcess.Embedded(host.Loop, store, network, () => new LocalAuthClient(Path.Combine(folder, "auth.json"), network, new SeededRandomSource(2))),
        SocialNetworkConfig.Load(),
        new InMemorySettingsStore(),
        AdMediationConfig.Load(),
        StoreCatalogue.Load(),
        new GameFlow.RecordingApplication(),
        new SeededRandomSource(1),
        host.Clock,
        analyticsFolder: Path.Combine(folder, "analytics"),
        overrides: overrides);

    // The game's calls run on the main thread, where the clients call it back.
    private void OnMain(Action call) => host.Loop.Context.Post(_ => call(), null);

    /// <summary>
    /// Includes inactive objects, since an overlay with no dialog up may be inactive; null
    /// therefore means that none was made.
    /// </summary>
    private T? Overlay<T>()
        where T : Component => host.Scene.FindObjectOfType<T>(includeInactive: true);

    [Fact]
    public void WithoutOverrides_TheWindowsOwnParts_TheDialogOverlaysInTheScene_TheBrowser_AndThePool()
    {
        var process = Compose(null);

        Assert.NotNull(Overlay<PurchaseConfirmOverlay>());
        Assert.NotNull(Overlay<SocialDialogOverlay>());
        Assert.IsType<SystemUrlOpener>(process.UrlOpener);
        Assert.Same(ThreadPoolWorker.Instance, process.Worker);
    }

    [Fact]
    public void EachOverride_TakesThePlaceOfTheWindowsPart_AndNoOverlayIsMadeForADialogThatIsScripted()
    {
        var social = new ScriptedSocialDialogs();
        var purchases = new ScriptedPurchaseDialogs();
        var browser = new RecordingUrlOpener();
        var process = Compose(new() { SocialDialogs = social, PurchaseDialogs = purchases, UrlOpener = browser, Worker = host.Worker });

        // The absence is checked as well as the replacement: an overlay made beside a scripted
        // dialog would be a second one in the scene.
        Assert.Null(Overlay<PurchaseConfirmOverlay>());
        Assert.Null(Overlay<SocialDialogOverlay>());
        Assert.Same(browser, process.UrlOpener);
        Assert.Same(host.Worker, process.Worker);

        // The social network's client asks the scripted dialogs for the login.
        SocialLoginResult? login = null;
        // The login is asked for inside Init's callback, as it needs the network to be ready.
        OnMain(() => process.SocialNetwork.Init(() => process.SocialNetwork.LogInWithReadPermissions(["user_friends"], result => login = result)));
        host.RunUntil(() => login != null, "the social login");
        Assert.Single(social.ShownOf<LoginDialog>());

        // The store confirms its purchases on the scripted dialogs.
        var listener = new Listener();
        OnMain(() => process.Store().Initialize(listener, StoreWith(Coins)));
        // The controller arrives only through the listener, so the purchase has to wait for it.
        host.RunUntil(() => listener.Controller != null, "the store ready");
        OnMain(() => listener.Controller!.InitiatePurchase(listener.Controller.Products.WithId(Coins)!));
        host.RunUntil(() => listener.Purchased != null, "the purchase");
        // Exactly one dialog was shown and it named the product; the listener then received the
        // same id.
        Assert.Equal(Coins, Assert.Single(purchases.Shown).ProductId);
        Assert.Equal(Coins, listener.Purchased);
    }

    private static StoreConfiguration StoreWith(string product)
    {
        var configuration = new StoreConfiguration();
        configuration.AddConsumable(product);
        return configuration;
    }

    /// <summary>
    /// Keeps what the store reports for the test to wait on. A failed start throws, while a failed
    /// purchase is ignored and leaves Purchased null, so the wait for it is not met.
    /// </summary>
    private sealed class Listener : IStoreListener
    {
        public IStoreController? Controller { get; private set; }

        public void OnInitialized(IStoreController controller, IStoreExtensions extensions) => Controller = controller;

        public void OnInitializeFailed(InitializationFailureReason reason) => throw new InvalidOperationException("The store failed: " + reason);

        public string? Purchased { get; private set; }

        public PurchaseProcessingResult ProcessPurchase(Purchase purchase)
        {
            Purchased = purchase.PurchasedProduct.Id;
            return PurchaseProcessingResult.Complete;
        }

        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
        {
        }
    }
}
