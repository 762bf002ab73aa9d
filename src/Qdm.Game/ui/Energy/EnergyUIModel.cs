using R3;

namespace Quorvane.QDM.Modules.UI.Energy;

/// <summary>The player's spin energy as a machine view shows it.</summary>
public sealed class EnergyUIModel
{
    /// <summary>Spins available.</summary>
    public ReactiveProperty<int> CurrentValue { get; } = new(0);

    public ReactiveProperty<int> MaxValue { get; } = new(0);

    /// <summary>Spins held in the cache above the maximum.</summary>
    public ReactiveProperty<int> AdditionalValue { get; } = new(0);

    public ReactiveProperty<bool> IsActive { get; } = new(true);

    /// <summary>Spins the next regeneration adds.</summary>
    public ReactiveProperty<int> SpinRegenValue { get; } = new(0);

    /// <summary>Time left to the next regeneration.</summary>
    public ReactiveProperty<TimeSpan> SpinRegenTime { get; } = new(TimeSpan.Zero);

    /// <summary>True while regeneration runs; its panel then replaces the cache panel.</summary>
    public ReactiveProperty<bool> IsRegenActive { get; } = new(false);
}
