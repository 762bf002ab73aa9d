/*
 * Turns letters, ids and cell indexes into the configurations and slot lists the gamble tests feed
 * in. Each call builds new objects, so a test can change its own deck freely.
 */
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.SlotMachine;

namespace Qdm.Game.Tests.GameModel.Gambling;

/// <summary>Builds gamble configurations and slot lists for the gamble tests.</summary>
internal static class GambleFixture
{
    /// <summary>Slot states from letters: O opened, S shielded, D damaged, L locked.</summary>
    public static List<SlotState> States(string letters) => letters.Select(letter => letter switch
    {
        'O' => SlotState.Opened,
        'S' => SlotState.Shielded,
        'D' => SlotState.Damaged,
        'L' => SlotState.Locked,
        _ => throw new ArgumentException($"Not a slot letter: {letter}"),
    }).ToList();

    /// <summary>
    /// Each inner array is one spin, and an entry's position is its slot. The cast to EntityType is
    /// unchecked, so undefined ids pass through.
    /// </summary>
    public static HardDataGambleConfig Script(string name, params int[][] steps) => new()
    {
        name = name,
        spinResults = steps.Select(step => new SpinDisplayResult(step.Select(id => (EntityType)id).ToList())).ToList(),
    };

    /// <summary>
    /// Combo settings are left untouched; tests that want combos set them afterwards.
    /// </summary>
    public static WeightGambleConfig Deck(string name, int spins, params (int Id, float Weight)[] weights) => new()
    {
        name = name,
        spinsCount = spins,
        entityWeights = weights.Select(w => new EntityWeight(Entity(w.Id), w.Weight)).ToList(),
    };

    public static SlotEntity Entity(int id) => new() { id = id };

    /// <summary>
    /// With no arguments the list of masks is empty, so no combo has a line to fill.
    /// </summary>
    public static ComboMaskConfig Lines(params int[][] lines) => new()
    {
        rewardMasks = lines.Select(cells => new ComboMask(cells)).ToList(),
    };
}
