namespace Quorvane.QDM.Modules.SlotMachine;

/// <summary>Kept with the slot entities; nothing in the game creates or reads it.</summary>
public interface ISlotData
{
    List<int> SlotStates { get; }

    Action<int>? OnSlotLevelChanged { get; set; }

    int Level { get; }
}
