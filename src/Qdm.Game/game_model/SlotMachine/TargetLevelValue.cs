namespace Quorvane.QDM.Modules.SlotMachine;

/// <summary>The progress target of an entity without levels for one machine level and slot count.</summary>
public struct TargetLevelValue
{
    public int SlotMachineLevel;
    public int SlotsCount;
    public int Value;

    public TargetLevelValue(int slotMachineLevel, int slotsCount, int value)
    {
        SlotMachineLevel = slotMachineLevel;
        SlotsCount = slotsCount;
        Value = value;
    }
}
