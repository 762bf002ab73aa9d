/*
 * Builds an entry from a single button: the button's own label is moved aside for the text, a
 * picture goes on its left, and all three are handed to a MenuItemView, which fills them from a
 * model later.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Builds one main-menu entry: a button with the entry's picture and text.</summary>
public static class MenuItemTemplate
{
    public const string Name = "MenuItem";

    public static Template<MenuItemView> Create() => Template<MenuItemView>.UI(Name, root =>
    {
        root.RectTransform.SizeDelta = new Vector2(300, 72);
        var button = WindowLayout.Button(root.Transform, "Button", "", Vector2.Zero, new Vector2(300, 72), "ButtonBlue");
        button.RectTransform.Stretch();
        // The button is made with no caption and its "Label" child is reused; a button without
        // that child fails here with a null reference.
        var label = button.Transform.Find("Label")!.SceneObject.GetComponent<Qdm.Platform.Engine.UI.TextLabel>()!;
        label.RectTransform.AnchoredPosition = new Vector2(30, 0);
        label.RectTransform.SizeDelta = new Vector2(210, 60);
        label.FontSize = 26;
        var icon = WindowLayout.Picture(button.Transform, "Icon", "Coin", new Vector2(-110, 0), new Vector2(52, 52));
        icon.Color = Color.White;
        return root.AddComponent<MenuItemView>(v =>
        {
            v.button = button;
            v.text = label;
            v.icon = icon;
        });
    });
}
