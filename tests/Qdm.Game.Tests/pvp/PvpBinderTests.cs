using Qdm.Platform.Logging;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using static Qdm.Game.Tests.GameModel.Controllers.RewardFixture;
using static Qdm.Game.Tests.Pvp.RaidFixture;

namespace Qdm.Game.Tests.Pvp;

/// <summary>
/// The combat flow between devices on one store: what a player sends is paid and pushed, what he receives is
/// listed and, outside his spins, changes his slots and planted bombs.
/// </summary>
public sealed class PvpBinderTests : IDisposable
{
    private readonly PvpTestbed bed = new();

    public void Dispose() => bed.Dispose();

    private static CombatEvent Act(CombatType type, RaidFixture actor, RaidFixture receiver, int slot = 0) =>
        new(type, actor.Me.Id, receiver.Me.Id, slot, 0, type != CombatType.BombPlant, Noon);

    private static Task Hit(RaidFixture actor, RaidFixture victim, int slot) =>
        actor.OnMain(() => actor.Pvp.Attack.Execute(Act(CombatType.Attack, actor, victim, slot)));

    [Fact]
    public async Task AnAttack_IsPaidAndPushed_AndTheVictimsNextPassDamagesHisSlot_AndShowsIt()
    {
        var attacker = await Join(bed, "a");
        var victim = await Join(bed, "b");

        await Hit(attacker, victim, 3);

        Assert.Equal((600, 2), (attacker.Me.Data.SoftCash.Value, attacker.Me.Data.ProgressAbilities[0].CurrentLevel.Value));
        Assert.Single(await Inbox(bed, victim.Me.Id));
        Assert.Equal("111110000", victim.Slots);

        await victim.Elapse(0.6);

        var received = Assert.Single(victim.Pvp.CombatLog);
        Assert.Equal((CombatType.Attack, attacker.Me.Id, 3), (received.CombatType, received.ActorId, received.AffectSlotId));
        Assert.Equal("111210000", victim.Slots);
        Assert.Equal(SlotViewState.Damaged, victim.MainModel.SlotViewStates[3].SlotState.Value);
        Assert.Equal("0", victim.MainModel.SlotViewStates[3].Text.Value);
        Assert.Empty(attacker.Pvp.CombatLog);
    }

    [Fact]
    public async Task EventsReceivedWhileTheReelsTurn_WaitForTheEndOfTheSpin_ButAnInvitationPaysAtOnce()
    {
        var attacker = await Join(bed, "a");
        var victim = await Join(bed, "b", "113110000");
        var invited = await Join(bed, "c");

        await victim.Spin(whileReelsTurn: async () =>
        {
            // The shield goes first, then the slot behind it.
            await Hit(attacker, victim, 2);
            await Hit(attacker, victim, 2);
            await invited.OnMain(() => invited.Pvp.Invite.Execute(Act(CombatType.RegisteredByInvite, invited, victim)));
            await victim.Elapse(1.1);

            Assert.Equal(3, victim.Pvp.CombatLog.Count);
            Assert.Equal("113110000", victim.Slots);
            Assert.Equal(20 + 10, victim.Me.Data.SpinData.SpinCount.Value);
        });

        Assert.Equal("112110000", victim.Slots);
        Assert.Equal(30, victim.Me.Data.SpinData.SpinCount.Value);
        Assert.Equal(100, invited.Me.Data.SoftCash.Value);
    }

    [Fact]
    public async Task ASpinPressTheRoadRefuses_HoldsNothing()
    {
        var attacker = await Join(bed, "a");
        var victim = await Join(bed, "b");

        // The spin road relays every press, also one it then refuses: the machine stays interactive.
        await victim.OnMain(victim.MainModel.SpinRequest.Execute);
        await Hit(attacker, victim, 1);
        await victim.Elapse(1);

        Assert.Equal("121110000", victim.Slots);
    }

    [Fact]
    public async Task EventsStillHeldWhenTheBindingEnds_AreAppliedThen_AndKeptInTheRecord()
    {
        var attacker = await Join(bed, "a");
        var bomber = await Join(bed, "c");
        var victim = await Join(bed, "b");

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

        Assert.Equal("121110000", victim.Slots);
        Assert.Equal([bomber.Me.Id], victim.Me.Data.PlantedBombs);
        await victim.Elapse(3.1);
        var record = await bed.Store.Client("reader").GetReference("Users/" + victim.Me.Id).GetValueAsync();
        Assert.Equal("121110000", string.Concat(record.Child("SlotStates").Children.Select(c => c.GetRawJsonValue())));
        Assert.Equal("[\"" + bomber.Me.Id + "\"]", record.Child("PlantedBombs").GetRawJsonValue());
    }

    [Fact]
    public async Task AnEventNamingAnotherReceiver_IsListed_ButHitsNothingAndPlantsNothing()
    {
        var victim = await Join(bed, "b");
        foreach (var (key, type) in new[] { ("-01", 1), ("-02", 3) })
        {
            await bed.Store.Write(
                "SharedMessages/" + victim.Me.Id + "/" + key,
                "{\"MessageType\":\"CombatEvent\",\"Proceeded\":false,\"CombatType\":" + Digits(type) + ",\"ActorId\":\"x\",\"ReceiverId\":\"someone\",\"AffectSlotId\":1,\"ActionSuccess\":true,\"TimeStamp\":\"2024-05-01T12:00:00+00:00\"}");
        }

        await victim.Elapse(0.6);

        Assert.Equal(2, victim.Pvp.CombatLog.Count);
        Assert.Equal("111110000", victim.Slots);
        Assert.Empty(victim.Me.Data.PlantedBombs);
    }

    [Fact]
    public async Task ABombPlantedOnThePlayer_GoesOffWithTheNextDeath_PaysHim_AndTellsTheBomber()
    {
        var bomber = await Join(bed, "a");
        var victim = await Join(bed, "b", spins: [[Attack, Death, Attack, Attack, Attack]]);

        await bomber.OnMain(() => bomber.Pvp.Bomb.Execute(Act(CombatType.BombPlant, bomber, victim)));
        await victim.Elapse(0.6);
        Assert.Equal([bomber.Me.Id], victim.Me.Data.PlantedBombs);

        var result = await victim.Spin();
        await victim.OnMain(() => victim.Me.Rewards.GetRewards.Execute(result));
        await victim.Elapse(0.6);

        Assert.Equal("121110000", victim.Slots);
        Assert.Equal(100 + 400, victim.Me.Data.SoftCash.Value);
        var news = Assert.Single(bomber.Pvp.CombatLog);
        Assert.Equal((CombatType.BombExplode, victim.Me.Id, bomber.Me.Id, 1, true), (news.CombatType, news.ActorId, news.ReceiverId, news.AffectSlotId, news.ActionSuccess));
        Assert.Equal((100, "111110000"), (bomber.Me.Data.SoftCash.Value, bomber.Slots));
    }

    [Fact]
    public async Task BombsAlreadyPlantedAtBindTime_AreCountedByTheGambleEngine()
    {
        var victim = await Join(bed, "b", bind: false, spins: [[Death, Attack, Attack, Attack, Attack]]);
        victim.Me.UserDataController.AddBomb("bomber");
        await victim.BindNow();

        await victim.Spin();
        await victim.Elapse(0.1);

        var sent = Assert.Single(await Inbox(bed, "bomber"));
        Assert.Contains("\"CombatType\":4", sent, StringComparison.Ordinal);
        Assert.Contains("\"AffectSlotId\":0", sent, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ThePlayerIsInThePoolWhileMoreThanTwoOfHisSlotsAreActive()
    {
        var me = await Join(bed, "me", "110000000");
        async Task<bool> Pooled()
        {
            await me.Elapse(0.1);
            return (await bed.Store.Json("PvpPool/Rooms/0"))?.Contains(me.Me.Id, StringComparison.Ordinal) == true;
        }

        Assert.False(await Pooled());
        await me.OnMain(me.Me.UserDataController.RaiseSlotsAmount);
        Assert.True(await Pooled());
        await me.OnMain(() => me.Me.UserDataController.SetSlotState(0, Quorvane.QDM.Modules.DataAndEnums.SlotState.Damaged));
        Assert.False(await Pooled());
        await me.OnMain(me.Me.UserDataController.RaiseSlotsAmount);
        Assert.True(await Pooled());
    }

    [Fact]
    public async Task TheBindingReleasesEverySubscription()
    {
        using var _ = EngineLog.Capture(out var log);
        var attacker = await Join(bed, "a");
        var victim = await Join(bed, "b");
        victim.Binding!.Dispose();

        await Hit(attacker, victim, 1);
        await victim.OnMain(victim.Screen.Attack.Execute);
        await victim.Elapse(1);

        Assert.Empty(victim.Pvp.CombatLog);
        Assert.Equal("111110000", victim.Slots);
        Assert.False(victim.Pvp.IsPvp);
    }
}
