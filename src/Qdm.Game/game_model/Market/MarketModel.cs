/*
 * Holds the catalogue; Items exposes the same list, so edits show through.
 */
namespace Quorvane.QDM.Modules.Market;

/// <summary>The market's catalogue.</summary>
public sealed class MarketModel : IMarketModel
{
    public List<MarketItem> items = [];

    public IReadOnlyList<MarketItem> Items => items;
}
