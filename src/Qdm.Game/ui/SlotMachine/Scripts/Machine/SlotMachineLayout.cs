using System.Numerics;
using Quorvane.QDM.Modules.Controllers;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// Where the machine's pieces sit, in world units of a main camera showing 10 units over the screen's height
/// (72 pixels to the unit at 1280 by 720). Cells form a 3 by 3 grid around the machine's origin; reels run
/// far to the side of it, where only the entities camera sees them.
/// </summary>
public static class SlotMachineLayout
{
    public const float CellSize = 1.5f;

    /// <summary>The drawn part of a cell; the rest is the frame between cells.</summary>
    public const float CellDrawSize = 1.42f;

    public const float PixelsPerUnit = 72f;

    /// <summary>The layer of the reel items, the only one the entities camera draws.</summary>
    public const int ReelLayer = 8;

    public const int ReelsTextureSize = 512;

    /// <summary>Half the height of the grid: what the entities camera shows.</summary>
    public const float CameraSize = 1.5f * CellSize;

    /// <summary>The machine's resting place.</summary>
    public static readonly Vector3 Home = new(0, 0.55f, 0);

    /// <summary>Where the reels run relative to the machine.</summary>
    public static readonly Vector3 ReelsOffset = new(60, 0, 0);

    /// <summary>Positions of the grid (0 to 8, row by row from the bottom) and of the two-slot cells (9, 10).</summary>
    public const int PositionsCount = 11;

    /// <summary>The centre of a cell position relative to the machine's origin.</summary>
    public static Vector2 CellCenter(int position) => position switch
    {
        9 => new Vector2(-CellSize / 2, -CellSize),
        10 => new Vector2(CellSize / 2, -CellSize),
        _ => new Vector2((position % 3 - 1) * CellSize, (position / 3 - 1) * CellSize),
    };

    /// <summary>The reels' horizontal places for a machine of this many slots.</summary>
    public static IReadOnlyList<float> ReelsX(int slotsAmount) => slotsAmount switch
    {
        1 => [0f],
        2 => [-CellSize / 2, CellSize / 2],
        _ => [-CellSize, 0f, CellSize],
    };

    /// <summary>The cell that shows each slot of the machine, by its position.</summary>
    public static int PositionOfSlot(int slotsAmount, int slot) => SlotMachineHelper.GetSlotMachineEffectsIndex(slotsAmount, slot);

    /// <summary>The reel and the cell of it that show a slot.</summary>
    public static (int Reel, int Cell) ReelCellOfSlot(int slotsAmount, int slot)
    {
        if (slotsAmount <= 2) return (slot, 0);
        var position = PositionOfSlot(slotsAmount, slot);
        return (position % 3, position / 3);
    }
}
