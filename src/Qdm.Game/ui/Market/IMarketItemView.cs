/*
 * Exposes the parts of a market row as non-null properties, so code that fills or wires a row
 * needs no null checks.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.Market;

public interface IMarketItemView
{
    string Id { get; set; }

    Button BuyButton { get; }

    Image IconImage { get; }

    TextLabel PriceText { get; }

    TextLabel DescriptionText { get; }

    SceneObject TagBestValue { get; }

    SceneObject TagMostPopular { get; }

    SceneObject CoinObject { get; }

    SceneObject CrystalObject { get; }

    TextLabel UsdPostfixText { get; }
}
