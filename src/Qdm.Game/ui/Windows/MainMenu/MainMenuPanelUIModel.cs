using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.UI.Animations;
using R3;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The slide-in main menu: open or closed, its back button, its entries and its animations.</summary>
public sealed class MainMenuPanelUIModel
{
    public ReactiveProperty<bool> IsActive { get; } = new(false);

    public OrderedCommand BtnBackOnClick { get; } = new();

    public List<MenuItemUIModel> MenuItems { get; } = [];

    public UIAnimationModel UIAnimationModel { get; } = new();
}
