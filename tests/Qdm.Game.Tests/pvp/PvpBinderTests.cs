/*
 * Checks how combat events travel from one player's commands through the store's inboxes to
 * another player's slots, bombs and cash. Act builds an event and Hit sends an attack on the main
 * thread, while the receiver picks it up on a periodic pass over his inbox. All players share one
 * clock, so Elapse on any of them moves time for everyone; 0.6 s is enough for one 0.5 s pass.
 * Spin takes a callback that runs before the reels stop, which is where tests send events that
 * must be held back.
 */
using Qdm.Platform.Logging;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using static Qdm.Game.Tests.GameModel.Controllers.RewardFixture;
using static Qdm.Game.Tests.Pvp.PvpTestbed;

namespace Qdm.Game.Tests.Pvp;

/// <summary>
/// The combat flow between devices on one store: what a player sends is paid and pushed, what he receives is
/// listed and, outside his spins, changes his slots and planted bombs.
/// </summary>
public sealed class PvpBinderTests : IDisposable
{
    private readonly PvpTestbed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// A planted bomb is sent with ActionSuccess false, every other type with true. The time stamp
    /// is fixed, so it plays no part in these tests.
    /// </summary>
    private static CombatEvent Act(CombatType type, Player actor, Player receiver, int slot = 0) =>
        new(type, actor.Id, receiver.Id, slot, 0, type != CombatType.BombPlant, Noon);

    private static Task Hit(Player actor, Player victim, int slot) =>
        actor.OnMain(() => actor.Pvp.Attack.Execute(Act(CombatType.Attack, actor, victim, slot)));

    [Fact]
    public async Task AnAttack_IsPaidAndPushed_AndTheVictimsNextPassDamagesHisSlot_AndShowsIt()
    {
        var attacker = await bed.Raider("a");
        var victim = await bed.Raider("b");

        await Hit(attacker, victim, 3);

        // The base is 1000 and the attack fraction 0.5, so 500 is added to the starting 100. The
        // attacker is paid on sending, before the victim has processed anything.
        Assert.Equal((600, 2), (attacker.Data.SoftCash.Value, attacker.Data.ProgressAbilities[0].CurrentLevel.Value));
        Assert.Single(await bed.Inbox(victim.Id));
        // The event is in the inbox, but the clock has not moved, so no pass has touched the slot
        // yet.
        Assert.Equal("111110000", victim.Slots);

        await victim.Elapse(0.6);

        var received = Assert.Single(victim.Pvp.CombatLog);
        Assert.Equal((CombatType.Attack, attacker.Id, 3), (received.CombatType, received.ActorId, received.AffectSlotId));
        Assert.Equal("111210000", victim.Slots);
        Assert.Equal(SlotViewState.Damaged, victim.MainModel.SlotViewStates[3].SlotState.Value);
        Assert.Equal("0", victim.MainModel.SlotViewStates[3].Text.Value);
        Assert.Empty(attacker.Pvp.CombatLog);
    }

    [Fact]
    public async Task EventsReceivedWhileTheReelsTurn_WaitForTheEndOfTheSpin_ButAnInvitationPaysAtOnce()
    {
        var attacker = await bed.Raider("a");
        var victim = await bed.Raider("b", "113110000");
        var invited = await bed.Raider("c");

        await victim.Spin(whileReelsTurn: async () =>
        {
            // The shield goes first, then the slot behind it.
            await Hit(attacker, victim, 2);
            await Hit(attacker, victim, 2);
            await invited.OnMain(() => invited.Pvp.Invite.Execute(Act(CombatType.RegisteredByInvite, invited, victim)));
            // 1.1 s spans two passes, so all three events are listed although the reels still
            // turn.
            await victim.Elapse(1.1);

            Assert.Equal(3, victim.Pvp.CombatLog.Count);
            Assert.Equal("113110000", victim.Slots);
            // The invitation adds spinsForInvite, 10, to the starting 20 without waiting for the
            // spin to end.
            Assert.Equal(20 + 10, victim.Data.SpinData.SpinCount.Value);
        });

        // The two held attacks are applied in turn: slot 2 goes from 3 to 1 as the shield breaks,
        // then from 1 to 2.
        Assert.Equal("112110000", victim.Slots);
        // Still 30, so the end of the spin does not pay the invitation a second time.
        Assert.Equal(30, victim.Data.SpinData.SpinCount.Value);
        Assert.Equal(100, invited.Data.SoftCash.Value);
    }

    [Fact]
    public async Task ASpinPressTheRoadRefuses_HoldsNothing()
    {
        var attacker = await bed.Raider("a");
        var victim = await bed.Raider("b");

        // The spin road relays every press, also one it then refuses: the machine stays interactive.
        await victim.OnMain(victim.MainModel.SpinRequest.Execute);
        // No end of spin follows the refused press. If the press alone held events back, this
        // attack would never reach the slot.
        await Hit(attacker, victim, 1);
        await victim.Elapse(1);

        Assert.Equal("121110000", victim.Slots);
    }

    [Fact]
    public async Task EventsStillHeldWhenTheBindingEnds_AreAppliedThen_AndKeptInTheRecord()
    {
        var attacker = await bed.Raider("a");
        var bomber = await bed.Raider("c");
        var victim = await bed.Raider("b");

        await victim.Spin(whileReelsTurn: async () =>
        {
            await Hit(attacker, victim, 1);
            await bomber.OnMain(() => bomber.Pvp.Bomb.Execute(Act(CombatType.BombPlant, bomber, victim)));
            await victim.Elapse(0.6);
            Assert.Equal(2, victim.Pvp.CombatLog.Count);
            Assert.Equal("111110000", victim.Slots);

            // The scene ends before the reels stop: both events are already marked processed in the inbox.
            await victim.OnMain(() => victim.Binding!.Dispose());
        });

        // Disposing the binding applied both events. Dropping them would lose them for good, since
        // a processed message is not read again.
        Assert.Equal("121110000", victim.Slots);
        Assert.Equal([bomber.Id], victim.Data.PlantedBombs);
        // The record writes its queued changes on a periodic commit, so the clock moves past 3 s
        // before another client reads the store.
        await victim.Elapse(3.1);
        var record = await bed.Store.Client("reader").GetReference("Users/" + victim.Id).GetValueAsync();
        Assert.Equal("121110000", string.Concat(record.Child("SlotStates").Children.Select(c => c.GetRawJsonValue())));
        Assert.Equal("[\"" + bomber.Id + "\"]", record.Child("PlantedBombs").GetRawJsonValue());
    }

    [Fact]
    public async Task AnEventNamingAnotherReceiver_IsListed_ButHitsNothingAndPlantsNothing()
    {
        var victim = await bed.Raider("b");
        // The messages go straight into the victim's inbox but name someone else as ReceiverId.
        // Type 3 is a bomb plant, so the bomb list is put to the test as well as the slots.
        foreach (var (key, type) in new[] { ("-01", 1), ("-02", 3) })
        {
            await bed.Store.Write(
                "SharedMessages/" + victim.Id + "/" + key,
                "{\"MessageType\":\"CombatEvent\",\"Proceeded\":false,\"CombatType\":" + Digits(type) + ",\"ActorId\":\"x\",\"ReceiverId\":\"someone\",\"AffectSlotId\":1,\"ActionSuccess\":true,\"TimeStamp\":\"2024-05-01T12:00:00+00:00\"}");
        }

        await victim.Elapse(0.6);

        Assert.Equal(2, victim.Pvp.CombatLog.Count);
        Assert.Equal("111110000", victim.Slots);
        Assert.Empty(victim.Data.PlantedBombs);
    }

    [Fact]
    public async Task ABombPlantedOnThePlayer_GoesOffWithTheNextDeath_PaysHim_AndTellsTheBomber()
    {
        var bomber = await bed.Raider("a");
        // The script gives one symbol per active slot. Death stands at index 1, so the bomb
        // damages slot 1.
        var victim = await bed.Raider("b", spins: [[Attack, Death, Attack, Attack, Attack]]);

        await bomber.OnMain(() => bomber.Pvp.Bomb.Execute(Act(CombatType.BombPlant, bomber, victim)));
        await victim.Elapse(0.6);
        Assert.Equal([bomber.Id], victim.Data.PlantedBombs);

        var result = await victim.Spin();
        // Spin only returns the symbols; the rewards have to be requested separately for the cash
        // to arrive.
        await victim.OnMain(() => victim.Rewards.GetRewards.Execute(result));
        await victim.Elapse(0.6);

        Assert.Equal("121110000", victim.Slots);
        // An unshielded slot pays the bomb fraction 0.4 of the base 1000; a shielded one would use
        // 0.2.
        Assert.Equal(100 + 400, victim.Data.SoftCash.Value);
        var news = Assert.Single(bomber.Pvp.CombatLog);
        Assert.Equal((CombatType.BombExplode, victim.Id, bomber.Id, 1, true), (news.CombatType, news.ActorId, news.ReceiverId, news.AffectSlotId, news.ActionSuccess));
        Assert.Equal((100, "111110000"), (bomber.Data.SoftCash.Value, bomber.Slots));
    }

    [Fact]
    public async Task BombsAlreadyPlantedAtBindTime_AreCountedByTheGambleEngine()
    {
        // Binding is left to the test because the bomb must be in the record before BindNow runs.
        var victim = await bed.Raider("b", bind: false, spins: [[Death, Attack, Attack, Attack, Attack]]);
        victim.UserDataController.AddBomb("bomber");
        await victim.BindNow();

        await victim.Spin();
        await victim.Elapse(0.1);

        // No player named bomber has joined; his inbox is just a path in the store. GetRewards is
        // not called either, so the spin alone sends the message.
        var sent = Assert.Single(await bed.Inbox("bomber"));
        Assert.Contains("\"CombatType\":4", sent, StringComparison.Ordinal);
        Assert.Contains("\"AffectSlotId\":0", sent, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ThePlayerIsInThePoolWhileMoreThanTwoOfHisSlotsAreActive()
    {
        var me = await bed.Raider("me", "110000000");
        async Task<bool> Pooled()
        {
            await me.Elapse(0.1);
            // A missing room reads as null, which the comparison with true turns into not pooled.
            return (await bed.Store.Json("PvpPool/Rooms/0"))?.Contains(me.Id, StringComparison.Ordinal) == true;
        }

        // The active slots go 2, 3, 2, 3 through the steps below, so membership is checked on both
        // sides of the limit and in both directions.
        Assert.False(await Pooled());
        await me.OnMain(me.UserDataController.RaiseSlotsAmount);
        Assert.True(await Pooled());
        await me.OnMain(() => me.UserDataController.SetSlotState(0, Quorvane.QDM.Modules.DataAndEnums.SlotState.Damaged));
        Assert.False(await Pooled());
        await me.OnMain(me.UserDataController.RaiseSlotsAmount);
        Assert.True(await Pooled());
    }

    [Fact]
    public async Task TheBindingReleasesEverySubscription()
    {
        using var _ = EngineLog.Capture(out var log);
        var attacker = await bed.Raider("a");
        var victim = await bed.Raider("b");
        victim.Binding!.Dispose();

        // The attacker is still bound, so his event is sent; what is tested is that the victim no
        // longer reacts to it, nor to his own attack command.
        await Hit(attacker, victim, 1);
        await victim.OnMain(victim.Screen.Attack.Execute);
        await victim.Elapse(1);

        Assert.Empty(victim.Pvp.CombatLog);
        Assert.Equal("111110000", victim.Slots);
        Assert.False(victim.Pvp.IsPvp);
    }
}
