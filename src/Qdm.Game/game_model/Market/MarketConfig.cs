using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.Market;

/// <summary>
/// The market configuration asset: the market window's template, by its template name, and the catalogue.
/// Read it with <see cref="MarketConfigAssets"/>.
/// </summary>
public sealed class MarketConfig : IMarketConfig
{
    public const string DefaultAssetName = "MarketConfig";

    public Template<MarketView>? marketView;
    public MarketModel marketModel = new();

    public Template<MarketView>? MarketView => marketView;

    public MarketModel MarketModel => marketModel;
}
