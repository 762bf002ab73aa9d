/*
 * Drives the shield screen from opening to closing through a real player graph, on a simulated
 * clock. Each test joins a raider whose slots are given as digits (0 locked, 1 opened, 2 damaged,
 * 3 shielded), calls Open to run the shield command, then taps slots or presses close. Time passes
 * only when a test asks for it, so the waits decide which stage of the animation the assertions
 * see. Closing is observed from outside, through a newly published machine model and a count of
 * action queue checks.
 */
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using R3;
using static Qdm.Game.Tests.Pvp.PvpTestbed;

namespace Qdm.Game.Tests.Pvp;

/// <summary>The shield screen: a full shield bar lets the player shield one of his own opened slots.</summary>
public sealed class PvpBinderShieldTests : IDisposable
{
    private const int ShieldAbility = (int)EntityType.Shield;

    private readonly PvpTestbed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The 0.55 s wait lets the screen come up before the newest machine view is read. That view
    /// has to exist by then, as its model is taken without a null check.
    /// </summary>
    private static async Task<SlotMachineUIModel> Open(Player me)
    {
        await me.OnMain(me.Screen.Shield.Execute);
        await me.Elapse(0.55);
        return me.Machines.LastView!.Model!;
    }

    /// <summary>
    /// Ability ids start at 1 and the list at 0, hence the subtraction.
    /// </summary>
    private static int Level(Player me) => me.Data.ProgressAbilities[ShieldAbility - 1].CurrentLevel.Value;

    [Fact]
    public async Task OneTapShieldsOneOpenedSlot_AndTheEndOfItsAnimationClosesTheScreen()
    {
        var me = await bed.Raider("me", "113120000");
        var models = new List<SlotMachineUIModel?>();
        // Subscribing replays the current model, so Skip(1) leaves just the models published
        // afterwards.
        me.Machines.SlotMachineUIModel.Skip(1).Subscribe(models.Add);

        var shield = await Open(me);

        Assert.True(me.Screen.ShieldUIModel.IsVisible.Value);
        Assert.False(me.Screen.EnemyProviderUIModel.IsVisible.Value);
        Assert.True(me.Hud.IsPvpWindow);
        Assert.Equal((true, "Player"), (me.Hud.NameUIModel.IsVisible.Value, me.Hud.NameUIModel.Name.Value));
        Assert.NotSame(me.MainModel, shield);
        Assert.Empty(shield.ValidSprites);
        Assert.False(shield.EnergyUIModel.IsActive.Value);
        Assert.All(shield.SlotViewStates, slot => Assert.Equal(string.Empty, slot.Text.Value));
        // Digits 1, 1, 3, 1, 2, 0 map to these six states: an opened slot is offered for
        // shielding, while a locked one stays idle.
        Assert.Equal(
            [SlotViewState.Shield, SlotViewState.Shield, SlotViewState.Shielded, SlotViewState.Shield, SlotViewState.Damaged, SlotViewState.Idle],
            shield.SlotViewStates.Take(6).Select(slot => slot.SlotState.Value));
        // The event is counted on opening, as no slot has been tapped yet.
        Assert.Equal(1, me.Counters.GetInt(AnalyticsEvents.PvpShield));

        // Shielded and damaged slots cannot be tapped; the first opened slot tapped is shielded, and only it.
        await me.Tap(shield, 2);
        await me.Tap(shield, 4);
        Assert.Equal(1, Level(me));
        await me.Tap(shield, 1);
        await me.Tap(shield, 0);

        // Slot 1 went from 1 to 3. Slot 0, tapped after it, is still 1 because the one shield was
        // already spent.
        Assert.Equal("133120000", me.Slots);
        Assert.Equal(2, Level(me));
        Assert.Equal(SlotViewState.Shielded, shield.SlotViewStates[1].SlotState.Value);
        // Shielding is a private action: no message reaches any inbox and no cash moves.
        Assert.Null(await bed.Store.Json("SharedMessages"));
        Assert.Equal(100, me.Data.SoftCash.Value);
        Assert.Empty(me.Pvp.CombatActions);

        // The main machine is published first, while the PvP window is still up. The window goes
        // within the next 0.55 s, and the old shield view dies later still.
        Assert.True(await me.Until(() => models.Count > 0));
        Assert.False(me.Hud.NameUIModel.IsVisible.Value);
        Assert.True(me.Hud.IsPvpWindow);
        await me.Elapse(0.55);
        Assert.False(me.Hud.IsPvpWindow);
        Assert.False(me.Screen.ShieldUIModel.IsVisible.Value);
        Assert.True(shield.IsVisible.Value);
        await me.Elapse(0.8);

        var main = Assert.Single(models);
        Assert.NotSame(shield, main);
        Assert.Equal(1, me.ActionChecks);
        Assert.False(me.Machines.LastView!.IsAlive);
    }

    [Fact]
    public async Task TheCloseButton_BeforeAnyTap_ClosesTheScreenWithNoShield()
    {
        var me = await bed.Raider("me", "111110000");
        await Open(me);

        await me.OnMain(me.Screen.ShieldUIModel.OnClose.Execute);
        await me.Elapse(1.5);

        Assert.Equal(("111110000", 1), (me.Slots, Level(me)));
        Assert.False(me.Screen.ShieldUIModel.IsVisible.Value);
        Assert.False(me.Hud.IsPvpWindow);
        Assert.Equal(1, me.ActionChecks);
    }

    [Fact]
    public async Task TheCloseButton_DuringTheShieldAnimation_ClosesTheScreenOnce()
    {
        var me = await bed.Raider("me", "111110000");
        var models = 0;
        me.Machines.SlotMachineUIModel.Skip(1).Subscribe(_ => models++);
        var shield = await Open(me);

        await me.Tap(shield, 3);
        await me.OnMain(me.Screen.ShieldUIModel.OnClose.Execute);
        // Five seconds let the interrupted animation run past its normal end, so a second closing
        // would show as a count of 2 below.
        await me.Elapse(5);

        Assert.Equal("111310000", me.Slots);
        Assert.Equal(1, models);
        Assert.Equal(1, me.ActionChecks);
    }

    [Fact]
    public async Task ReleasingTheBinder_DuringTheShieldAnimation_LeavesTheScreenAsItIs()
    {
        var me = await bed.Raider("me", "111110000");
        var models = 0;
        me.Machines.SlotMachineUIModel.Skip(1).Subscribe(_ => models++);
        var shield = await Open(me);

        await me.Tap(shield, 3);
        // Disposing the binder cancels the pending close, so no model is published and the screen
        // stays visible.
        await me.OnMain(me.Binder.Dispose);
        await me.Elapse(5);

        Assert.Equal(0, models);
        Assert.True(me.Screen.ShieldUIModel.IsVisible.Value);
    }

    [Fact]
    public async Task WithEveryOpenSlotShieldedOrDamaged_NoSlotCanBeShielded_AndOnlyTheCloseButtonLeaves()
    {
        // Two shielded slots, one damaged and six locked leave no slot in state 1, so all nine
        // taps must be ignored.
        var me = await bed.Raider("me", "332000000");
        var shield = await Open(me);

        foreach (var index in Enumerable.Range(0, 9)) await me.Tap(shield, index);
        await me.Elapse(3);

        Assert.Equal(("332000000", 1), (me.Slots, Level(me)));
        Assert.True(me.Screen.ShieldUIModel.IsVisible.Value);
        Assert.Equal(0, me.ActionChecks);
    }

    [Fact]
    public async Task APlayerWithoutAName_IsShownAsEmptyName()
    {
        var me = await bed.Raider("me");
        me.Data.UserName.Value = string.Empty;

        await Open(me);

        Assert.Equal("EmptyName", me.Hud.NameUIModel.Name.Value);
    }
}
