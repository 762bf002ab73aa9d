namespace Quorvane.QDM.Modules.DataAndEnums;

/// <summary>The combo lines that the gamble engine injects and the reward controller pays.</summary>
public interface IComboMasksConfig
{
    IReadOnlyList<ComboMask> RewardMasks { get; }
}
