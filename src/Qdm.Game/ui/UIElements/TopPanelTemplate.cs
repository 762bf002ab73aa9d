using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.UIElements;

/// <summary>The top bar: shop button, the name label, crowns, soft cash and the menu button.</summary>
public static class TopPanelTemplate
{
    public const string Name = "TopPanel";

    public static Template<TopPanel> Create() =>
        Template<TopPanel>.UI(Name, root =>
        {
            var art = ArtLibrary.Default;
            HudCanvas.Add(root, sortingOrder: 10);
            var t = root.Transform;
            var bar = Widgets.Panel(t, "Bar", new Vector2(0, 320), new Vector2(1280, 80), art.Get("Panel"));
            bar.RaycastTarget = false;
            var shop = Widgets.Button(t, "ShopButton", "SHOP", new Vector2(-550, 320), new Vector2(150, 60), art.Get("ButtonGreen"));

            var nameObject = Widgets.Rect(t, "NameView", new Vector2(-290, 320), new Vector2(320, 60));
            var nameText = Widgets.Label(nameObject, "Name", "", Vector2.Zero, new Vector2(320, 60), 28);
            var nameView = nameObject.SceneObject.AddComponent<NameView>(v => v.nameText = nameText);

            Widgets.Label(t, "CrownsCaption", "CROWNS", new Vector2(90, 340), new Vector2(160, 22), 16, color: Color.FromBytes(247, 220, 111));
            var crowns = Widgets.Label(t, "CrownsCount", "0", new Vector2(90, 310), new Vector2(160, 36), 30);

            var coin = Widgets.Panel(t, "Coin", new Vector2(250, 320), new Vector2(48, 48), art.Get("Coin"));
            coin.RaycastTarget = false;
            var cash = Widgets.Label(t, "SoftCash", "0", new Vector2(370, 320), new Vector2(180, 48), 30, TextAlignment.MiddleLeft);

            var menu = Widgets.Button(t, "MenuButton", "MENU", new Vector2(550, 320), new Vector2(150, 60), art.Get("ButtonBlue"));
            return root.AddComponent<TopPanel>(p =>
            {
                p.shopButton = shop;
                p.menuButton = menu;
                p.nameView = nameView;
                p.crownsCountText = crowns;
                p.softCashText = cash;
            });
        });
}
