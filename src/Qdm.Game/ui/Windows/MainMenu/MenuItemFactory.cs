using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Makes main-menu entries from the entry template.</summary>
public sealed class MenuItemFactory(Template<MenuItemView> item) : IMenuItemFactory
{
    public MenuItemView GetMenuItem(Transform parent) => parent.Scene.Instantiate(item, parent);
}
