/*
 * Builds the template of a market row: a 940 by 96 panel with its parts laid out around the
 * centre, and a MarketItemView that refers to them. The texts that depend on the item start empty
 * and the tags start hidden. MarketTabWindow instantiates a copy per item, fills it and switches
 * on the marker and tag the item needs. The background and pictures take no raycasts, so they
 * don't catch the pointer.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.Market;

/// <summary>A market row: icon, description, the two offer tags, the price with its marker, and BUY.</summary>
public static class MarketItemViewTemplate
{
    public const string Name = "MarketItemView";
    public const float RowHeight = 96;

    private static readonly Color DarkText = Color.FromBytes(52, 40, 24);

    public static Template<MarketItemView> Create() =>
        Template<MarketItemView>.UI(Name, root =>
        {
            var art = ArtLibrary.Default;
            var t = root.Transform;
            root.RectTransform.SizeDelta = new Vector2(940, RowHeight);
            root.AddComponent<Image>(i =>
            {
                i.Sprite = art.Get("PanelLight");
                i.Type = ImageType.Sliced;
                i.RaycastTarget = false;
            });

            // The coin is only a start picture: GenerateItemViews puts the item's own sprite here.
            // PreserveAspect below keeps a sprite that isn't square from being stretched to 76 by
            // 76.
            var icon = Widgets.Panel(t, "Icon", new Vector2(-410, 0), new Vector2(76, 76), art.Get("Coin"));
            icon.RaycastTarget = false;
            icon.PreserveAspect = true;
            var description = Widgets.Label(t, "Description", "", new Vector2(-170, -6), new Vector2(380, 70), 28, TextAlignment.MiddleLeft, DarkText);
            var bestValue = Tag(t, "TagBestValue", "BEST VALUE", art.Get("ButtonRed"));
            var mostPopular = Tag(t, "TagMostPopular", "MOST POPULAR", art.Get("ButtonBlue"));

            // Coin, crystal and currency postfix share the place right of the price, as a price
            // has one money type. GenerateItemViews switches all three off, then the matching one
            // on.
            var coin = Widgets.Panel(t, "Coin", new Vector2(318, 0), new Vector2(44, 44), art.Get("Coin"));
            coin.RaycastTarget = false;
            var crystal = Widgets.Panel(t, "Crystal", new Vector2(318, 0), new Vector2(44, 44), MarketArt.Crystal);
            crystal.RaycastTarget = false;
            // Right-aligned, so prices of different lengths end at the same x, 235 + 55 = 290,
            // just before the coin or crystal, whose left edge is at 318 - 22 = 296.
            var price = Widgets.Label(t, "Price", "", new Vector2(235, 0), new Vector2(110, 50), 30, TextAlignment.MiddleRight, DarkText);
            var postfix = Widgets.Label(t, "CurrencyPostfix", "", new Vector2(330, 0), new Vector2(70, 50), 22, TextAlignment.MiddleLeft, DarkText);
            var buy = Widgets.Button(t, "BuyButton", "BUY", new Vector2(415, 0), new Vector2(90, 64), art.Get("ButtonGreen"));

            return root.AddComponent<MarketItemView>(v =>
            {
                v.buyButton = buy;
                v.iconImage = icon;
                v.priceText = price;
                v.descriptionText = description;
                v.tagBestValue = bestValue;
                v.tagMostPopular = mostPopular;
                v.coinObject = coin.SceneObject;
                v.crystalObject = crystal.SceneObject;
                v.usdPostfixText = postfix;
            });
        });

    /// <summary>
    /// Both tags get the same place, which works because an item has a single SpecialOfferType and
    /// so shows one of them at most. A tag starts hidden until GenerateItemViews switches it on.
    /// </summary>
    private static SceneObject Tag(Transform parent, string name, string text, Sprite sprite)
    {
        var tag = Widgets.Panel(parent, name, new Vector2(80, 26), new Vector2(150, 30), sprite);
        tag.RaycastTarget = false;
        Widgets.Label(tag.Transform, "Label", text, Vector2.Zero, new Vector2(150, 30), 16);
        tag.SceneObject.SetActive(false);
        return tag.SceneObject;
    }
}
