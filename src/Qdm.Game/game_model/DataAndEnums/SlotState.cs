namespace Quorvane.QDM.Modules.DataAndEnums;

/// <summary>The state of one slot of a machine, stored per slot as its number.</summary>
public enum SlotState
{
    Locked = 0,
    Opened = 1,
    Damaged = 2,

    /// <summary>Open, spinning and protected against the next attack.</summary>
    Shielded = 3,
}
