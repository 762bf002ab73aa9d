using Quorvane.QDM.Modules.SlotMachine.Abstract;

namespace Quorvane.QDM.Modules.UserData;

/// <summary>
/// The prices and targets that follow from the machine's level and its slots not Locked, as pure functions
/// of the configuration rows: the binders price and set with them, and the bench's player reads the same ones.
/// </summary>
public static class MachineRules
{
    /// <summary>
    /// The roulette's price row of the next slot raise: one row per count of slots not Locked on each machine
    /// level, so row 9 × (level − 1) + (slots − 1).
    /// </summary>
    public static int SlotRaisePriceRow(int machineLevel, int notLocked) =>
        (SlotCounts.SlotsPerLevel * (machineLevel - 1)) + notLocked - 1;

    /// <summary>
    /// An ability's bar target: by the ability's level row; for an entity without levels by the machine level
    /// and the slots not Locked (the level's last row whose slot count is reached, else its first), falling
    /// back to the last row of a lower machine level, and 0 without one.
    /// </summary>
    public static int BarTarget(ISlotEntity entity, int levelRow, int machineLevel, int notLocked)
    {
        if (entity.LevelProgressable)
            return entity.ProgressableTargetValue[levelRow].TargetValue;

        int? first = null;
        int? lastFitting = null;
        int? lastBelow = null;
        foreach (var row in entity.UnprogressableTargetValue)
        {
            if (row.SlotMachineLevel == machineLevel)
            {
                first ??= row.Value;
                if (row.SlotsCount <= notLocked) lastFitting = row.Value;
            }
            else if (row.SlotMachineLevel < machineLevel)
            {
                lastBelow = row.Value;
            }
        }

        if (first is { } firstOfLevel)
            return lastFitting ?? firstOfLevel;
        return lastBelow ?? 0;
    }

    /// <summary>
    /// The repair multiplier for a machine level and a count of slots not Locked: the level's last row whose
    /// slot count is reached; for a level without rows, the last row of a lower level whatever its slot count;
    /// 0 when there is none.
    /// </summary>
    public static float RepairKoef(IReadOnlyList<RepairPrice> rows, int machineLevel, int notLocked)
    {
        RepairPrice? chosen = null;
        if (rows.Any(row => row.SlotLevel == machineLevel))
        {
            foreach (var row in rows)
            {
                if (row.SlotLevel == machineLevel && row.SlotCount <= notLocked) chosen = row;
            }
        }
        else
        {
            foreach (var row in rows)
            {
                if (row.SlotLevel < machineLevel) chosen = row;
            }
        }

        return chosen?.Koef ?? 0f;
    }

    /// <summary>The soft cash a repair costs: the average landing's pay times the multiplier, rounded down.</summary>
    public static int RepairPrice(int averageReward, float koef) => (int)Math.Floor(averageReward * (double)koef);
}
