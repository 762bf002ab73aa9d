namespace Quorvane.QDM.Modules.UI.Animations;

/// <summary>The configuration asset naming, per animation, the animator parameter and the state that ends it.</summary>
public sealed class UIAnimationConfig
{
    public const string DefaultAssetName = "UIAnimationConfig";

    public List<AnimationInfo> AnimationTriggers = [];
}
