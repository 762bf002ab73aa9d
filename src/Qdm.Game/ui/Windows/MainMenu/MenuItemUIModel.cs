using Qdm.Platform.Reactive;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>One main-menu entry: its picture, its text and its click.</summary>
public sealed class MenuItemUIModel(Sprite? icon, string text)
{
    public Sprite? Icon { get; } = icon;

    public string Text { get; } = text;

    public OrderedCommand OnButtonClick { get; } = new();
}
