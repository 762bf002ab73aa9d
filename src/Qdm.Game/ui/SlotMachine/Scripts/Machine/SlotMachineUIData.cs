using Quorvane.QDM.Modules.UI.SlotMachine.Abstract;
using R3;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>An owner's level and slot states, handed to a model factory.</summary>
public sealed class SlotMachineUIData : ISlotMachineUIData
{
    public SlotMachineUIData(int level, IList<ReactiveProperty<int>> slotStates)
    {
        Level = level;
        SlotStates = slotStates;
    }

    public int Level { get; set; }

    public IList<ReactiveProperty<int>> SlotStates { get; set; }
}
