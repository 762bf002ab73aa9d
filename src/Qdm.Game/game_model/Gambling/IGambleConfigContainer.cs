using Quorvane.QDM.Modules.Gambling.Abstract;

namespace Quorvane.QDM.Modules.Gambling;

/// <summary>Which gamble configuration plays for each machine level and slot count.</summary>
public interface IGambleConfigContainer
{
    IHardDataGambleConfig? DefaultHardConfig { get; }

    IWeightGambleConfig? DefaultWeightConfig { get; }

    IReadOnlyList<SlotsLevelCondition> SlotStatesLevels { get; }
}
