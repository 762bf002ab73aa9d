/*
 * Builds market items, a model and a window template from a few arguments, filling in the rest
 * with defaults. Items go into Model, Window supplies the view side, and Ids reads back the item
 * ids a tab shows, in the order of its views.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.Market;

namespace Qdm.Game.Tests.GameModel.Market;

/// <summary>Market items and a market window on a headless host.</summary>
internal static class MarketFixture
{
    public static readonly Sprite Icon = new("Icon", new Texture2D("icon", 1, 1));

    /// <summary>
    /// Whatever the type or money, the item carries one AdjustSoftCash effect of 1000. A null title
    /// becomes "Item " plus the id, while an empty one is kept.
    /// </summary>
    public static MarketItem Item(
        string id,
        ItemType type = ItemType.Coins,
        MarketMoneyType money = MarketMoneyType.SoftCash,
        float value = 500,
        SpecialOfferType offer = SpecialOfferType.None,
        string postfix = "",
        string? title = null) => new()
        {
            id = id,
            title = title ?? "Item " + id,
            itemType = type,
            sprite = Icon,
            price = new Price { marketMoneyType = money, Value = value },
            specialOfferType = offer,
            effectsList = [new ItemEffect { ItemEffectType = ItemEffectType.AdjustSoftCash, Value = 1000 }],
            currencyPostFix = postfix,
        };

    public static MarketModel Model(params MarketItem[] items) => new() { items = [.. items] };

    /// <summary>
    /// Calling it with no tabs gives the full TabNames, not an empty window.
    /// </summary>
    public static Template<MarketView> Window(params string[] tabs) =>
        MarketViewTemplate.Create(MarketItemViewTemplate.Create(), tabs.Length > 0 ? tabs : MarketViewTemplate.TabNames);

    public static IEnumerable<string> Ids(MarketTabWindow tab) => tab.ItemViews.Select(v => v.Id);
}
