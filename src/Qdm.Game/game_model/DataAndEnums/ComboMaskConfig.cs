namespace Quorvane.QDM.Modules.DataAndEnums;

/// <summary>The configuration asset of combo lines, in authored order.</summary>
public sealed class ComboMaskConfig : IComboMasksConfig
{
    public const string DefaultAssetName = "ComboMaskConfig";

    public List<ComboMask> rewardMasks = [];

    public IReadOnlyList<ComboMask> RewardMasks => rewardMasks;
}
