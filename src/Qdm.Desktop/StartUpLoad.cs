using Qdm.Platform.Ads;
using Qdm.Platform.Analytics;
using Qdm.Platform.Assets;
using Qdm.Platform.Auth;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Hosted;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Store;
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

namespace Qdm.Desktop;

/// <summary>
/// What the game is made of and what this machine gives it, read off the main thread while the window shows
/// the loader: the configuration, the game's folders, the sign-in and the store, looked at in that order. The
/// first fault found ends the reading, and what comes after it is not touched, so nothing is written over.
/// </summary>
internal sealed class StartUpLoad
{
    private StartUpLoad(StartUpFailureException failure) => Failure = failure;

    private StartUpLoad(
        GameSceneAssets assets, SocialNetworkConfig social, AdMediationConfig ads, StoreCatalogue catalogue, LocalSocialNetwork? network,
        LocalAuthClient? auth, RealtimeDatabaseStore? store, HostedBackend? server)
    {
        Assets = assets;
        SocialConfig = social;
        Ads = ads;
        Catalogue = catalogue;
        Network = network;
        Auth = auth;
        Store = store;
        Server = server;
    }

    /// <summary>The fault that stopped the start; null when everything below is there.</summary>
    public StartUpFailureException? Failure { get; }

    public GameSceneAssets? Assets { get; }

    public SocialNetworkConfig? SocialConfig { get; }

    public AdMediationConfig? Ads { get; }

    public StoreCatalogue? Catalogue { get; }

    public LocalSocialNetwork? Network { get; }

    public LocalAuthClient? Auth { get; }

    public RealtimeDatabaseStore? Store { get; }

    /// <summary>The server's clients, in place of the local sign-in and store, when the game plays on a server.</summary>
    public HostedBackend? Server { get; }

    /// <summary>
    /// Reads it all; with <paramref name="server"/>, connects to it in place of the local sign-in and store. Any
    /// error other than a fault of the machine or its files is the game's own and is thrown.
    /// <paramref name="random"/> draws the new accounts' ids and the store's push keys.
    /// </summary>
    public static StartUpLoad Run(TimeProvider time, IRandomSource random, Func<HostedBackend>? server = null)
    {
        GameSceneAssets assets;
        SocialNetworkConfig socialConfig;
        AdMediationConfig ads;
        StoreCatalogue catalogue;
        try
        {
            // The platform's files are read beside the game's; a fault of the game's is still told first.
            var platform = Task.Run(() => (SocialNetworkConfig.Load(), AdMediationConfig.Load(), StoreCatalogue.Load()));
            assets = new GameSceneAssets();
            // The configuration only names the code-drawn art: it is painted on the thread pool from here on,
            // while the window comes up, so that the main thread finds it done.
            Unawaited.Start(() => Task.Run(PaintArt), "painting the art");
            (socialConfig, ads, catalogue) = platform.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is ConfigAssetException or InvalidDataException)
        {
            return new StartUpLoad(StartUpFailureException.From(e)!);
        }

        var analyticsFolder = AnalyticsPaths.DefaultFolder();
        if (MachineChecks.DataFolder(Path.GetDirectoryName(analyticsFolder)!, analyticsFolder) is { } folderFault)
            return new StartUpLoad(folderFault);

        try
        {
            if (server != null) return new StartUpLoad(assets, socialConfig, ads, catalogue, null, null, null, server());
            var network = LocalSocialNetwork.FromAssets(socialConfig, time);
            var auth = new LocalAuthClient(LocalAuthClient.DefaultStateFilePath(), network, random);
            return new StartUpLoad(assets, socialConfig, ads, catalogue, network, auth, RealtimeDatabaseStore.OpenDefault(time, random), null);
        }
        catch (Exception e) when (StartUpFailureException.From(e) is { } failure)
        {
            return new StartUpLoad(failure);
        }
    }

    private static void PaintArt()
    {
        ArtLibrary.Default.PaintAll();
        SlotMachineArt.PaintMade();
    }
}
