namespace Quorvane.QDM.Modules.PVP;

/// <summary>What one player did to another; stored as its number.</summary>
public enum CombatType
{
    Attack = 1,
    Shield = 2,
    BombPlant = 3,
    BombExplode = 4,
    RegisteredByInvite = 5,
    GiftGold = 6,
    GiftSpins = 7,
}
