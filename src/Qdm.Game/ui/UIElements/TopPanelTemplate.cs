using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.Market;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.UIElements;

/// <summary>
/// The top bar: shop button, crowns, soft cash and the menu button; and the player's name label, which sits
/// beside the bar on the same canvas so that it can be shown while the bar is hidden (on the shield screen).
/// </summary>
public static class TopPanelTemplate
{
    public const string Name = "TopPanel";

    public static Template<TopPanel> Create() =>
        Template<TopPanel>.UI(Name, root =>
        {
            var art = ArtLibrary.Default;
            TemplateCanvas.Hud(root, 10);
            var panel = Widgets.Rect(root.Transform, "Panel", Vector2.Zero, Vector2.Zero);
            panel.Stretch();
            var bar = Widgets.Panel(panel, "Bar", new Vector2(0, 320), new Vector2(1280, 80), art.Get("Panel"));
            bar.RaycastTarget = false;
            var shop = Widgets.Button(panel, "ShopButton", "SHOP", new Vector2(-550, 320), new Vector2(150, 60), art.Get("ButtonGreen"));

            Widgets.Label(panel, "CrownsCaption", "CROWNS", new Vector2(90, 340), new Vector2(160, 22), 16, color: Color.FromBytes(247, 220, 111));
            var crowns = Widgets.Label(panel, "CrownsCount", "0", new Vector2(90, 310), new Vector2(160, 36), 30);

            var coin = Widgets.Panel(panel, "Coin", new Vector2(250, 320), new Vector2(48, 48), art.Get("Coin"));
            coin.RaycastTarget = false;
            var cash = Widgets.Label(panel, "SoftCash", "0", new Vector2(370, 320), new Vector2(180, 48), 30, TextAlignment.MiddleLeft);

            // Some market items are priced in crystals: the player sees what he holds before he buys.
            var crystal = Widgets.Panel(panel, "Crystal", new Vector2(-130, 320), new Vector2(40, 40), MarketArt.Crystal);
            crystal.RaycastTarget = false;
            var crystals = Widgets.Label(panel, "HardCash", "0", new Vector2(-30, 320), new Vector2(150, 48), 30, TextAlignment.MiddleLeft);

            var menu = Widgets.Button(panel, "MenuButton", "MENU", new Vector2(550, 320), new Vector2(150, 60), art.Get("ButtonBlue"));

            var nameObject = Widgets.Panel(root.Transform, "NameView", new Vector2(0, 232), new Vector2(420, 56), art.Get("Panel"));
            nameObject.RaycastTarget = false;
            var nameText = Widgets.Label(nameObject.Transform, "Name", "", Vector2.Zero, new Vector2(400, 56), 30);
            var nameView = nameObject.SceneObject.AddComponent<NameView>(v => v.nameText = nameText);

            return panel.SceneObject.AddComponent<TopPanel>(p =>
            {
                p.shopButton = shop;
                p.menuButton = menu;
                p.nameView = nameView;
                p.crownsCountText = crowns;
                p.softCashText = cash;
                p.hardCashText = crystals;
            });
        });
}
