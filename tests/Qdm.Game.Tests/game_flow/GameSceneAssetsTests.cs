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
        Assert.Same(ArtLibrary.Default.Get(drawn), GameSceneAssets.SpriteNamed(configured));

    [Theory]
    [InlineData("symbols/unicorn")]
    [InlineData("symbols/")]
    [InlineData("")]
    public void A_picture_the_art_library_cannot_draw_is_refused(string configured) =>
        Assert.ThrowsAny<Exception>(() => GameSceneAssets.SpriteNamed(configured));

    [Fact]
    public void The_shipped_scene_settings_probe_the_local_network_and_use_the_backend()
    {
        var assets = new GameSceneAssets();

        Assert.Equal(Qdm.Platform.SocialNetwork.SocialNetworkConfig.Load().WebRootUri.AbsoluteUri, assets.Scene.connectivityProbeAddress);
        Assert.False(assets.Scene.useFakeUserData);
        Assert.Equal("", assets.Scene.enemyDbKeyForAttack);
        Assert.NotSame(assets.UserData, assets.FakeEnemyUserData);
    }
}
