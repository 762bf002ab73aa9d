/*
 * Loads the shipped animation configuration and looks up each UIAnimation value through the same
 * helper that playback uses, so an enum value added without a record fails here.
 */
using Qdm.Platform.Assets;
using Quorvane.QDM.Modules.UI.Animations;

namespace Qdm.Game.Tests.UI.Animations;

public sealed class UIAnimationConfigTests
{
    [Fact]
    public void TheShippedAsset_NamesAParameterAndAStateForEveryAnimation()
    {
        var config = new ConfigAssetLoader().Load<UIAnimationConfig>(UIAnimationConfig.DefaultAssetName);

        foreach (var type in Enum.GetValues<UIAnimation>())
        {
            // A missing record makes the lookup itself throw; the assertions below catch records
            // with blank names.
            var info = AnimationHelper.AnimationInfoProvider(config, type);
            Assert.False(string.IsNullOrEmpty(info.TriggerName), type + " has no parameter");
            Assert.False(string.IsNullOrEmpty(info.StateName), type + " has no state");
        }
        Assert.Equal("PvpPreloaderFadeOut", AnimationHelper.AnimationInfoProvider(config, UIAnimation.PvpPreloaderFadeOut).StateName);
    }
}
