/*
 * Checks what the user-data binder does with published rewards and with a missing player name.
 * Bind builds the game fixture, prepares the windows and any starting state, and then starts the
 * binding. Tests then send spins, sleep rewards or combo messages through the reward controller
 * and compare the player's data with what the windows show. Several of them count coin particles,
 * because coins should fly for cash won in a normal spin but not for cash lost, paid by a full bar
 * or won in a raid.
 */
using Qdm.Platform.Engine.Input;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.Interfaces;
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling.API;
using Quorvane.QDM.Modules.Rewards;
using Quorvane.QDM.Modules.UI.Effects;
using Quorvane.QDM.Modules.UI.Windows;
using R3;
using static Qdm.Game.Tests.GameModel.Controllers.RewardFixture;

namespace Qdm.Game.Tests.GameFlow.MessageBinders;

/// <summary>The user-data binder between the real reward controller, the player's data and the windows.</summary>
public sealed class UserDataBinderTests
{
    private const int Shield = 2;

    /// <summary>Attack pays cash only when its bar is full, Shield takes cash; the themed symbols pay by level.</summary>
    private static RewardConfig CashRules()
    {
        var config = Config();
        config.rewardRecords.Add(Record(Attack, [new Reward(RewardType.AddCashIfProgressFull, 0, 0)]));
        // Index 0 is a record that came with Config(), because the new Attack record was appended
        // at the end. Removing before adding would work as well, but inserting at the front would
        // delete the new rule.
        config.rewardRecords.RemoveAt(0);
        config.rewardRecords.Add(Record(Shield, [new Reward(RewardType.RemoveSoftCash, 40, 0)]));
        return config;
    }

    /// <summary>
    /// The caller owns both results and should declare the fixture first: using variables are
    /// disposed in reverse, so the binding then ends before the game it listens to.
    /// </summary>
    private static (BinderFixture Fixture, IDisposable Binding) Bind(string name = "Player", RewardConfig? rewards = null, Action<BinderFixture>? before = null)
    {
        var f = new BinderFixture(p => p.defaultName = name, rewards: rewards);
        // Read for its effect alone, ahead of the binding, which may open the name window straight
        // away.
        _ = f.Windows;
        // Runs before Bind, so what it sets is starting state and not a change the binder reacts
        // to.
        before?.Invoke(f);
        var binding = f.Game.Graph.NewUserDataBinder().Bind();
        return (f, binding);
    }

    /// <summary>
    /// Counts the launcher's particles, so 0 means that no coins have been launched.
    /// </summary>
    private static int Coins(BinderFixture f) => f.Window<CoinsLauncher>().particleSystemComponent!.ParticleCount;

    /// <summary>
    /// Pads the symbols with zeros to the nine cells of a spin: two symbols are followed by seven
    /// zeros. More than nine would make the repeat count negative and throw.
    /// </summary>
    private static void Spin(BinderFixture f, params int[] symbols) =>
        f.RewardController.GetRewards.Execute(new SpinResult([.. symbols, .. Enumerable.Repeat(0, 9 - symbols.Length)]));

    [Fact]
    public void APlayerWithoutAName_IsAskedForOne_AndTheNameGoesIntoHisData()
    {
        var (f, binding) = Bind(name: "");
        using var _ = f;
        using var __ = binding;
        var window = f.Window<NameWindow>();
        Assert.True(window.SceneObject.ActiveSelf);

        // Goes the way a player would, with a click to focus the field, typing, Enter and the
        // button, so the window's own input handling is covered too.
        f.Host.Click(window.inputField!);
        f.Host.Type("Zed");
        f.Host.PressKey(Key.Enter);
        f.Host.Click(window.btn!);

        Assert.Equal("Zed", f.Player.UserName.Value);
    }

    [Fact]
    public void APlayerWithAName_NeverSeesTheNameWindow()
    {
        var (f, binding) = Bind(name: "Ann");
        using var _ = f;
        using var __ = binding;

        Assert.False(f.Window<NameWindow>().SceneObject.ActiveSelf);
        Assert.False(f.Window<InformationWindow>().background!.ActiveSelf);
    }

    [Fact]
    public void EveryPublishedList_ReachesThePlayersData_AndSoftCashWonLaunchesTheCoinsAfterItIsApplied()
    {
        var (f, binding) = Bind(rewards: CashRules());
        using var _ = f;
        using var __ = binding;
        var cash = f.Player.SoftCash.Value;
        // -1 means that no payment was seen, which keeps it apart from a payment seen with 0 coins
        // in the air.
        var coinsWhenPaid = -1;
        // A reactive property emits its current value on subscription; Skip(1) drops that, so the
        // count is taken when the cash really changes.
        using var paid = f.Player.SoftCash.Skip(1).Subscribe(_ => coinsWhenPaid = Coins(f));

        // Everything pays 100 a landing at level 1 and fills its bar by 1.
        Spin(f, Everything, Everything);

        Assert.Equal(cash + 200, f.Player.SoftCash.Value);
        Assert.Equal(2, f.Player.ProgressAbilities.First(a => a.Id == Everything).CurrentProgress.Value);
        // 0 and not -1: the cash had changed, and the coins had not started yet.
        Assert.Equal(0, coinsWhenPaid);
        Assert.True(Coins(f) > 0);
    }

    [Theory]
    [InlineData(Attack)]
    [InlineData(Shield)]
    public void CashOnlyFromAFullBarOrTakenAway_LaunchesNoCoins(int symbol)
    {
        var (f, binding) = Bind(rewards: CashRules(), before: f =>
        {
            var attack = f.Player.ProgressAbilities.First(a => a.Id == Attack);
            // Attack pays only from a full bar. Without this its cash would stay the same and the
            // NotEqual check would fail.
            attack.CurrentProgress.Value = attack.TargetProgress.Value;
        });
        using var _ = f;
        using var __ = binding;
        var cash = f.Player.SoftCash.Value;

        Spin(f, symbol);

        // Cash goes up for Attack and down by 40 for Shield. Checking for any change shows that
        // the rule ran, so the missing coins are not just a missing reward.
        Assert.NotEqual(cash, f.Player.SoftCash.Value);
        Assert.Equal(0, Coins(f));
    }

    [Fact]
    public void CashWonInARaid_IsApplied_ButLaunchesNoCoins()
    {
        var (f, binding) = Bind();
        using var _ = f;
        using var __ = binding;
        var cash = f.Player.SoftCash.Value;
        // Set after the binding was made, so the binder has to look at the flag when the reward
        // arrives.
        f.PvpController.IsPvp = true;

        f.RewardController.ApplySleepRewards(600);

        Assert.True(f.Player.SoftCash.Value > cash);
        Assert.Equal(0, Coins(f));
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2 }, ComboQuality.Good)]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, ComboQuality.Excellent)]
    public void APayingCombo_ShowsThePopupForItsLength(int[] cells, ComboQuality quality)
    {
        var (f, binding) = Bind();
        using var _ = f;
        using var __ = binding;

        // The cases differ in the number of cells, three against five, while symbol and rarity
        // stay the same, so the length alone decides the text.
        f.RewardController.BigReward.Execute(new ComboRewardMessage([.. cells], Fruits, RewardRarity.Common));

        var combo = f.Window<ComboNotificationWindow>();
        Assert.True(combo.SceneObject.ActiveInHierarchy);
        // The expected text is taken from the window's own fields, so rewording a caption does not
        // break the test.
        var expected = quality == ComboQuality.Good ? combo.goodResulText : combo.excellentResultText;
        Assert.Equal(expected, combo.text!.Text);
    }
}
