using Qdm.Platform.Engine.Art;
using Quorvane.QDM.Modules.Controllers;

namespace Qdm.Game.Tests.game_flow;

public sealed class GameSceneAssetsTests
{
    [Theory]
    [InlineData("Attack", "Attack")]
    [InlineData("symbols/attack", "Attack")]
    [InlineData("symbols/fruits_3", "Fruits")]
    [InlineData("symbols/everything_10", "Everything")]
    [InlineData("pieces/avatar", "Avatar")]
    public void A_configured_picture_is_the_art_library_sprite_of_its_symbol_or_piece(string configured, string drawn) =>
        Assert.Same(ArtLibrary.Default.Get(drawn), Quorvane.QDM.Modules.UI.Tools.GameArt.Named(configured));

    [Theory]
    [InlineData("symbols/unicorn")]
    [InlineData("symbols/")]
    [InlineData("")]
    public void A_picture_the_art_library_cannot_draw_is_refused(string configured) =>
        Assert.ThrowsAny<Exception>(() => Quorvane.QDM.Modules.UI.Tools.GameArt.Named(configured));

    [Fact]
    public void The_shipped_scene_settings_probe_the_local_network_and_use_the_backend()
    {
        var assets = new GameSceneAssets();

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
    public void An_empty_configuration_where_the_game_needs_values_is_refused_naming_its_file(string asset)
    {
        var folder = Directory.CreateTempSubdirectory("qdm-config-").FullName;
        try
        {
            foreach (var file in Directory.GetFiles(Qdm.Platform.Assets.ConfigAssetLoader.DefaultFolder))
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            var path = Path.Combine(folder, asset + ".json");
            File.WriteAllText(path, "{}");

            var failure = Assert.Throws<Qdm.Platform.Assets.ConfigAssetException>(() => new GameSceneAssets(folder));

            Assert.Contains("\"" + asset + "\" lacks", failure.Message, StringComparison.Ordinal);
            Assert.EndsWith(path, failure.Message, StringComparison.Ordinal);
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
    public void Of_two_unreadable_assets_the_first_in_reading_order_is_told(string first, string later)
    {
        var folder = Directory.CreateTempSubdirectory("qdm-config-").FullName;
        try
        {
            foreach (var file in Directory.GetFiles(Qdm.Platform.Assets.ConfigAssetLoader.DefaultFolder))
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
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
