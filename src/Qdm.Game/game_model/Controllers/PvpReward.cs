using Quorvane.QDM.Modules.SlotMachine;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>The combat cash of one machine level from a number of unlocked slots on.</summary>
public struct PvpReward
{
    /// <summary>The symbols whose level rewards, averaged, are the base of the row's cash.</summary>
    public List<SlotEntity> Entities;

    public int SlotLevel;

    /// <summary>The number of unlocked slots from which the row applies.</summary>
    public int SlotCount;

    public float MinFractionAttack;
    public float MaxFractionAttack;

    /// <summary>The factor applied when an attack hit a shield.</summary>
    public float AttackShieldKoef;

    public float MinFractionBombShielded;
    public float MaxFractionBombShielded;
    public float MinFractionBomb;
    public float MaxFractionBomb;
    public float BombRemovedKoef;
}
