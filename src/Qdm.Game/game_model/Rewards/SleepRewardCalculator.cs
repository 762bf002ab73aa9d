using Qdm.Platform.Logging;
using Quorvane.QDM.Modules.Controllers;

namespace Quorvane.QDM.Modules.Rewards;

/// <summary>The formulas of the reward for the time away, in single precision from left to right.</summary>
public static class SleepRewardCalculator
{
    public static int GetSpinsCount(float ptx, float activeSlotsCountKoef, int activeSlotsCount, float slotMachineLevelKoef, float slotMachineLevel, int defaultSpinsReward) =>
        (int)GetSpinsAmount(ptx, activeSlotsCountKoef, activeSlotsCount, slotMachineLevelKoef, slotMachineLevel, defaultSpinsReward);

    /// <summary>The spins before truncation, to check that they fit a count at all.</summary>
    public static float GetSpinsAmount(float ptx, float activeSlotsCountKoef, int activeSlotsCount, float slotMachineLevelKoef, float slotMachineLevel, int defaultSpinsReward) =>
        ptx * activeSlotsCountKoef * activeSlotsCount * slotMachineLevelKoef * slotMachineLevel * defaultSpinsReward;

    public static int GetGoldCount(
        float ptx,
        float activeSlotsCountKoef,
        int activeSlotsCount,
        float slotMachineLevelKoef,
        int slotMachineLevel,
        float destroyedSlotsCountKoef,
        int destroyedSlotsCount,
        float plantedBombsKoef,
        int plantedBombsCount,
        int defaultGoldReward) =>
        (int)GetGoldAmount(
            ptx, activeSlotsCountKoef, activeSlotsCount, slotMachineLevelKoef, slotMachineLevel,
            destroyedSlotsCountKoef, destroyedSlotsCount, plantedBombsKoef, plantedBombsCount, defaultGoldReward);

    /// <summary>The cash before truncation, to check that it fits an amount at all.</summary>
    public static float GetGoldAmount(
        float ptx,
        float activeSlotsCountKoef,
        int activeSlotsCount,
        float slotMachineLevelKoef,
        int slotMachineLevel,
        float destroyedSlotsCountKoef,
        int destroyedSlotsCount,
        float plantedBombsKoef,
        int plantedBombsCount,
        int defaultGoldReward) =>
        ((ptx * activeSlotsCountKoef * activeSlotsCount) + (destroyedSlotsCount * destroyedSlotsCountKoef) + (plantedBombsCount * plantedBombsKoef))
            * defaultGoldReward * slotMachineLevelKoef * slotMachineLevel;

    /// <summary>
    /// The coefficient of the last range that starts at or before <paramref name="hours"/>; before the first
    /// range, the first one's.
    /// </summary>
    public static float GetKoefBySpentTime(IReadOnlyList<TimeRange> timeRanges, float hours)
    {
        if (timeRanges.Count == 0)
        {
            EngineLog.Error("The sleep reward has no time ranges");
            return 0;
        }

        var koef = timeRanges[0].TimeKoef;
        foreach (var range in timeRanges)
        {
            if (range.HoursFrom <= hours) koef = range.TimeKoef;
        }

        return koef;
    }
}
