namespace Quorvane.QDM.Modules.Market;

public interface IMarketModel
{
    /// <summary>The catalogue, in catalogue order.</summary>
    IReadOnlyList<MarketItem> Items { get; }
}
