using Quorvane.QDM.Modules.UI.SlotMachine.Abstract;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// The player's machine models: the first one is kept and handed to every later asker (the binders that
/// start with the player's machine share it); new ones are made when the machine changes.
/// </summary>
public sealed class UserSlotMachineUIModelFactory : ISlotMachineUIModelFactory
{
    private SlotMachineUIModel? kept;

    /// <summary>The kept model; the data of every call after the first is not read.</summary>
    public SlotMachineUIModel GetSlotMachineUIModel(ISlotMachineUIData data) =>
        kept ??= new SlotMachineUIModel(data.Level, data.SlotStates);

    public SlotMachineUIModel GetNewSlotMachineUIModel(ISlotMachineUIData data) =>
        new(data.Level, data.SlotStates);
}
