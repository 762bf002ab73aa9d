using Qdm.Platform.Logging;
using Quorvane.QDM.Modules.Rewards;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>Sample inputs for trying the time-away formulas on a sleep configuration at design time.</summary>
public sealed class SleepTestUtil
{
    public SleepRewardConfig sleepConfig = new();
    public int activeSlotsCount;
    public int slotMachineLevel;
    public int destroyedSlotsCount;
    public int plantedBombsCount;
    public float hoursSlept;

    /// <summary>The spins the sample would get; null, with a note in the log, below the spin limit.</summary>
    public int? TestSpins()
    {
        var ptx = SleepRewardCalculator.GetKoefBySpentTime(sleepConfig.TimeRanges, hoursSlept);
        if (hoursSlept < sleepConfig.SpinLimitHours)
        {
            EngineLog.Info("Small sleep time! Wait more time!");
            return null;
        }

        return SleepRewardCalculator.GetSpinsCount(ptx, sleepConfig.ActiveSlotsCountKoef, activeSlotsCount, sleepConfig.RouletteLevelKoef, slotMachineLevel, sleepConfig.DefaultSpinsReward);
    }

    public int TestGold()
    {
        var ptx = SleepRewardCalculator.GetKoefBySpentTime(sleepConfig.TimeRanges, hoursSlept);
        return SleepRewardCalculator.GetGoldCount(
            ptx, sleepConfig.ActiveSlotsCountKoef, activeSlotsCount, sleepConfig.RouletteLevelKoef, slotMachineLevel,
            sleepConfig.DestroyedSlotsCountKoef, destroyedSlotsCount, sleepConfig.PlantedBombsKoef, plantedBombsCount, sleepConfig.DefaultCoinsReward);
    }
}
