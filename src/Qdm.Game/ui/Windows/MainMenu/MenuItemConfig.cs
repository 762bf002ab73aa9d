namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>One authored main-menu entry.</summary>
public sealed class MenuItemConfig
{
    public Sprite? icon;

    public string text = "";
}
