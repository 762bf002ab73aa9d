/*
 * Holds the tuning numbers that feed the time-away formulas: SleepTestUtil reads them through the
 * properties and passes them to SleepRewardCalculator with a player's counts. Each property
 * returns its field directly, so an edit to a field, or to the list of time ranges, shows at once.
 */
namespace Quorvane.QDM.Modules.Controllers;

/// <summary>The coefficients and time ranges of the reward for time away.</summary>
public sealed class SleepRewardConfig
{
    public float activeSlotsCountKoef;
    public float destroyedSlotsCountKoef;
    public float plantedBombsKoef;
    public float rouletteLevelKoef;
    public int defaultCoinsReward;
    public int defaultSpinsReward;
    public List<TimeRange> timeRanges = [];
    /// <summary>
    /// Gates spins only: in TestSpins, fewer hours than this give null and exactly this many
    /// already pay, while TestGold ignores it.
    /// </summary>
    public float spinLimitHours;

    public float SpinLimitHours => spinLimitHours;

    public float ActiveSlotsCountKoef => activeSlotsCountKoef;

    public float RouletteLevelKoef => rouletteLevelKoef;

    public int DefaultSpinsReward => defaultSpinsReward;

    public float DestroyedSlotsCountKoef => destroyedSlotsCountKoef;

    public float PlantedBombsKoef => plantedBombsKoef;

    public int DefaultCoinsReward => defaultCoinsReward;

    public IReadOnlyList<TimeRange> TimeRanges => timeRanges;
}
