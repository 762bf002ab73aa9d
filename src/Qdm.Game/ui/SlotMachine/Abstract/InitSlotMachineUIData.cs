/*
 * Carries a machine's level and slot count together as one value.
 */
namespace Quorvane.QDM.Modules.UI.SlotMachine.Abstract;

public sealed record InitSlotMachineUIData(int level, int slotAmount);
