using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.SlotMachine.Abstract;
using Quorvane.QDM.Modules.UserData;

namespace Qdm.Game.Tests.GameModel.UserData;

public sealed class MachineRulesTests
{
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(1, 9, 8)]
    [InlineData(2, 1, 9)]
    [InlineData(3, 4, 21)]
    [InlineData(10, 9, 89)]
    public void TheSlotRaisePriceRowIsNineRowsPerMachineLevelOnePerSlotNotLocked(int level, int notLocked, int row) =>
        Assert.Equal(row, MachineRules.SlotRaisePriceRow(level, notLocked));

    private static readonly SlotEntity Unlevelled = new()
    {
        unprogressableTargetValue = [new(1, 1, 8), new(1, 4, 10), new(2, 3, 20), new(2, 6, 30), new(4, 1, 50)],
    };

    private static readonly SlotEntity Levelled = new()
    {
        levelProgressable = true,
        targetValue = [new TargetProgress(5, 1), new TargetProgress(12, 2)],
        unprogressableTargetValue = [new(1, 1, 99)],
    };

    [Theory]
    // The level's last row whose slot count is reached, else its first.
    [InlineData(1, 3, 8)]
    [InlineData(1, 4, 10)]
    [InlineData(2, 2, 20)]
    [InlineData(2, 9, 30)]
    // A machine level without rows: the last row of a lower level, whatever the slots; none lower, 0.
    [InlineData(3, 1, 30)]
    [InlineData(5, 9, 50)]
    [InlineData(0, 3, 0)]
    public void An_unlevelled_bar_target_comes_from_the_machine_level_and_its_slots(int level, int notLocked, int target) =>
        Assert.Equal(target, MachineRules.BarTarget(Unlevelled, levelRow: 0, level, notLocked));

    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 12)]
    public void ALevelledBarTargetIsItsLevelRowWhateverTheMachine(int levelRow, int target)
    {
        Assert.Equal(target, MachineRules.BarTarget(Levelled, levelRow, machineLevel: 1, notLocked: 1));
        Assert.Equal(target, MachineRules.BarTarget(Levelled, levelRow, machineLevel: 7, notLocked: 9));
    }

    private static readonly RepairPrice[] Rows =
    [
        new() { SlotLevel = 1, SlotCount = 1, Koef = 2f },
        new() { SlotLevel = 1, SlotCount = 5, Koef = 3f },
        new() { SlotLevel = 2, SlotCount = 3, Koef = 1.5f },
        new() { SlotLevel = 2, SlotCount = 5, Koef = 2.5f },
    ];

    [Theory]
    [InlineData(1, 1, 2f)]
    [InlineData(1, 4, 2f)]
    [InlineData(1, 9, 3f)]
    [InlineData(2, 5, 2.5f)]
    // The level's rows start above the slots not Locked: free.
    [InlineData(2, 2, 0f)]
    // A machine level without rows of its own pays the last row below it, even with fewer slots than that row names.
    [InlineData(3, 3, 2.5f)]
    [InlineData(7, 1, 2.5f)]
    // Nothing at or below the level: free.
    [InlineData(0, 9, 0f)]
    public void The_repair_koef_comes_from_the_machine_level_and_its_slots(int level, int notLocked, float koef) =>
        Assert.Equal(koef, MachineRules.RepairKoef(Rows, level, notLocked));

    [Theory]
    [InlineData(35, 2.5f, 87)]
    [InlineData(35, 0f, 0)]
    [InlineData(0, 3f, 0)]
    [InlineData(41, 3.5f, 143)]
    public void ARepairCostsTheAverageLandingTimesTheKoefRoundedDown(int average, float koef, int price) =>
        Assert.Equal(price, MachineRules.RepairPrice(average, koef));
}
