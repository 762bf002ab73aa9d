using Qdm.Platform.Random;
using Quorvane.QDM.Modules.DataAndEnums;

namespace Quorvane.QDM.Modules.Gambling;

/// <summary>Picks combo lengths and free combo lines, and adapts the lines to machines that move a slot.</summary>
public static class ComboHelper
{
    /// <summary>A drawn combo length, or 0 for no combo (the chance left over by the rows).</summary>
    public static int GetComboLength(IReadOnlyList<ComboChance> comboChances, IRandomSource random)
    {
        var r = random.Value;
        double sum = 0;
        foreach (var chance in comboChances)
        {
            sum += chance.Chance;
            if (r < sum) return chance.ComboLength;
        }

        return 0;
    }

    /// <summary>
    /// One of the longest lines of at most <paramref name="comboLength"/> cells that avoid every cell of
    /// <paramref name="ignoreMask"/>, chosen uniformly; an empty list when none fits. The returned list is the
    /// line's own: callers only read it.
    /// </summary>
    public static List<int> FindSlotMask(
        int comboLength,
        IReadOnlyList<ComboMask> slotComboMasks,
        IReadOnlyCollection<int> ignoreMask,
        IRandomSource random)
    {
        var candidates = new List<List<int>>();
        var longest = -1;
        foreach (var line in slotComboMasks)
        {
            var cells = line.Mask ?? [];
            if (cells.Count > comboLength || cells.Any(ignoreMask.Contains)) continue;
            if (cells.Count > longest)
            {
                longest = cells.Count;
                candidates.Clear();
            }

            if (cells.Count == longest) candidates.Add(cells);
        }

        if (candidates.Count == 0) return [];
        return candidates[random.RangeInclusive(0, candidates.Count - 1)];
    }

    /// <summary>
    /// Copies of the lines with their cells turned into slot indices for a machine of
    /// <paramref name="rouletteCount"/> unlocked slots: the four-slot layout shows slot 3 at position 4, the
    /// seven-slot layout shows slot 6 at position 7 and has nothing at position 6.
    /// </summary>
    public static List<ComboMask> MapCombos(int rouletteCount, IReadOnlyList<ComboMask> inputMasks)
    {
        var lines = inputMasks.Select(line => new ComboMask(line.Mask ?? [])).ToList();
        switch (rouletteCount)
        {
            case 4:
                foreach (var line in lines) Replace(line.Mask, 4, 3);
                break;
            case 7:
                lines.RemoveAll(line => line.Mask.Contains(6));
                foreach (var line in lines) Replace(line.Mask, 7, 6);
                break;
        }

        return lines;
    }

    private static void Replace(List<int> cells, int from, int to)
    {
        for (var i = 0; i < cells.Count; i++)
        {
            if (cells[i] == from) cells[i] = to;
        }
    }
}
