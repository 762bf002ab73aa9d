/*
 * Pins down how a player is paid for the time since the stored session time. Each test writes that
 * time, binds a new sleep binder, clicks the window's ok button, and reads what the reward
 * controller has published. Binding only shows the reward; the click pays it, and from then on the
 * session time is stamped every 15 s until the binding is disposed. Expected rewards come from a
 * second fixture that is asked directly for the same minutes. The host clock moves only when a
 * test advances it, so the minutes are exact.
 */
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using R3;

namespace Qdm.Game.Tests.GameFlow.MessageBinders;

public sealed class SleepBinderTests : IDisposable
{
    private readonly BinderFixture f = new();
    private readonly List<List<UserReward>> published = [];

    public SleepBinderTests()
    {
        _ = f.Windows;
        // Subscribing hands over the current value at once, which is null before any payment; the
        // null check keeps that out, so an empty list means nothing was paid.
        f.RewardController.Rewards.Subscribe(list =>
        {
            if (list != null) published.Add(list);
        });
    }

    public void Dispose() => f.Dispose();

    private SleepRewardWindow Window => f.Window<SleepRewardWindow>();

    /// <summary>
    /// Stores the time first, since the binder has already decided on the window when Bind returns.
    /// A given stored text is written as it is and wins over away; away is taken off the local
    /// time, so -3600 s gives a time one hour ahead.
    /// </summary>
    private IDisposable Bind(TimeSpan? away = null, string? stored = null)
    {
        f.Player.LastSessionTime.Value = stored ?? (away is { } span ? DateTimeText.Format(f.Host.Clock.GetLocalNow() - span) : string.Empty);
        return f.Game.Graph.NewSleepBinder().Bind();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a time")]
    [InlineData("31/31/2020 99:00")]
    public void NoReadableStoredTime_PaysNothing_AndShowsNoWindow(string? stored)
    {
        using var binding = Bind(stored: stored ?? string.Empty);

        Assert.Empty(published);
        Assert.False(Window.background!.ActiveSelf);
    }

    /// <summary>
    /// 59 s is still zero whole minutes, the nearest case below the first one that pays.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(59)]
    [InlineData(-3600)]
    public void LessThanAMinuteAway_OrATimeInTheFuture_PaysNothing(int secondsAway)
    {
        using var binding = Bind(TimeSpan.FromSeconds(secondsAway));

        Assert.Empty(published);
        Assert.False(Window.background!.ActiveSelf);
    }

    [Theory]
    // Whole minutes, truncated: 4 h and 30 s is 240 minutes, which is not beyond the 4 h of the spin limit.
    [InlineData(4 * 3600 + 30, false)]
    [InlineData(4 * 3600 + 60, true)]
    [InlineData(2 * 3600 + 5 * 60, false)]
    public void TheMinutesAway_AreShown_AndPaidWhenCollected(int secondsAway, bool spins)
    {
        // The cast cuts off the fraction: 14430 / 60.0 = 240.5 gives 240, 14460 gives 241 and 7500
        // gives 125.
        var expected = Twin((int)(secondsAway / 60.0));

        using var binding = Bind(TimeSpan.FromSeconds(secondsAway));
        Assert.True(Window.background!.ActiveSelf);
        Assert.Empty(published);
        // Taken before the click, to prove that collecting changes neither the panel chosen nor
        // the amounts the player was promised.
        var shown = (Window.goldAndSpinPanel!.ActiveSelf, Window.goldOnlyPanel!.ActiveSelf, Window.spinsRewardText!.Text, Window.goldRewardText!.Text, Window.goldOnlyRewardText!.Text);

        f.Host.Click(Window.okButton!);

        var rewards = Assert.Single(published);
        Assert.False(Window.background.ActiveSelf);
        Window.background.SetActive(true);
        Assert.Equal(shown, (Window.goldAndSpinPanel!.ActiveSelf, Window.goldOnlyPanel!.ActiveSelf, Window.spinsRewardText!.Text, Window.goldRewardText!.Text, Window.goldOnlyRewardText!.Text));
        Assert.Equal(expected, rewards);
        Assert.True(Window.background!.ActiveSelf);
        var gold = rewards.Single(r => r.RewardType == RewardType.AdjustSoftCash).EffectValue;
        if (spins)
        {
            Assert.True(Window.goldAndSpinPanel!.ActiveSelf);
            Assert.Equal(rewards.Single(r => r.RewardType == RewardType.AddSpins).EffectValue + " spins!", Window.spinsRewardText!.Text);
            Assert.Equal(gold + " gold!", Window.goldRewardText!.Text);
        }
        else
        {
            Assert.True(Window.goldOnlyPanel!.ActiveSelf);
            Assert.Equal(gold + " gold!", Window.goldOnlyRewardText!.Text);
        }
    }

    [Fact]
    public void CollectPaysOnce_AndAPlayerWhoLeavesBeforeCollecting_IsPaidAtHisNextStart()
    {
        using (Bind(TimeSpan.FromHours(3)))
        {
            // Not collected: nothing paid, and the session time stays as it was for a minute of play.
            f.Host.Advance(TimeSpan.FromMinutes(1));
            Assert.Empty(published);
        }

        using var next = f.Game.Graph.NewSleepBinder().Bind();
        f.Host.Click(Window.okButton!);
        // The first click hid the window; it is shown again so that a second click on the same
        // button can prove it pays nothing more.
        Window.background!.SetActive(true);
        f.Host.Click(Window.okButton!);

        // The uncollected 3 h and the minute of play add up to 181 minutes, paid as one reward.
        Assert.Equal(Twin(3 * 60 + 1), Assert.Single(published));
    }

    [Fact]
    public void TheSessionTime_IsStampedEvery15s_UntilTheBindingIsDisposed()
    {
        var binding = Bind(TimeSpan.FromDays(1));
        f.Host.Advance(TimeSpan.FromSeconds(40));
        // Stamps start once the reward is collected.
        var stored = f.Player.LastSessionTime.Value;
        f.Host.Click(Window.okButton!);
        // The 15 s run from this click and not from Bind, which is 40 s back: no stamp at 14.9 s,
        // then one at 15 s and one at 30 s.
        var bound = f.Host.Clock.GetLocalNow();

        f.Host.Advance(TimeSpan.FromSeconds(14.9));
        Assert.Equal(stored, f.Player.LastSessionTime.Value);

        f.Host.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(DateTimeText.Format(bound.AddSeconds(15)), f.Player.LastSessionTime.Value);
        f.Host.Advance(TimeSpan.FromSeconds(15));
        Assert.Equal(DateTimeText.Format(bound.AddSeconds(30)), f.Player.LastSessionTime.Value);

        binding.Dispose();
        f.Host.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(DateTimeText.Format(bound.AddSeconds(30)), f.Player.LastSessionTime.Value);
    }

    [Fact]
    public void AStampedTime_PaysTheNextStartForTheTimeSinceTheLastStamp()
    {
        // Without a stored time there is no reward to collect, so stamping starts with the
        // binding; of these 20 s, the last stamp falls at 15 s.
        using (Bind())
            f.Host.Advance(TimeSpan.FromSeconds(20));
        Assert.Empty(published);

        // The game is closed meanwhile: nothing ticks.
        f.Host.Clock.Advance(TimeSpan.FromHours(5));
        using var next = f.Game.Graph.NewSleepBinder().Bind();
        f.Host.Click(Window.okButton!);

        // 5 s since the last stamp plus 5 h is 300 whole minutes.
        Assert.Equal(Twin(5 * 60 + 0), Assert.Single(published));
    }

    [Fact]
    public void BoundAfterTheUserDataBinder_TheTimeAwayReachesThePlayersSpinsAndCash()
    {
        // Bound first because this binder carries published rewards on to the player.
        using var data = f.Game.Graph.NewUserDataBinder().Bind();
        var cash = f.Player.SoftCash.Value;
        // Both counts are summed, as paid spins may land in either of them.
        var spins = f.Player.SpinData.SpinCount.Value + f.Player.SpinData.SpinCachedCount.Value;

        // Ten hours lies beyond the 4 h limit, so the payment holds spins as well as cash and both
        // Single calls below find their entry.
        using var binding = Bind(TimeSpan.FromHours(10));
        Assert.Equal(cash, f.Player.SoftCash.Value);
        f.Host.Click(Window.okButton!);

        var paid = Assert.Single(published);
        Assert.Equal(cash + paid.Single(r => r.RewardType == RewardType.AdjustSoftCash).EffectValue, f.Player.SoftCash.Value);
        var spinsPaid = paid.Single(r => r.RewardType == RewardType.AddSpins).EffectValue;
        Assert.True(spinsPaid > 0);
        Assert.Equal(spins + spinsPaid, f.Player.SpinData.SpinCount.Value + f.Player.SpinData.SpinCachedCount.Value);
    }

    /// <summary>The rewards an identical player gets for the same minutes away.</summary>
    private static List<UserReward> Twin(int minutes)
    {
        using var twin = new BinderFixture();
        List<UserReward>? rewards = null;
        twin.RewardController.Rewards.Subscribe(list => rewards = list);
        // The rewards are published before this call returns, which is why the result can be
        // returned as not null.
        twin.RewardController.ApplySleepRewards(minutes);
        return rewards!;
    }
}
