using Quorvane.QDM.Modules.UI.Animations;
using R3;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The PvP preloader that covers the screen while a raid is prepared.</summary>
public sealed class PreloaderUIModel
{
    public ReactiveProperty<bool> IsActive { get; } = new(false);

    public UIAnimationModel AnimationModel { get; } = new();
}
