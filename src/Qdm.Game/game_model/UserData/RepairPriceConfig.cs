namespace Quorvane.QDM.Modules.UserData;

/// <summary>The configuration asset of slot repair coefficients.</summary>
public sealed class RepairPriceConfig : IRepairPriceConfig
{
    public const string DefaultAssetName = "RepairPriceConfig";

    public List<RepairPrice> repairPrices = [];

    public IReadOnlyList<RepairPrice> RepairPriceKoefs => repairPrices;
}
