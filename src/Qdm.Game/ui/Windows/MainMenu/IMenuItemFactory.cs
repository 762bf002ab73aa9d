using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Makes main-menu entries under a parent.</summary>
public interface IMenuItemFactory
{
    MenuItemView GetMenuItem(Transform parent);
}
