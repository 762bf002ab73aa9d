using Quorvane.QDM.Modules.DataAndEnums;
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;
using UniTarnModules.UniCore.Runtime.Rx.Extensions;

namespace Quorvane.QDM.Modules.UserData.SpinController;

/// <summary>
/// Keeps a player's spin energy. Spins regenerate while the count is below the cap, one step of
/// RestoreSpinCount spins per SpinRestoreCooldown seconds, also for the time the game was closed.
/// </summary>
public sealed class SpinController : ISpinController, IDisposable
{
    private static readonly TimeSpan CheckPeriod = TimeSpan.FromSeconds(1);

    private readonly ISpinData spinData;
    private readonly TimeProvider timeProvider;
    private readonly LifeTime lifeTime = new();
    private readonly ReactiveProperty<bool> isRegenActive = new(false);

    public SpinController(ISpinData spinData, TimeProvider timeProvider)
    {
        this.spinData = spinData;
        this.timeProvider = timeProvider;
        Initialize();
    }

    /// <summary>True while the spin count is below the cap.</summary>
    public ReadOnlyReactiveProperty<bool> IsRegenActive => isRegenActive;

    public void AdjustSpins(int spinDelta)
    {
        var max = spinData.SpinCountMax.Value;
        var next = (long)spinData.SpinCount.Value + spinDelta;
        if (next > max)
        {
            AdjustSpinCache(ClampToInt(next - max));
            next = max;
        }

        spinData.SpinCount.Value = ClampToInt(next);
    }

    public void AdjustSpinCache(int spinDelta) =>
        spinData.SpinCachedCount.Value = ClampToInt((long)spinData.SpinCachedCount.Value + spinDelta);

    public void RemoveSpins(int spinDelta)
    {
        var cached = spinData.SpinCachedCount.Value;
        if (cached <= 0)
        {
            spinData.SpinCount.Value -= spinDelta;
        }
        else if (cached >= spinDelta)
        {
            spinData.SpinCachedCount.Value = cached - spinDelta;
        }
        else
        {
            spinData.SpinCachedCount.Value = 0;
            spinData.SpinCount.Value -= spinDelta - cached;
        }
    }

    public bool CanBeSpinned(int spinDelta) => (long)spinData.SpinCount.Value + spinData.SpinCachedCount.Value >= spinDelta;

    public TimeSpan GetTimeUntilRegen()
    {
        if (string.IsNullOrEmpty(spinData.LastRegenTime.Value))
            return TimeSpan.Zero;
        return LastRegen() - timeProvider.GetLocalNow() + TimeSpan.FromSeconds(spinData.SpinRestoreCooldown.Value);
    }

    /// <summary>Stops the regeneration check, for a composition root that is torn down.</summary>
    public void Dispose() => lifeTime.Release();

    private void Initialize()
    {
        var count = spinData.SpinCount.Value;
        var max = spinData.SpinCountMax.Value;
        var cached = spinData.SpinCachedCount.Value;
        if (count < max && cached > 0)
        {
            var moved = Math.Min(cached, max - count);
            spinData.SpinCount.Value = count + moved;
            spinData.SpinCachedCount.Value = cached - moved;
        }

        spinData.SpinCount
            .Subscribe(value => isRegenActive.Value = value < spinData.SpinCountMax.Value)
            .AddTo(lifeTime);

        // Regeneration counts from the moment the player falls below the cap.
        isRegenActive
            .Skip(1)
            .Where(active => active)
            .Subscribe(_ => StampNow())
            .AddTo(lifeTime);

        // Pays the time the game was closed.
        isRegenActive
            .Take(1)
            .Where(active => active)
            .Subscribe(_ => RegenerationStep())
            .AddTo(lifeTime);

        Observable.Interval(CheckPeriod, timeProvider)
            .Where(_ => isRegenActive.Value && GetTimeUntilRegen().TotalSeconds <= 0)
            .Subscribe(_ => RegenerationStep())
            .AddTo(lifeTime);
    }

    private void RegenerationStep()
    {
        var cooldown = spinData.SpinRestoreCooldown.Value;
        var restore = spinData.RestoreSpinCount.Value;
        if (restore == 0 || cooldown == 0)
            return;
        if (string.IsNullOrEmpty(spinData.LastRegenTime.Value))
        {
            StampNow();
            return;
        }

        // Whole seconds and steps in 64 bits: a time from long ago (or one that does not parse, which counts
        // as the earliest time) fills the spins up instead of overflowing into a negative step count.
        var elapsedSeconds = (long)Math.Truncate((timeProvider.GetLocalNow() - LastRegen()).TotalSeconds);
        var steps = elapsedSeconds / cooldown;
        if (steps <= 0)
            return;

        var gained = (Int128)restore * steps;
        var next = Int128.Min((Int128)spinData.SpinCount.Value + gained, spinData.SpinCountMax.Value);
        spinData.SpinCount.Value = (int)Int128.Clamp(next, int.MinValue, int.MaxValue);
        StampNow();
    }

    private DateTimeOffset LastRegen() =>
        DateTimeText.TryParse(spinData.LastRegenTime.Value, timeProvider.LocalTimeZone, out var time) ? time : DateTimeOffset.MinValue;

    private void StampNow() => spinData.LastRegenTime.Value = DateTimeText.Format(timeProvider.GetLocalNow());

    private static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
