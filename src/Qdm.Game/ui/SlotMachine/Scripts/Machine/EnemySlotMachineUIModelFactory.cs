using Quorvane.QDM.Modules.UI.SlotMachine.Abstract;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>Opponents' machine models: a new one for every raid.</summary>
public sealed class EnemySlotMachineUIModelFactory : ISlotMachineUIModelFactory
{
    public SlotMachineUIModel GetSlotMachineUIModel(ISlotMachineUIData data) =>
        new(data.Level, data.SlotStates);

    /// <exception cref="NotImplementedException">Always: an opponent's machine is never remade.</exception>
    public SlotMachineUIModel GetNewSlotMachineUIModel(ISlotMachineUIData data) =>
        throw new NotImplementedException("Opponent machine models are made by GetSlotMachineUIModel.");
}
