using Quorvane.QDM.Modules.DataAndEnums;
using R3;

namespace Quorvane.QDM.Modules.UserData;

/// <summary>The counts every form of player data derives from its slot states.</summary>
public static class SlotCounts
{
    /// <summary>Slots that are Opened or Shielded.</summary>
    public static int Active(IEnumerable<ReactiveProperty<int>> slotStates)
    {
        var count = 0;
        foreach (var slot in slotStates)
        {
            if (slot.Value is (int)SlotState.Opened or (int)SlotState.Shielded)
                count++;
        }

        return count;
    }

    /// <summary>
    /// Slots that are not Locked plus 9 per machine level above the first. The 9 is a constant of the crown
    /// rule, not the machine's slot count.
    /// </summary>
    public static int Crowns(IEnumerable<ReactiveProperty<int>> slotStates, int slotMachineLevel)
    {
        var notLocked = 0;
        foreach (var slot in slotStates)
        {
            if (slot.Value != (int)SlotState.Locked)
                notLocked++;
        }

        return notLocked + (9 * slotMachineLevel) - 9;
    }
}
