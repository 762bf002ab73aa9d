namespace Quorvane.QDM.Modules.Rewards;

/// <summary>The rarity of a combo reward row.</summary>
public enum RewardRarity
{
    Common = 0,
    Rare = 1,
    Exclusive = 2,
    SuperExclusive = 3,
}
