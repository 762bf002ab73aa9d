namespace Quorvane.QDM.Modules.DataAndEnums;

/// <summary>The kind of one reward.</summary>
public enum RewardType
{
    AdjustSoftCash = 0,
    AddProgress = 1,

    /// <summary>Rewritten to AddProgress before it reaches a player; applying it does nothing.</summary>
    AddCurrentProgress = 2,
    RemoveSoftCash = 3,
    ExplodeBomb = 4,
    AttackSlotState = 5,
    AddCashIfProgressFull = 6,
    AddSpins = 7,

    /// <summary>Rewritten to soft cash before it reaches a player; applying it does nothing.</summary>
    MultiplyLevelRewardCash = 8,
}
