using Quorvane.QDM.Modules.Controllers.Interfaces;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using R3;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

/// <summary>
/// Pays the player for the time he was away, once per binding, and stamps the session time into his record
/// every 15 s so that the next start knows when he left.
/// </summary>
public sealed class SleepBinder : IBinder, IDisposable
{
    private static readonly TimeSpan StampPeriod = TimeSpan.FromSeconds(15);

    private readonly IRewardController rewardController;
    private readonly IWindowController windowController;
    private readonly IUserData userData;
    private readonly TimeProvider time;
    private readonly CompositeDisposable disposables = new();

    /// <param name="time">The clock of "now" and of the stamps.</param>
    public SleepBinder(IRewardController rewardController, IWindowController windowController, IUserData userData, TimeProvider time)
    {
        this.rewardController = rewardController;
        this.windowController = windowController;
        this.userData = userData;
        this.time = time;
    }

    public void Dispose() => disposables.Dispose();

    public IDisposable Bind()
    {
        var minutes = MinutesAway();
        if (minutes <= 0 || rewardController.CalculateSleepRewards(minutes) is not { } reward)
        {
            StartStamping();
            return disposables;
        }

        // The window shows the reward and its Collect pays it, once. Until then the session time is not
        // stamped, so a player who leaves without collecting is paid at his next start.
        windowController.ShowSleepRewardWindow(reward.SpinsCount, reward.GoldCount);
        windowController.SleepRewardCollected.Take(1).Subscribe(_ =>
        {
            rewardController.PaySleepRewards(reward);
            StartStamping();
        }).AddTo(disposables);
        return disposables;
    }

    private void StartStamping() =>
        Observable.Interval(StampPeriod, time)
            .Subscribe(_ => userData.LastSessionTime.Value = DateTimeText.Format(time.GetLocalNow()))
            .AddTo(disposables);

    /// <summary>Whole minutes since the stored session time; an empty or unreadable time counts as none.</summary>
    private int MinutesAway()
    {
        if (!DateTimeText.TryParse(userData.LastSessionTime.Value, time.LocalTimeZone, out var last))
            return 0;
        var minutes = (time.GetLocalNow() - last).TotalMinutes;
        return (int)Math.Clamp(Math.Truncate(minutes), int.MinValue, int.MaxValue);
    }
}
