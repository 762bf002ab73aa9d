/*
 * Ties one machine level and slot count to a scripted and a weighted configuration, either of
 * which may be null. The public fields hold the data and the properties read them on each call, so
 * a field changed after construction shows through at once.
 */
using Quorvane.QDM.Modules.Gambling.Abstract;

namespace Quorvane.QDM.Modules.Gambling;

/// <summary>Which configurations play for one machine level and slot count.</summary>
public sealed class SlotsLevelCondition
{
    public int slotsMachineLevel;
    public int slotsCount;

    /// <summary>A scripted sequence to play first, or none.</summary>
    public HardDataGambleConfig? hardDataGambleConfig;

    /// <summary>
    /// The weighted deck for this level and slot count, or null when the row names none.
    /// </summary>
    public WeightGambleConfig? weightGambleConfig;

    public SlotsLevelCondition()
    {
    }

    public SlotsLevelCondition(
        int slotsMachineLevel,
        int slotsCount,
        HardDataGambleConfig? hardDataGambleConfig,
        WeightGambleConfig? weightGambleConfig)
    {
        this.slotsMachineLevel = slotsMachineLevel;
        this.slotsCount = slotsCount;
        this.hardDataGambleConfig = hardDataGambleConfig;
        this.weightGambleConfig = weightGambleConfig;
    }

    public int SlotsMachineLevel => slotsMachineLevel;

    public int SlotsCount => slotsCount;

    public IHardDataGambleConfig? HardDataGambleConfig => hardDataGambleConfig;

    public IWeightGambleConfig? WeightGambleConfig => weightGambleConfig;
}
