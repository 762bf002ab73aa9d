using R3;

namespace Quorvane.QDM.Modules.UserData;

/// <summary>A player's spin energy.</summary>
public interface ISpinData
{
    /// <summary>Spins available now.</summary>
    ReactiveProperty<int> SpinCount { get; }

    /// <summary>The cap that regeneration and added spins fill up to.</summary>
    ReactiveProperty<int> SpinCountMax { get; }

    /// <summary>Spins held above the cap.</summary>
    ReactiveProperty<int> SpinCachedCount { get; }

    /// <summary>Stored and copied, never enforced.</summary>
    ReactiveProperty<int> SpinCachedCountMax { get; }

    /// <summary>Seconds per regeneration step.</summary>
    ReactiveProperty<int> SpinRestoreCooldown { get; }

    /// <summary>Spins added per regeneration step.</summary>
    ReactiveProperty<int> RestoreSpinCount { get; }

    /// <summary>Time of the last regeneration step as text; empty when none happened yet.</summary>
    ReactiveProperty<string> LastRegenTime { get; }
}
