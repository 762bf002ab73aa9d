/*
 * Checks the steps that choose and lay out combo lines: drawing a combo length, finding a line
 * that fits, and moving lines to the cells of smaller machines. Scripted random sources supply the
 * draws, so each expected line follows from a known number. The tests also fix who owns the cell
 * lists, since ComboMask and MapCombos copy them while FindSlotMask hands out the line's own list.
 */
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling;

namespace Qdm.Game.Tests.GameModel.DataAndEnums;

public sealed class ComboHelperTests
{
    private static List<ComboMask> Lines(params int[][] lines) => lines.Select(cells => new ComboMask(cells)).ToList();

    private static List<List<int>> Cells(IEnumerable<ComboMask> lines) => lines.Select(line => line.Mask).ToList();

    /// <summary>
    /// The chances add up as bands: a draw below 0.2 gives 3, from 0.2 up to 0.3 gives 5, and
    /// anything from 0.3 gives 0. The upper bound of a band is exclusive, so exactly 0.2 already
    /// falls to the next row.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 5)]
    [InlineData(0.3f, 0)]
    [InlineData(0.1f, 3)]
    [InlineData(0f, 3)]
    [InlineData(0.2f, 5)]
    [InlineData(1f, 0)]
    public void GetComboLengthWalksTheChancesInOrder(float draw, int expected)
    {
        List<ComboChance> chances = [new(3, 0.2f), new(5, 0.1f)];
        var random = new ScriptedRandomSource().Values(draw);

        Assert.Equal(expected, ComboHelper.GetComboLength(chances, random));
    }

    [Fact]
    public void GetComboLengthWithoutRowsIsNoCombo()
    {
        Assert.Equal(0, ComboHelper.GetComboLength([], new ScriptedRandomSource().Values(0f)));
    }

    /// <summary>
    /// Only [0, 1, 2] survives: two lines touch ignored cell 4 and the last has four cells where
    /// three are allowed.
    /// </summary>
    [Fact]
    public void FindSlotMaskSkipsLinesThatAreTooLongOrTouchAnIgnoredCell()
    {
        var lines = Lines([0, 1, 2], [3, 4, 5], [0, 4, 8], [0, 1, 2, 3]);
        var random = new ScriptedRandomSource().Integers(0);

        var line = ComboHelper.FindSlotMask(3, lines, [4], random);

        Assert.Equal([0, 1, 2], line);
        // The result is the configured list itself, so a caller that changes it changes the line.
        Assert.Same(lines[0].Mask, line);
    }

    [Fact]
    public void FindSlotMaskTakesOnlyTheLongestLinesThatFitAndDrawsAmongThemInListOrder()
    {
        var lines = Lines([0, 1, 2], [0, 1, 2, 4], [3, 4, 5], [3, 4, 5, 7], [6, 7, 8]);

        // Two lines have the full four cells, so draws 0 and 1 pick between them and the shorter
        // ones are out of the running.
        Assert.Equal([0, 1, 2, 4], ComboHelper.FindSlotMask(4, lines, [], new ScriptedRandomSource().Integers(0)));
        Assert.Equal([3, 4, 5, 7], ComboHelper.FindSlotMask(4, lines, [], new ScriptedRandomSource().Integers(1)));
        // Ignoring cell 4 removes both long lines and [3, 4, 5]. The search falls back to three
        // cells, where index 1 of the remaining two is [6, 7, 8].
        Assert.Equal([6, 7, 8], ComboHelper.FindSlotMask(4, lines, [4], new ScriptedRandomSource().Integers(1)));
    }

    /// <summary>
    /// One line touches cell 1 and the other is too long. Callers get an empty list, not null, and
    /// no draw is scripted for this case.
    /// </summary>
    [Fact]
    public void FindSlotMaskWithNoLineThatFitsIsAnEmptyList()
    {
        var line = ComboHelper.FindSlotMask(3, Lines([0, 1, 2], [0, 1, 2, 3]), [1], new ScriptedRandomSource());

        Assert.NotNull(line);
        Assert.Empty(line);
    }

    /// <summary>
    /// Four slots turn cell 4 into 3, and seven slots turn 7 into 6. The seven-slot layout also
    /// drops [6, 7, 8], while nine slots leave the lines as they are.
    /// </summary>
    [Fact]
    public void MapCombosMovesTheCellsOfTheFourAndSevenSlotLayouts()
    {
        Assert.Equal([[3, 3, 5]], Cells(ComboHelper.MapCombos(4, Lines([3, 4, 5]))));
        Assert.Equal([[0, 4, 6]], Cells(ComboHelper.MapCombos(7, Lines([6, 7, 8], [0, 4, 7]))));
        Assert.Equal([[0, 1, 2], [6, 7, 8]], Cells(ComboHelper.MapCombos(9, Lines([0, 1, 2], [6, 7, 8]))));
    }

    /// <summary>
    /// Nine slots need no remapping, yet must still return copies. Otherwise writing 99 would
    /// corrupt the configuration for later spins.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(9)]
    public void MapCombosReturnsCopiesThatLeaveTheConfiguredLinesAlone(int slots)
    {
        var config = new ComboMaskConfig { rewardMasks = Lines([0, 4, 7], [1, 4, 7]) };

        var mapped = ComboHelper.MapCombos(slots, config.RewardMasks);
        foreach (var line in mapped) line.Mask[0] = 99;

        Assert.Equal([[0, 4, 7], [1, 4, 7]], Cells(config.RewardMasks));
        Assert.All(mapped, line => Assert.DoesNotContain(config.RewardMasks, configured => ReferenceEquals(configured.Mask, line.Mask)));
    }

    [Fact]
    public void AComboMaskCopiesTheCellsItIsGiven()
    {
        List<int> cells = [0, 1, 2];
        var line = new ComboMask(cells);
        cells[0] = 8;

        Assert.Equal([0, 1, 2], line.Mask);
    }
}
