/*
 * Checks that configured picture names resolve to the art library's own sprites or throw, and that
 * GameSceneAssets reads its settings from a folder of JSON files and reports a bad one precisely.
 * The picture tests call GameArt.Named directly. The failure tests copy the default configuration
 * into a fresh temporary folder, spoil one or two files there, then construct GameSceneAssets on
 * that copy and inspect the ConfigAssetException.
 */
using Qdm.Platform.Engine.Art;
using Quorvane.QDM.Modules.Controllers;

namespace Qdm.Game.Tests.GameFlow;

public sealed class GameSceneAssetsTests
{
    /// <summary>
    /// Assert.Same compares references, so an equal copy of the sprite would fail. Folder, number
    /// suffix and letter case must not matter: "symbols/fruits_3" has to yield the very object held
    /// under "Fruits".
    /// </summary>
    [Theory]
    [InlineData("Attack", "Attack")]
    [InlineData("symbols/attack", "Attack")]
    [InlineData("symbols/fruits_3", "Fruits")]
    [InlineData("symbols/everything_10", "Everything")]
    [InlineData("pieces/avatar", "Avatar")]
    public void AConfiguredPictureIsTheArtLibrarySpriteOfItsSymbolOrPiece(string configured, string drawn) =>
        Assert.Same(ArtLibrary.Default.Get(drawn), Quorvane.QDM.Modules.UI.Tools.GameArt.Named(configured));

    /// <summary>
    /// ThrowsAny accepts any exception type, so callers get no promise about which one is thrown.
    /// </summary>
    [Theory]
    [InlineData("symbols/unicorn")]
    [InlineData("symbols/")]
    [InlineData("")]
    public void APictureTheArtLibraryCannotDrawIsRefused(string configured) =>
        Assert.ThrowsAny<Exception>(() => Quorvane.QDM.Modules.UI.Tools.GameArt.Named(configured));

    [Fact]
    public void TheShippedSceneSettingsProbeTheLocalNetworkAndUseTheBackend()
    {
        var assets = new GameSceneAssets();

        // The expected address is loaded from the social network configuration, so both settings
        // must move together.
        Assert.Equal(Qdm.Platform.SocialNetwork.SocialNetworkConfig.Load().WebRootUri.AbsoluteUri, assets.Scene.connectivityProbeAddress);
        Assert.False(assets.Scene.useFakeUserData);
        Assert.Equal("", assets.Scene.enemyDbKeyForAttack);
        Assert.NotSame(assets.UserData, assets.FakeEnemyUserData);
    }

    [Theory]
    [InlineData("GameSceneConfig")]
    [InlineData("UserDataConfig")]
    [InlineData("FakeEnemyUserDataConfig")]
    [InlineData("WindowConfig")]
    [InlineData("EffectsConfig")]
    [InlineData("UIElementsConfig")]
    [InlineData("SlotMachinesConfig")]
    [InlineData("PvpUIConfig")]
    [InlineData("MarketConfig")]
    public void AnEmptyConfigurationWhereTheGameNeedsValuesIsRefusedNamingItsFile(string asset)
    {
        var folder = Directory.CreateTempSubdirectory("qdm-config-").FullName;
        try
        {
            // The full set is copied so that the planted fault is the only one the loader can
            // meet.
            foreach (var file in Directory.GetFiles(Qdm.Platform.Assets.ConfigAssetLoader.DefaultFolder))
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            var path = Path.Combine(folder, asset + ".json");
            // An empty object is still valid JSON, so the failure has to come from the check for
            // missing values, not from parsing.
            File.WriteAllText(path, "{}");

            var failure = Assert.Throws<Qdm.Platform.Assets.ConfigAssetException>(() => new GameSceneAssets(folder));

            Assert.Contains("\"" + asset + "\" lacks", failure.Message, StringComparison.Ordinal);
            Assert.EndsWith(path, failure.Message, StringComparison.Ordinal);
            // A failed load must leave the file as it was, not fill in defaults.
            Assert.Equal("{}", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The assets are read side by side: of two unreadable files, the one read first in turn is still the one told.
    [Theory]
    [InlineData("GameSceneConfig", "MarketConfig")]
    [InlineData("RewardConfig", "UserDataConfig")]
    [InlineData("WindowConfig", "EffectsConfig")]
    public void OfTwoUnreadableAssetsTheFirstInReadingOrderIsTold(string first, string later)
    {
        var folder = Directory.CreateTempSubdirectory("qdm-config-").FullName;
        try
        {
            foreach (var file in Directory.GetFiles(Qdm.Platform.Assets.ConfigAssetLoader.DefaultFolder))
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            // The text stops after the colon, so parsing itself fails.
            File.WriteAllText(Path.Combine(folder, first + ".json"), "{ \"broken\": ");
            File.WriteAllText(Path.Combine(folder, later + ".json"), "{ \"broken\": ");

            var failure = Assert.Throws<Qdm.Platform.Assets.ConfigAssetException>(() => new GameSceneAssets(folder));

            Assert.Equal(Path.Combine(folder, first + ".json"), failure.Path);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
