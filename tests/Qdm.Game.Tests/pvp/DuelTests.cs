/*
 * Tests player-against-player events end to end, with every player of a test on one shared
 * in-memory bed. A test joins players, hooks a Received log to the one whose inbox matters, and
 * uses Send to pay the acting side and push the event. Nothing reaches the receiver until bed.Pass
 * runs the drains, so Received must be subscribed before the pass. Slots are compared as a
 * nine-digit string, where an attack turns 1 into 2 and a broken shield turns 3 into 1. A default
 * player starts with 100 soft cash and slots 111110000.
 */
using Qdm.Game.Tests.RemoteData.RemoteDataAbstracts;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Gambling.API;
using Quorvane.QDM.Modules.PVP;
using R3;
using static Qdm.Game.Tests.GameModel.Controllers.RewardFixture;
using static Qdm.Game.Tests.Pvp.PvpTestbed;

namespace Qdm.Game.Tests.Pvp;

/// <summary>Two or three players on one store: what one does reaches the other through his inbox and drain.</summary>
public sealed class DuelTests : IDisposable
{
    private static readonly DateTime Noon = new(2024, 5, 1, 12, 30, 0, DateTimeKind.Local);

    private readonly PvpTestbed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// What the PvP binder does with the events a player's drain delivers: invitations pay at once, the rest
    /// hits the player when it names him, and a bomb is planted on his machine.
    /// </summary>
    private static List<CombatEvent> Received(Player player)
    {
        // The list is returned while still empty and fills as later passes deliver events, so a
        // test can hold it and assert on it afterwards.
        var log = new List<CombatEvent>();
        player.Messages.OnReceiveMessage.Subscribe(e =>
        {
            log.Add(e);
            // Invitations branch off before the receiver check below, so one that names somebody
            // else still gets as far as ApplySocialRewards. The invitation test relies on that to
            // show such an event adds no spins.
            if (e.CombatType == CombatType.RegisteredByInvite)
            {
                player.Rewards.ApplySocialRewards(e);
                return;
            }

            // The event is logged before this check, so the log shows everything delivered while
            // penalties and bombs touch only the named receiver.
            if (e.ReceiverId != player.Id) return;
            player.Rewards.ApplyPvpPenalties(e);
            if (e.CombatType == CombatType.BombPlant) player.UserDataController.AddBomb(e.ActorId!);
        });
        return log;
    }

    /// <summary>The acting side: pays the sender by the combat rules and writes the event into its receiver's inbox.</summary>
    private async Task Send(Player sender, CombatEvent combatEvent)
    {
        // An invitation pays nothing to its sender; the inviter is paid when his own drain
        // delivers it.
        if (combatEvent.CombatType != CombatType.RegisteredByInvite) sender.Rewards.ApplyPvpRewards(combatEvent);
        await sender.Messages.Push(combatEvent);
        await bed.Settle();
    }

    /// <summary>
    /// The zero is the event's EffectValue. For an attack, success says whether the slot was open,
    /// which decides the attacker's pay: 500 if so, 150 if a shield took the hit.
    /// </summary>
    private static CombatEvent Act(CombatType type, Player actor, Player receiver, int slot, bool success = true) =>
        new(type, actor.Id, receiver.Id, slot, 0, success, Noon);

    [Fact]
    public async Task AnAttack_ReachesTheVictimsInbox_IsDeliveredByHisNextPass_MarkedOnce_AndDamagesHisSlot()
    {
        var attacker = await bed.Join("a", Player());
        var victim = await bed.Join("b", Player());
        var received = Received(victim);
        var inbox = "SharedMessages/" + victim.Id;

        await Send(attacker, Act(CombatType.Attack, attacker, victim, 2));

        Assert.Equal(600, attacker.Data.SoftCash.Value);
        // The key has to be read before the forged messages are written, because Single fails once
        // the inbox holds more than one child.
        var key = (await bed.Store.Client("reader").GetReference(inbox).GetValueAsync()).Children.Single().Key;
        // Forged beside it: they change nothing of the victim's and create nothing.
        foreach (var (name, slot, type, actor) in new[] { ("~slot99", 99, 1, attacker.Id), ("~slot-1", -1, 1, attacker.Id), ("~type42", 0, 42, attacker.Id), ("~path", 1, 3, "x/y") })
        {
            await bed.Store.Write(
                inbox + "/" + name,
                "{\"MessageType\":\"CombatEvent\",\"CombatType\":" + type + ",\"ActorId\":\"" + actor + "\",\"ReceiverId\":\"" + victim.Id + "\",\"AffectSlotId\":" + slot + "}");
        }

        // Compared before any pass, so Proceeded is still false and the log still empty: pushing
        // alone delivers nothing.
        Assert.Equal(
            "{\"ActionSuccess\":true,\"ActorId\":\"" + attacker.Id + "\",\"AffectSlotId\":2,\"CombatType\":1,\"EffectValue\":0,"
            + "\"MessageType\":\"CombatEvent\",\"Proceeded\":false,\"ReceiverId\":\"" + victim.Id + "\",\"TimeStamp\":\"" + RemoteDataJsonTests.Iso(Noon) + "\"}",
            await bed.Store.Json(inbox + "/" + key));
        Assert.Empty(received);

        await bed.Pass();
        // The second pass would deliver the attack again if the first had not marked it as
        // processed.
        await bed.Pass();
        // Damage is applied to the victim's data in memory; the commit is what lets the stored
        // SlotStates be read back below.
        await bed.Commit(victim);

        Assert.Equal(attacker.Id, Assert.Single(received).ActorId);
        Assert.Equal("112110000", Slots(victim.Data));
        Assert.Equal("[1,1,2,1,1,0,0,0,0]", await bed.Store.Json("Users/" + victim.Id + "/SlotStates"));
        Assert.Equal("true", await bed.Store.Json(inbox + "/" + key + "/Proceeded"));
        Assert.Equal(1, victim.Count(AnalyticsEvents.PvpPlayerAttacked));
        Assert.Equal(1, victim.Count(AnalyticsEvents.PvpMySlotDestroyed));
        Assert.Empty(victim.Data.PlantedBombs);
        // An actor id of x/y used as a path would have created Users/x, so neither that node nor a
        // third user may exist.
        Assert.Null(await bed.Store.Json("Users/x"));
        Assert.Equal(2, (await bed.Store.Client("reader").GetReference("Users").GetValueAsync()).ChildrenCount);
    }

    /// <summary>
    /// In the first row the shield on slot 4 breaks and the slot itself survives. In the second
    /// only two slots are active, so slot 0 stays open although the attacker still gets his 500.
    /// The third shows that a shield breaks even beside just two open slots.
    /// </summary>
    [Theory]
    [InlineData("111130000", 4, false, 150, "111110000")]
    [InlineData("110000000", 0, true, 500, "110000000")]
    [InlineData("110300000", 3, false, 150, "110100000")]
    public async Task AShieldBreaksInPlaceOfTheSlot_AndAnAttackNeverTakesAMachineBelowTwoActiveSlots(
        string victimSlots, int slot, bool slotWasOpen, int attackerPaid, string victimAfter)
    {
        var attacker = await bed.Join("a", Player());
        var victim = await bed.Join("b", Player(victimSlots));
        var received = Received(victim);

        await Send(attacker, Act(CombatType.Attack, attacker, victim, slot, slotWasOpen));
        await bed.Pass();

        Assert.Single(received);
        Assert.Equal(100 + attackerPaid, attacker.Data.SoftCash.Value);
        Assert.Equal(victimAfter, Slots(victim.Data));
    }

    [Fact]
    public async Task ABombPlantedOnTheVictim_GoesOffInHisSpin_PaysHim_AndTellsTheBomber()
    {
        var bomber = await bed.Join("a", Player());
        var victim = await bed.Join("b", Player("111111000"));
        var bomberLog = Received(bomber);
        // The returned log is not needed, but the subscription is: it is what calls AddBomb when
        // the planted bomb arrives.
        Received(victim);
        // The binder's part when a bomb planted on the player goes off: the bomber hears of it, the player is paid.
        victim.UserDataController.BombExploded.Subscribe(bomb =>
        {
            var news = new CombatEvent(CombatType.BombExplode, victim.Id, bomb.BomberUserId, bomb.EffectSlotId, 0, true, Noon);
            victim.Rewards.ApplyPvpRewards(news);
            _ = victim.Messages.Push(news);
        });
        // This closes the chain: the spin raises the event on Rewards, ExplodeBomb handles it, and
        // the controller's own BombExploded then runs the handler above. Both links must be in
        // place before the spin.
        victim.Rewards.BombExploded.Subscribe(victim.UserDataController.ExplodeBomb);

        // A plant sent with success false pays the bomber nothing, so his cash stays at 100, yet
        // the bomb is still planted.
        await Send(bomber, Act(CombatType.BombPlant, bomber, victim, 0, success: false));
        await bed.Pass();
        Assert.Equal(100, bomber.Data.SoftCash.Value);
        Assert.Equal([bomber.Id], victim.Data.PlantedBombs);

        victim.Rewards.GetRewards.Execute(new SpinResult([0, 0, 0, 0, Death, 0, 0, 0, 0]));
        // The handler does not await its push, so the work must settle before a pass can deliver
        // the news to the bomber.
        await bed.Settle();
        await bed.Pass();

        // The Death symbol at index 4 goes with damage to slot 4: 111111000 becomes 111121000.
        Assert.Equal("111121000", Slots(victim.Data));
        Assert.Equal(100 + 400, victim.Data.SoftCash.Value);
        var news = Assert.Single(bomberLog);
        Assert.Equal((CombatType.BombExplode, victim.Id, bomber.Id, 4, true), (news.CombatType, news.ActorId, news.ReceiverId, news.AffectSlotId, news.ActionSuccess));
        Assert.Equal(100, bomber.Data.SoftCash.Value);
        Assert.Equal("111110000", Slots(bomber.Data));
    }

    [Fact]
    public async Task AnInvitation_PaysTheInviterHisSpinsOnce_AlsoAcrossARestart()
    {
        var inviter = await bed.Join("a", Player());
        var invited = await bed.Join("b", Player());
        var received = Received(inviter);

        await Send(invited, Act(CombatType.RegisteredByInvite, invited, inviter, 0));
        await bed.Pass();
        await bed.Pass();
        // Stores the 30 spins, so that the restarted player can load them.
        await bed.Commit(inviter);

        Assert.Single(received);
        Assert.Equal(30, inviter.Data.SpinData.SpinCount.Value);
        Assert.Equal(100, invited.Data.SoftCash.Value);

        // The inviter's next start: the same account on a new client, with the processed invitation still there.
        inviter.Messages.Dispose();
        inviter.Data.Dispose();
        // The same player name with another client name gives the same account id on a fresh
        // client, which is asserted below.
        var restarted = await bed.Join("a", Player(), clientName: "a-next-start");
        var afterRestart = Received(restarted);
        // Another player's client writes a registration that names someone else as the inviter.
        var stranger = await bed.SignIn("c");
        // Pushed straight through the messages service, since Send expects a joined player and a
        // receiver whose inbox matches the event.
        await stranger.MessagesService!.PushMessage(restarted.Id, new CombatEvent(CombatType.RegisteredByInvite, stranger.AuthModule!.CurrentUserId, "someone-else", 0, 0, true, Noon));
        await bed.Settle();
        await bed.Pass();
        await bed.Pass();

        Assert.Equal(restarted.Id, inviter.Id);
        // Single also proves that the old, already processed invitation was not delivered again
        // after the restart.
        Assert.Equal("someone-else", Assert.Single(afterRestart).ReceiverId);
        Assert.Equal(30, restarted.Data.SpinData.SpinCount.Value);
    }
}
