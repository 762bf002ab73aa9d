/*
 * Supplies the market window's template, which may be null, and its catalogue.
 */
using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.Market;

public interface IMarketConfig
{
    Template<MarketView>? MarketView { get; }

    MarketModel MarketModel { get; }
}
