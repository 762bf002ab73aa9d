using Quorvane.QDM.Modules.Gambling.Abstract;

namespace Quorvane.QDM.Modules.Gambling;

/// <summary>The configuration asset that says which gamble configuration plays for each machine.</summary>
public sealed class GambleConfigContainer : IGambleConfigContainer
{
    public const string DefaultAssetName = "GambleConfigContainer";

    public HardDataGambleConfig? defaultHardConfig;
    public WeightGambleConfig? defaultWeightConfig;

    /// <summary>In authored order, which breaks ties between rows.</summary>
    public List<SlotsLevelCondition> slotStatesLevels = [];

    public GambleConfigContainer()
    {
    }

    public GambleConfigContainer(HardDataGambleConfig? defaultHardConfig, WeightGambleConfig? defaultWeightConfig)
    {
        this.defaultHardConfig = defaultHardConfig;
        this.defaultWeightConfig = defaultWeightConfig;
    }

    public IHardDataGambleConfig? DefaultHardConfig => defaultHardConfig;

    public IWeightGambleConfig? DefaultWeightConfig => defaultWeightConfig;

    public IReadOnlyList<SlotsLevelCondition> SlotStatesLevels => slotStatesLevels;
}
