using Quorvane.QDM.Modules.DataAndEnums;

namespace Quorvane.QDM.Modules.Rewards;

/// <summary>One configured reward row, authored in configuration assets.</summary>
public struct Reward
{
    public RewardType RewardType;
    public int EffectValue;

    /// <summary>Kept in the authored rows; no rule reads it.</summary>
    public int EffectID;

    public Reward(RewardType rewardType, int effectValue, int effectID)
    {
        RewardType = rewardType;
        EffectValue = effectValue;
        EffectID = effectID;
    }
}
