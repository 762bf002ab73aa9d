namespace Quorvane.QDM.Modules.Market;

/// <summary>A market price: an amount of soft or hard cash, or a price in real currency.</summary>
public sealed class Price
{
    public MarketMoneyType marketMoneyType;
    public float Value;
}
