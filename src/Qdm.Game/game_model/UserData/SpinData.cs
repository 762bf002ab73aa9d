/*
 * Holds one set of spin counters as observable values, each public field exposed through an
 * ISpinData property that returns the same instance, so a write through either reaches the same
 * subscribers. The properties read their field on each call, so replacing a field's object leaves
 * earlier subscribers on the old one.
 */
using R3;

namespace Quorvane.QDM.Modules.UserData;

/// <summary>A local spin record, authored inside the user-data configuration.</summary>
public sealed class SpinData : ISpinData, IDisposable
{
    public ReactiveProperty<int> spinCount = new(0);
    public ReactiveProperty<int> spinCountMax = new(0);
    public ReactiveProperty<int> spinCachedCount = new(0);
    public ReactiveProperty<int> spinCachedCountMax = new(0);
    public ReactiveProperty<int> spinRestoreCooldown = new(0);
    public ReactiveProperty<int> restoreSpinCount = new(0);
    public ReactiveProperty<string> lastRegenTime = new(string.Empty);

    public ReactiveProperty<int> SpinCount => spinCount;

    public ReactiveProperty<int> SpinCountMax => spinCountMax;

    public ReactiveProperty<int> SpinCachedCount => spinCachedCount;

    public ReactiveProperty<int> SpinCachedCountMax => spinCachedCountMax;

    public ReactiveProperty<int> SpinRestoreCooldown => spinRestoreCooldown;

    public ReactiveProperty<int> RestoreSpinCount => restoreSpinCount;

    public ReactiveProperty<string> LastRegenTime => lastRegenTime;

    /// <summary>
    /// Reached through UserDataConfig.Dispose; UserData.Dispose skips it, because other players
    /// built from the same configuration may still use these properties.
    /// </summary>
    public void Dispose()
    {
        spinCount.Dispose();
        spinCountMax.Dispose();
        spinCachedCount.Dispose();
        spinCachedCountMax.Dispose();
        spinRestoreCooldown.Dispose();
        restoreSpinCount.Dispose();
        lastRegenTime.Dispose();
    }
}
