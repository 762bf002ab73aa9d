/*
 * Holds references to the parts of one market row and the id of the item it shows. The fields are
 * nullable because they are filled after the component is created; the properties pass them
 * through Part, which throws instead of handing out null. MarketTabWindow fills the row through
 * these properties, and MarketView reads Id when the buy button is pressed.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.Market;

/// <summary>One row of a market tab: icon, description, offer tags, price with its marker, and the buy button.</summary>
public sealed class MarketItemView : Component, IMarketItemView
{
    public string id = "";
    public Button? buyButton;
    public Image? iconImage;
    public TextLabel? priceText;
    public TextLabel? descriptionText;
    public SceneObject? tagBestValue;
    public SceneObject? tagMostPopular;
    public SceneObject? coinObject;
    public SceneObject? crystalObject;
    public TextLabel? usdPostfixText;

    public string Id
    {
        get => id;
        set => id = value;
    }

    public Button BuyButton => Part(buyButton, nameof(buyButton));

    public Image IconImage => Part(iconImage, nameof(iconImage));

    public TextLabel PriceText => Part(priceText, nameof(priceText));

    public TextLabel DescriptionText => Part(descriptionText, nameof(descriptionText));

    public SceneObject TagBestValue => Part(tagBestValue, nameof(tagBestValue));

    public SceneObject TagMostPopular => Part(tagMostPopular, nameof(tagMostPopular));

    public SceneObject CoinObject => Part(coinObject, nameof(coinObject));

    public SceneObject CrystalObject => Part(crystalObject, nameof(crystalObject));

    public TextLabel UsdPostfixText => Part(usdPostfixText, nameof(usdPostfixText));

    /// <summary>
    /// Names the missing field in the error: a row named Row without its button throws "Row has no
    /// buyButton."
    /// </summary>
    private T Part<T>(T? part, string name)
        where T : class =>
        part ?? throw new InvalidOperationException(Name + " has no " + name + ".");
}
