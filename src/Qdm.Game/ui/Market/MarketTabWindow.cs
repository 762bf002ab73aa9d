using System.Globalization;
using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.Market;

/// <summary>The list of one market tab: it makes one item view per item under its content.</summary>
public sealed class MarketTabWindow : Component
{
    public Transform? content;
    public Template<MarketItemView>? itemViewTemplate;

    private List<MarketItemView> itemViews = [];

    public IReadOnlyList<MarketItemView> ItemViews => itemViews;

    /// <summary>Replaces the item views it made before by one view per item, in order.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An item's price is in no money type the market knows.</exception>
    public void GenerateItemViews(List<MarketItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var template = itemViewTemplate ?? throw new InvalidOperationException(Name + " has no item view template.");
        var parent = content ?? Transform;
        foreach (var old in itemViews)
        {
            if (!IsMissing(old)) Scene.Destroy(old.SceneObject);
        }

        itemViews = [];
        foreach (var item in items)
        {
            var money = item.Price.marketMoneyType;
            // Checked before the copy is made, so a bad item leaves no half-drawn row behind.
            if (!Enum.IsDefined(money))
                throw new ArgumentOutOfRangeException(nameof(items), money, "Market item " + item.Id + " has a price in no known money type.");

            var view = Scene.Instantiate(template, parent);
            view.Id = item.Id;
            view.IconImage.Sprite = item.Sprite;
            view.CoinObject.SetActive(false);
            view.CrystalObject.SetActive(false);
            view.UsdPostfixText.SceneObject.SetActive(false);
            view.PriceText.Text = item.Price.Value.ToString(CultureInfo.CurrentCulture);
            switch (money)
            {
                case MarketMoneyType.SoftCash:
                    view.CoinObject.SetActive(true);
                    break;
                case MarketMoneyType.HardCash:
                    view.CrystalObject.SetActive(true);
                    break;
                case MarketMoneyType.Currency:
                    view.UsdPostfixText.SceneObject.SetActive(true);
                    view.UsdPostfixText.Text = item.CurrencyPostFix;
                    break;
            }

            view.TagBestValue.SetActive(item.SpecialOfferType == SpecialOfferType.BestValue);
            view.TagMostPopular.SetActive(item.SpecialOfferType == SpecialOfferType.MostPopular);
            view.DescriptionText.Text = item.Title;
            itemViews.Add(view);
        }
    }
}
