using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Abstract;

/// <summary>Makes the machine models of one owner's machines.</summary>
public interface ISlotMachineUIModelFactory
{
    SlotMachineUIModel GetSlotMachineUIModel(ISlotMachineUIData data);

    SlotMachineUIModel GetNewSlotMachineUIModel(ISlotMachineUIData data);
}
