using Quorvane.QDM.Modules.DataAndEnums;
using R3;

namespace Quorvane.QDM.Modules.UserData;

/// <summary>The counts every form of player data derives from its slot states.</summary>
public static class SlotCounts
{
    /// <summary>
    /// The slots a machine level adds to the crowns, and the rows it has in the slot-raise price list: the
    /// slots of one full machine.
    /// </summary>
    public const int SlotsPerLevel = 9;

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

    /// <summary>Slots that are not Locked: Opened, Damaged or Shielded.</summary>
    public static int NotLocked(IEnumerable<ReactiveProperty<int>> slotStates)
    {
        var count = 0;
        foreach (var slot in slotStates)
        {
            if (slot.Value != (int)SlotState.Locked)
                count++;
        }

        return count;
    }

    /// <inheritdoc cref="NotLocked(IEnumerable{ReactiveProperty{int}})"/>
    public static int NotLocked(IEnumerable<int> slotStates)
    {
        var count = 0;
        foreach (var state in slotStates)
        {
            if (state != (int)SlotState.Locked)
                count++;
        }

        return count;
    }

    /// <inheritdoc cref="NotLocked(IEnumerable{ReactiveProperty{int}})"/>
    public static int NotLocked(IEnumerable<SlotState> slotStates)
    {
        var count = 0;
        foreach (var state in slotStates)
        {
            if (state != SlotState.Locked)
                count++;
        }

        return count;
    }

    /// <summary>Slots that are not Locked plus <see cref="SlotsPerLevel"/> per machine level above the first.</summary>
    public static int Crowns(IEnumerable<ReactiveProperty<int>> slotStates, int slotMachineLevel) =>
        NotLocked(slotStates) + (SlotsPerLevel * (slotMachineLevel - 1));
}
