/*
 * Hands out repair multiplier rows in the form MachineRules.RepairKoef reads.
 */
namespace Quorvane.QDM.Modules.UserData;

public interface IRepairPriceConfig
{
    IReadOnlyList<RepairPrice> RepairPriceKoefs { get; }
}
