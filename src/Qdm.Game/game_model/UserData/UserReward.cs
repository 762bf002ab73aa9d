using Quorvane.QDM.Modules.DataAndEnums;

namespace Quorvane.QDM.Modules.UserData;

/// <summary>
/// One change to apply to a player's data. <see cref="SlotID"/> is the slot index for ExplodeBomb and
/// AttackSlotState, the ability id for AddProgress and AddCashIfProgressFull, and unread for the other kinds.
/// </summary>
public readonly record struct UserReward
{
    public UserReward(RewardType rewardType, int effectValue, int slotID)
    {
        RewardType = rewardType;
        EffectValue = effectValue;
        SlotID = slotID;
    }

    public RewardType RewardType { get; }

    public int EffectValue { get; }

    public int SlotID { get; }
}
