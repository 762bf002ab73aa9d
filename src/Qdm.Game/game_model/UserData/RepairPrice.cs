namespace Quorvane.QDM.Modules.UserData;

/// <summary>One repair-price row: the multiplier for a machine level from a count of unlocked slots on.</summary>
public struct RepairPrice
{
    public int SlotLevel;
    public int SlotCount;
    public float Koef;
}
