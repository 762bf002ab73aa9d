namespace Quorvane.QDM.Modules.Controllers;

/// <summary>Where a slot's cell sits in the machine view.</summary>
public static class SlotMachineHelper
{
    /// <summary>
    /// The position of slot index <paramref name="i"/> among the view's cell positions for a machine showing
    /// <paramref name="slotsAmount"/> slots: the one-, two-, four- and seven-slot layouts move a slot off its
    /// index (the two-slot layout uses the extra positions 9 and 10).
    /// </summary>
    public static int GetSlotMachineEffectsIndex(int slotsAmount, int i) => (slotsAmount, i) switch
    {
        (1, 0) => 1,
        (2, 0) => 9,
        (2, 1) => 10,
        (4, 3) => 4,
        (7, 6) => 7,
        _ => i,
    };
}
