namespace Quorvane.QDM.Modules.SlotMachine;

/// <summary>Kept with the slot entities; nothing in the game creates or reads it.</summary>
public sealed class SlotData : ISlotData
{
    public List<int> slotStates = [];
    public int level;
    public Action<int>? onSlotLevelChanged;

    public List<int> SlotStates => slotStates;

    public Action<int>? OnSlotLevelChanged
    {
        get => onSlotLevelChanged;
        set => onSlotLevelChanged = value;
    }

    public int Level => level;

    public void OnSlotLevelHandler()
    {
        level++;
        onSlotLevelChanged?.Invoke(level);
    }
}
