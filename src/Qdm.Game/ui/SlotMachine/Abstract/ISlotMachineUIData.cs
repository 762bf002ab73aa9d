using R3;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Abstract;

/// <summary>What a machine model is made from: its owner's level and slot states.</summary>
public interface ISlotMachineUIData
{
    int Level { get; set; }

    IList<ReactiveProperty<int>> SlotStates { get; set; }
}
