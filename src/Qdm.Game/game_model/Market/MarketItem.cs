namespace Quorvane.QDM.Modules.Market;

/// <summary>
/// One item of the market's catalogue. The id of an item priced in real currency is its store product id;
/// the store's localized price and currency code are written into <see cref="Price"/> and
/// <see cref="CurrencyPostFix"/> once the store is ready.
/// </summary>
public sealed class MarketItem : IMarketItem
{
    public string id = "";
    public string title = "";
    public ItemType itemType;
    public Sprite? sprite;
    public Price price = new();
    public SpecialOfferType specialOfferType;
    public List<ItemEffect> effectsList = [];
    public string currencyPostFix = "";

    public string Id => id;

    public string Title
    {
        get => title;
        set => title = value;
    }

    public Sprite? Sprite => sprite;

    public Price Price
    {
        get => price;
        set => price = value;
    }

    public SpecialOfferType SpecialOfferType
    {
        get => specialOfferType;
        set => specialOfferType = value;
    }

    public ItemType ItemType
    {
        get => itemType;
        set => itemType = value;
    }

    public IReadOnlyList<ItemEffect> EffectsList => effectsList;

    public string CurrencyPostFix
    {
        get => currencyPostFix;
        set => currencyPostFix = value;
    }
}
