namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>What the overlay of one slot shows; every state but Idle has its own overlay object.</summary>
public enum SlotViewState
{
    Idle = 1,
    Damaged = 2,
    Shield = 3,
    Shielded = 5,
    Bomb = 6,
    Attack = 7,
    BombPlanted = 8,
    Repairing = 9,
    Blocked = 10,
}
