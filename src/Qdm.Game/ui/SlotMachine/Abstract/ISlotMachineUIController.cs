using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using R3;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Abstract;

/// <summary>The machine model that is current, and the building of a model's view.</summary>
public interface ISlotMachineUIController
{
    ReactiveProperty<SlotMachineUIModel?> SlotMachineUIModel { get; }

    void Init(SlotMachineUIModel model);
}
