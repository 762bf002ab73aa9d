using Quorvane.QDM.Modules.Gambling.Abstract;

namespace Quorvane.QDM.Modules.Gambling;

/// <summary>The configuration asset of a weighted deck.</summary>
public sealed class WeightGambleConfig : IWeightGambleConfig
{
    /// <summary>The asset's name, set by whoever loads it.</summary>
    public string name = string.Empty;

    /// <summary>The number of spins one deck lasts.</summary>
    public int spinsCount;

    /// <summary>How many combo lines one deck may inject.</summary>
    public int comboCount;

    public List<ComboChance> comboSettings = [];

    /// <summary>The deck's composition; also the drawing order.</summary>
    public List<EntityWeight> entityWeights = [];

    public string Title => name;

    public int SpinsCount => spinsCount;

    public IReadOnlyList<EntityWeight> EntityWeights => entityWeights;

    public IReadOnlyList<ComboChance> ComboSettings => comboSettings;

    public int ComboCount
    {
        get => comboCount;
        set => comboCount = value;
    }
}
