/*
 * Drives a MessageController over an inbox in the test bed's database, with time moved by hand. A
 * typical test signs in a victim and an attacker, writes events into the victim's inbox, creates
 * the controller, subscribes and then runs passes, the first of which is due 500 ms after the
 * controller is made. A pass hands unprocessed events to OnReceiveMessage and sets their Proceeded
 * mark in the database; the first one also publishes the inbox through ProcessAnyCombatMessage.
 * Tests subscribe before moving time, because a pass without an OnReceiveMessage subscriber
 * delivers nothing. Results are read from the received lists, the stored JSON and the captured
 * engine log.
 */
using System.Collections.Concurrent;
using Qdm.Game.Tests.RemoteData;
using Qdm.Platform.Logging;
using Qdm.Platform.RealtimeDatabase;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.Messages;
using Quorvane.QDM.Modules.PVP;
using R3;
using TWL.Modules.RemoteData.FirebaseImplementation;
using TWL.Modules.RemoteData.FirebaseImplementation.SharedMessages;
using TWL.Modules.RemoteData.MutableRemoteObjects;

namespace Qdm.Game.Tests.Pvp;

public sealed class MessageControllerTests : IDisposable
{
    /// <summary>
    /// Attacks and registrations all carry this one time, so the newest-first order the tests
    /// expect cannot come from comparing times; it has to follow the position in the inbox.
    /// </summary>
    private static readonly DateTime Noon = new(2024, 5, 1, 12, 30, 0, DateTimeKind.Local);

    /// <summary>
    /// xUnit creates the class anew for each test, so each test has a bed of its own and no
    /// messages left by another.
    /// </summary>
    private readonly PvpTestbed bed = new();

    public void Dispose() => bed.Dispose();

    private static CombatEvent Attack(string actor, string receiver, int slot = 1) =>
        new(CombatType.Attack, actor, receiver, slot, 0, true, Noon);

    /// <summary>The victim's inbox service and id, and an attacker who writes into it.</summary>
    private async Task<(FirebaseRemoteApiProvider Victim, string Me, FirebaseRemoteApiProvider Attacker)> Devices()
    {
        // Both sign in to the same bed, so what the attacker writes under the victim's id is what
        // the victim's listener reports.
        var victim = await bed.SignIn("victim");
        var attacker = await bed.SignIn("attacker");
        return (victim, victim.AuthModule!.CurrentUserId, attacker);
    }

    /// <summary>A controller over the device's inbox, once the listener has reported what the inbox holds.</summary>
    private async Task<MessageController> Controller(FirebaseRemoteApiProvider victim, ReadOnlyReactiveProperty<bool>? blocker = null, BatchUpdater? batches = null)
    {
        // By default the controller gets the device's own batch updater and a new NetworkBlocker;
        // a test passes its own to make the marks fail or to hold passes back. Settling brings in
        // the listener's first report but does not use up the 500 ms before the first pass, so the
        // caller can still subscribe in time.
        var controller = new MessageController(victim.MessagesService!, batches ?? victim.BatchUpdater!, blocker ?? new NetworkBlocker(), bed.Host.Loop.Time);
        await bed.Settle();
        return controller;
    }

    /// <summary>Writes the event into the inbox and lets the receiver's listener report it.</summary>
    private async Task Send(FirebaseRemoteApiProvider sender, string receiver, CombatEvent combatEvent)
    {
        // The event goes through the sender's message service, so the attacker needs no
        // controller. Without the settling, a pass could run before the victim's listener knows of
        // the event.
        await sender.MessagesService!.PushMessage(receiver, combatEvent);
        await bed.Settle();
    }

    private async Task<string> Inbox(string me) => await bed.Store.Json("SharedMessages/" + me) ?? string.Empty;

    /// <summary>
    /// Occurrences cut the text into one more piece than their number: two marks give three pieces,
    /// and 3 - 1 = 2. The search runs over raw JSON, so the part must be spelled just as it is
    /// stored, without spaces.
    /// </summary>
    private static int Count(string text, string part) => text.Split(part).Length - 1;

    [Fact]
    public async Task FirstPass_DeliversTheUnprocessedNewestFirst_MarksThemInOneBatch_AndListsTheWholeInboxOnce()
    {
        var (victim, me, attacker) = await Devices();
        foreach (var actor in new[] { "a0", "a1", "a2", "a3" })
            await Send(attacker, me, Attack(actor, me));
        // Children come in key order and push keys grow with time, so the first child is a0's
        // message. Marked by hand as processed, it must be missing from the deliveries but present
        // in the list.
        var key = (await bed.Store.Client("reader").GetReference("SharedMessages/" + me).GetValueAsync()).Children.First().Key;
        await bed.Store.Write("SharedMessages/" + me + "/" + key + "/Proceeded", true);
        var inboxStates = new ConcurrentQueue<string>();
        // The watcher is added after a0 was marked, so its first report already holds one mark.
        bed.Store.Client("watcher").GetReference("SharedMessages/" + me).AddValueListener(s => inboxStates.Enqueue(s.GetRawJsonValue() ?? string.Empty));

        var controller = await Controller(victim);
        var received = new List<string?>();
        var lists = new List<List<CombatEvent>>();
        using var a = controller.OnReceiveMessage.Subscribe(e => received.Add(e.ActorId));
        using var b = controller.ProcessAnyCombatMessage.Subscribe(lists.Add);
        await bed.Settle();
        // Stopping one millisecond short pins the moment of the first pass: nothing at 499 ms,
        // everything at 500 ms.
        bed.Host.Advance(TimeSpan.FromMilliseconds(499));
        await bed.Settle();
        Assert.Empty(received);

        bed.Host.Advance(TimeSpan.FromMilliseconds(1));
        await bed.Settle();

        Assert.Equal(["a3", "a2", "a1"], received);
        Assert.Equal(["a3", "a2", "a1", "a0"], Assert.Single(lists).Select(e => e.ActorId));
        // One mark at the start, then four: the three new ones arrived in a single write. Written
        // one by one they would show as 1, 2, 3, 4.
        Assert.Equal([1, 4], inboxStates.Select(s => Count(s, "\"Proceeded\":true")));

        await Send(attacker, me, Attack("a4", me));
        await bed.Pass();
        await bed.Pass();

        // After the first pass a4 comes through OnReceiveMessage alone, so there is still one
        // list. The five marks are the one set by hand on a0 and those of the four delivered
        // events.
        Assert.Equal(["a3", "a2", "a1", "a4"], received);
        Assert.Single(lists);
        Assert.Equal(5, Count(await Inbox(me), "\"Proceeded\":true"));
    }

    [Fact]
    public async Task EventsArrivingDuringAPass_WaitForTheNextOne()
    {
        var (victim, me, attacker) = await Devices();
        await Send(attacker, me, Attack("first", me));
        var controller = await Controller(victim);
        var received = new List<string?>();
        using var subscription = controller.OnReceiveMessage.Subscribe(e =>
        {
            // Only "first" triggers a push. Without that condition each delivery would write a
            // further event and the inbox would never run empty.
            received.Add(e.ActorId);
            // Written while the pass delivers.
            if (e.ActorId == "first") _ = attacker.MessagesService!.PushMessage(me, Attack("during-delivery", me));
        });
        await bed.Settle();

        bed.Host.Advance(TimeSpan.FromMilliseconds(500));
        // The pass's batch update is in flight until the main thread runs its continuation.
        await attacker.MessagesService!.PushMessage(me, Attack("during-batch", me));
        await bed.Settle();

        // Both late events are stored by now but unmarked: a pass marks what it delivered, not
        // whatever the inbox holds when the batch is written.
        Assert.Equal(["first"], received);
        Assert.Equal(1, Count(await Inbox(me), "\"Proceeded\":true"));

        await bed.Pass();

        Assert.Equal("first", received[0]);
        // The order of the two late events is left open, so they are sorted before comparing;
        // ordinal order puts "during-batch" ahead of "during-delivery".
        Assert.Equal(["during-batch", "during-delivery"], received.Skip(1).Order(StringComparer.Ordinal));
        Assert.Equal(3, Count(await Inbox(me), "\"Proceeded\":true"));
    }

    [Fact]
    public async Task WhileBlocked_NoPassRuns_AndTheFirstComesAtTheNextTickAfterUnblocking()
    {
        var (victim, me, attacker) = await Devices();
        await Send(attacker, me, Attack("a1", me));
        // The value is true before the controller exists, so even the first pass is held back.
        // Blocked events are kept, not dropped: three rounds change neither the lists nor the
        // marks, and the first round after the value turns false delivers a1.
        var blocker = new ReactiveProperty<bool>(true);
        var controller = await Controller(victim, blocker);
        var received = new List<string?>();
        var lists = 0;
        using var a = controller.OnReceiveMessage.Subscribe(e => received.Add(e.ActorId));
        using var b = controller.ProcessAnyCombatMessage.Subscribe(_ => lists++);

        for (var i = 0; i < 3; i++) await bed.Pass();
        Assert.Empty(received);
        Assert.Equal(0, lists);
        Assert.Equal(0, Count(await Inbox(me), "\"Proceeded\":true"));

        blocker.Value = false;
        await bed.Pass();

        Assert.Equal(["a1"], received);
        Assert.Equal(1, lists);
    }

    [Fact]
    public async Task WithoutASubscriber_NothingIsDeliveredOrMarked_UntilOneSubscribesAgain()
    {
        var (victim, me, attacker) = await Devices();
        await Send(attacker, me, Attack("before-binding", me));
        var controller = await Controller(victim);
        var lists = 0;
        // This subscription alone does not start a pass; the one that counts is on
        // OnReceiveMessage. If events were marked while nobody received them, the next subscriber
        // would never see them.
        using var b = controller.ProcessAnyCombatMessage.Subscribe(_ => lists++);
        await bed.Pass();
        await bed.Pass();
        Assert.Equal(0, lists);
        Assert.Equal(0, Count(await Inbox(me), "\"Proceeded\":true"));

        var received = new List<string?>();
        var binding = controller.OnReceiveMessage.Subscribe(e => received.Add(e.ActorId));
        await bed.Pass();
        Assert.Equal(["before-binding"], received);

        // The scene is torn down; the next one binds later.
        binding.Dispose();
        await Send(attacker, me, Attack("between-scenes", me));
        await bed.Pass();
        await bed.Pass();
        // The single mark belongs to "before-binding"; "between-scenes" stays unmarked while no
        // subscriber is there.
        Assert.Equal(1, Count(await Inbox(me), "\"Proceeded\":true"));

        using var rebinding = controller.OnReceiveMessage.Subscribe(e => received.Add(e.ActorId));
        await bed.Pass();

        Assert.Equal(["before-binding", "between-scenes"], received);
        Assert.Equal(2, Count(await Inbox(me), "\"Proceeded\":true"));
        // The list goes out once per controller, not once per subscription, so binding again does
        // not repeat it.
        Assert.Equal(1, lists);
    }

    [Fact]
    public async Task AFailedBatchOfMarks_IsLoggedAndRetriedAtTheNextPass_AndTheDrainGoesOn()
    {
        using var _ = EngineLog.Capture(out var log);
        var (victim, me, attacker) = await Devices();
        // Only the batch updater writes through this wrapper. The attacker's events and the
        // victim's inbox listener use other clients or services, so the failure hits the marks and
        // nothing else.
        var flaky = new FlakyDatabase(bed.Store.Client("victim"));
        flaky.FailWritesOf("");
        await Send(attacker, me, Attack("a1", me));
        var controller = await Controller(victim, batches: new FirebaseBatchUpdater(flaky));
        var received = new List<string?>();
        var lists = 0;
        using var a = controller.OnReceiveMessage.Subscribe(e => received.Add(e.ActorId));
        using var b = controller.ProcessAnyCombatMessage.Subscribe(_ => lists++);

        await bed.Pass();

        Assert.Equal(["a1"], received);
        Assert.Equal(1, lists);
        Assert.Equal(0, Count(await Inbox(me), "\"Proceeded\":true"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Combat events not marked processed, retried at the next pass :: ", StringComparison.Ordinal));

        flaky.Heal();
        await Send(attacker, me, Attack("a2", me));
        await bed.Pass();

        // In the database a1 was still unmarked when this pass began, yet it is not delivered
        // again, so the controller has to remember its deliveries apart from the stored marks. The
        // retry writes a1's mark along with a2's, which makes two.
        Assert.Equal(["a1", "a2"], received);
        Assert.Equal(2, Count(await Inbox(me), "\"Proceeded\":true"));
        Assert.Equal(1, lists);
    }

    [Fact]
    public async Task AFailureThatEndsTheDrain_IsLoggedAsAnUnhandledError_AndNothingIsDeliveredAfterIt()
    {
        using var _ = EngineLog.Capture(out var log);
        var (victim, me, attacker) = await Devices();
        await Send(attacker, me, Attack("a1", me));
        var controller = await Controller(victim);
        var received = new List<string?>();
        using var a = controller.OnReceiveMessage.Subscribe(e => received.Add(e.ActorId));
        // The first pass publishes the inbox through this command; released, it fails the pass.
        controller.ProcessAnyCombatMessage.Dispose();

        await bed.Pass();

        // The event arrives although its pass fails, which shows the order within a pass:
        // deliveries first, then the list.
        Assert.Equal(["a1"], received);
        var failure = Assert.Single(log.Entries, e => e.Level == LogLevel.Exception);
        Assert.StartsWith("Unhandled error in the inbox drain: ", failure.Message, StringComparison.Ordinal);

        // A new event and two more rounds show that the loop has ended for good; after a failed
        // batch of marks, by contrast, it goes on.
        await Send(attacker, me, Attack("a2", me));
        await bed.Pass();
        await bed.Pass();
        Assert.Equal(["a1"], received);
    }

    /// <summary>
    /// Each row holds a label, shown when the delivery check fails, and an event broken in one way:
    /// a slot out of range, an id that is missing, empty or shaped like a path, or an unknown type.
    /// No row has a Proceeded field, so the mark the test finds later must have been added by the
    /// controller.
    /// </summary>
    public static TheoryData<string, string> Forged => new()
    {
        { "slot 99", "{\"MessageType\":\"CombatEvent\",\"CombatType\":1,\"ActorId\":\"a\",\"ReceiverId\":\"me\",\"AffectSlotId\":99}" },
        { "slot -1", "{\"MessageType\":\"CombatEvent\",\"CombatType\":1,\"ActorId\":\"a\",\"ReceiverId\":\"me\",\"AffectSlotId\":-1}" },
        { "actor x/y", "{\"MessageType\":\"CombatEvent\",\"CombatType\":3,\"ActorId\":\"x/y\",\"ReceiverId\":\"me\"}" },
        { "actor ../Users/x", "{\"MessageType\":\"CombatEvent\",\"CombatType\":3,\"ActorId\":\"../Users/x\",\"ReceiverId\":\"me\"}" },
        { "empty actor", "{\"MessageType\":\"CombatEvent\",\"CombatType\":1,\"ActorId\":\"\",\"ReceiverId\":\"me\"}" },
        { "no actor", "{\"MessageType\":\"CombatEvent\",\"CombatType\":5,\"ReceiverId\":\"me\"}" },
        { "receiver me/x", "{\"MessageType\":\"CombatEvent\",\"CombatType\":5,\"ActorId\":\"a\",\"ReceiverId\":\"me/x\"}" },
        { "type 42", "{\"MessageType\":\"CombatEvent\",\"CombatType\":42,\"ActorId\":\"a\",\"ReceiverId\":\"me\"}" },
        { "type 0", "{\"MessageType\":\"CombatEvent\",\"CombatType\":0,\"ActorId\":\"a\",\"ReceiverId\":\"me\"}" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public async Task AForgedEvent_IsLoggedAndMarkedProcessed_ButNeverDeliveredOrListed(string why, string json)
    {
        using var _ = EngineLog.Capture(out var log);
        var (victim, me, attacker) = await Devices();
        var forgedPath = "SharedMessages/" + me + "/-0forged";
        // The search is for a quote followed by me, so "me" turns into the victim's id and "me/x"
        // into that id followed by /x. It is case-sensitive, so the capital M keeps "MessageType"
        // out of it.
        await bed.Store.Write(forgedPath, json.Replace("\"me", "\"" + me, StringComparison.Ordinal));
        await Send(attacker, me, Attack("honest", me));
        var controller = await Controller(victim);
        var received = new List<string?>();
        var lists = new List<List<CombatEvent>>();
        using var a = controller.OnReceiveMessage.Subscribe(e => received.Add(e.ActorId));
        using var b = controller.ProcessAnyCombatMessage.Subscribe(lists.Add);

        // The second round gives the rejected event another chance to be delivered or listed, so
        // the checks below cover later passes too.
        await bed.Pass();
        await bed.Pass();

        Assert.True(received.SequenceEqual(["honest"]), why);
        Assert.Equal(["honest"], Assert.Single(lists).Select(e => e.ActorId));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Ignored combat event :: " + forgedPath + " :: ", StringComparison.Ordinal));
        Assert.Contains("\"Proceeded\":true", await bed.Store.Json(forgedPath), StringComparison.Ordinal);
        // An actor such as "../Users/x" must not lead to a write outside the inbox, so nothing may
        // exist under Users.
        Assert.Null(await bed.Store.Json("Users"));
    }

    [Fact]
    public async Task RegistrationsOfOneInvitedPlayer_AreDeliveredOnce_WhateverTheirNumber_AlsoAcrossStarts()
    {
        using var _ = EngineLog.Capture(out var log);
        var (victim, me, attacker) = await Devices();
        CombatEvent Registration(string actor) => new(CombatType.RegisteredByInvite, actor, me, 0, 0, true, Noon);
        // Paid at an earlier start.
        await Send(attacker, me, Registration("early"));
        // Single works here because the inbox holds just this one message so far.
        var paid = (await bed.Store.Client("reader").GetReference("SharedMessages/" + me).GetValueAsync()).Children.Single().Key;
        await bed.Store.Write("SharedMessages/" + me + "/" + paid + "/Proceeded", true);
        // Each repeat is a message with its own key, so only the actor shows that it is a repeat.
        // "early" repeats a registration that is already marked; the p2 repeats are all unmarked
        // when the first pass starts.
        foreach (var actor in new[] { "early", "p2", "p2", "p3", "p2" })
            await Send(attacker, me, Registration(actor));
        await Send(attacker, me, Attack("a1", me));

        var controller = await Controller(victim);
        var received = new List<string?>();
        var lists = new List<List<CombatEvent>>();
        using var a = controller.OnReceiveMessage.Subscribe(e => received.Add(e.CombatType + " " + e.ActorId));
        using var b = controller.ProcessAnyCombatMessage.Subscribe(lists.Add);
        await bed.Pass();
        // Sent after p3 was delivered, this repeat checks that the rule holds between passes and
        // not just within one.
        await Send(attacker, me, Registration("p3"));
        await bed.Pass();
        await bed.Pass();

        // The last p2 was stored after p3, yet p3 comes first: the copy that counts is the oldest
        // one of each player, and newest-first order goes by that copy.
        Assert.Equal(["Attack a1", "RegisteredByInvite p3", "RegisteredByInvite p2"], received);
        // Seven messages were there at the first pass; without the repeat of "early" and the two
        // of p2, four are listed.
        Assert.Equal(4, Assert.Single(lists).Count);
        // Skipped repeats are marked as well: seven messages plus the late p3 make eight. The
        // warnings number four, one each for "early" and the late p3 and two for p2.
        Assert.Equal(8, Count(await Inbox(me), "\"Proceeded\":true"));
        Assert.Equal(4, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.EndsWith(" :: the invited player's registration was already delivered", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task AnUnreadableMessage_IsLoggedAndMarkedOnce_AndNotReadAgainAtTheNextStart()
    {
        var (victim, me, attacker) = await Devices();
        var bad = "SharedMessages/" + me + "/-0bad";
        await bed.Store.Write(bad, "{\"MessageType\":\"LootBox\",\"Gold\":100}");
        await Send(attacker, me, Attack("a1", me));
        using (EngineLog.Capture(out var first))
        {
            var controller = await Controller(victim);
            using var a = controller.OnReceiveMessage.Subscribe(_ => { });
            await bed.Pass();
            await bed.Pass();
            // The first controller is stopped here, so after the block only the next start's
            // controller works on the inbox.
            controller.Dispose();
            Assert.Single(first.Entries, e => e.Message.StartsWith("Skipped unreadable inbox message :: " + bad + " :: ", StringComparison.Ordinal));
        }
        // The mark is added beside the fields that were there; the message itself is neither
        // removed nor rewritten.
        Assert.Equal("{\"Gold\":100,\"MessageType\":\"LootBox\",\"Proceeded\":true}", await bed.Store.Json(bad));

        using var _ = EngineLog.Capture(out var next);
        // The same account signs in through a new client and gets a new controller, so nothing
        // held in memory can help: only the stored mark keeps the message from being read again.
        var nextStart = await bed.SignIn("victim", clientName: "victim-next");
        var again = await Controller(nextStart);
        using var b = again.OnReceiveMessage.Subscribe(_ => { });
        await bed.Pass();

        Assert.DoesNotContain(next.Entries, e => e.Message.Contains("unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Push_WritesANewUnprocessedChild_AndNothingForAMissingOrPathLikeReceiver()
    {
        using var _ = EngineLog.Capture(out var log);
        var (victim, me, attacker) = await Devices();
        var controller = await Controller(attacker);

        await controller.Push(Attack(attacker.AuthModule!.CurrentUserId, me, 4));
        await controller.Push(Attack(attacker.AuthModule!.CurrentUserId, string.Empty));
        // Appended to SharedMessages/, this receiver would climb two levels and end at Users,
        // which the last check expects to be absent.
        await controller.Push(Attack(attacker.AuthModule!.CurrentUserId, me + "/../../Users"));

        var inbox = await bed.Store.Client("reader").GetReference("SharedMessages").GetValueAsync();
        // The nested Single calls show that one inbox with one message is all that was written, so
        // the two bad receivers left nothing behind.
        var child = Assert.Single(Assert.Single(inbox.Children).Children);
        Assert.Equal(me, inbox.Children.Single().Key);
        Assert.Equal(20, child.Key!.Length);
        Assert.Contains("\"Proceeded\":false", child.GetRawJsonValue(), StringComparison.Ordinal);
        Assert.Contains("\"AffectSlotId\":4", child.GetRawJsonValue(), StringComparison.Ordinal);
        Assert.Equal(2, log.Entries.Count(e => e.Message == "Combat event not sent: no valid receiver :: Attack"));
        Assert.Null(await bed.Store.Json("Users"));
    }

    /// <summary>Messages written straight into the inbox, oldest first, as earlier starts left them.</summary>
    private async Task<string[]> Seed(string me, IEnumerable<CombatEvent> events)
    {
        // Writing in bulk past the message service lets a test store events that are already
        // processed. Keys are created in the order of the events and returned in that order, so
        // keys[i] belongs to the i-th event and a lower index means an older message.
        var seeder = bed.Store.Client("seeder");
        var keys = new List<string>();
        var update = new List<KeyValuePair<string, System.Text.Json.Nodes.JsonNode?>>();
        foreach (var combatEvent in events)
        {
            // This has to run before Serialize, or whatever it sets on the event would be missing
            // from the stored JSON.
            combatEvent.AssureType();
            var key = seeder.CreatePushKey();
            keys.Add(key);
            update.Add(new(key, System.Text.Json.Nodes.JsonNode.Parse(TWL.Modules.RemoteData.RemoteDataAbstracts.RemoteDataJson.Serialize(combatEvent))));
        }
        // In parts: one write stores at most 1 MiB.
        foreach (var part in update.Chunk(500)) await seeder.GetReference("SharedMessages/" + me).UpdateChildrenAsync(part);
        await bed.Settle();
        return [.. keys];
    }

    /// <summary>
    /// Changes the event it is given and returns the same object, so that it can be used inside a
    /// collection expression.
    /// </summary>
    private static CombatEvent Processed(CombatEvent e)
    {
        e.Proceeded = true;
        return e;
    }

    /// <summary>
    /// Keys come back oldest first, as Seed returns them, so the two can be compared directly.
    /// </summary>
    private async Task<List<string>> InboxKeys(string me) =>
        [.. (await bed.Store.Client("reader").GetReference("SharedMessages/" + me).GetValueAsync()).Children.Select(c => c.Key!)];

    [Fact]
    public async Task ALongHistory_ShrinksOverPassesToTheNewestMessages_KeepingEachFirstRegistration_AndTheCombatLogSeesItAll()
    {
        var (victim, me, attacker) = await Devices();
        // Enough old messages that the surplus is larger than one pass may remove. With the two
        // registrations and the waiting attack the inbox holds HistoryLimit + RemovalsPerPass + 23
        // messages.
        var old = MessageController.HistoryLimit + MessageController.RemovalsPerPass + 20;
        var keys = await Seed(me, [
            Processed(new CombatEvent(CombatType.RegisteredByInvite, "friend", me, 0, 0, true, Noon)),
            Processed(new CombatEvent(CombatType.RegisteredByInvite, "friend", me, 0, 0, true, Noon)),
            .. Enumerable.Range(0, old).Select(i => Processed(Attack("old" + i, me))),
            Attack("waiting", me)]);

        var controller = await Controller(victim);
        var received = new List<string?>();
        var lists = new List<List<CombatEvent>>();
        using var a = controller.OnReceiveMessage.Subscribe(e => received.Add(e.ActorId));
        using var b = controller.ProcessAnyCombatMessage.Subscribe(lists.Add);
        await bed.Pass();

        // The first pass lists everything there was and removes one batch of the oldest processed messages.
        Assert.Equal(["waiting"], received);
        // The count includes both registrations of "friend": the second is already processed, so
        // it is listed here, unlike an unprocessed repeat.
        Assert.Equal(keys.Length, Assert.Single(lists).Count);
        var afterFirst = await InboxKeys(me);
        Assert.Equal(keys.Length - MessageController.RemovalsPerPass, afterFirst.Count);
        // Removed are keys[1] up to keys[RemovalsPerPass], beginning with the repeated
        // registration. keys[0] is older still but stays, being the first registration of its
        // player.
        Assert.Equal([keys[0], .. keys[(2 + MessageController.RemovalsPerPass - 1)..]], afterFirst);

        await bed.Pass();
        await bed.Pass();
        // The limit includes the kept registration: keys[0] and the newest HistoryLimit - 1
        // messages make up HistoryLimit. The 23 messages still over the limit after the first pass
        // are gone by now.
        Assert.Equal([keys[0], .. keys[^(MessageController.HistoryLimit - 1)..]], await InboxKeys(me));

        // A new message, once processed, pushes the oldest one out; the first registration stays.
        await Send(attacker, me, Attack("later", me));
        await bed.Pass();
        await bed.Pass();
        var now = await InboxKeys(me);
        Assert.Equal(MessageController.HistoryLimit, now.Count);
        Assert.Equal(keys[0], now[0]);
        // The message pushed out is the oldest one after the registration, the first of the
        // HistoryLimit - 1 kept before.
        Assert.DoesNotContain(keys[^(MessageController.HistoryLimit - 1)], now);
        Assert.Equal(["waiting", "later"], received);
        Assert.DoesNotContain("\"Proceeded\":false", await Inbox(me), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ManyWaitingEvents_AreDeliveredAFewAFrame_ThenMarkedInOneBatch()
    {
        var (victim, me, _) = await Devices();
        // Two full frames of deliveries and a rest of two: with five a frame that is 12 events,
        // spread over three frames.
        var waiting = 2 * MessageController.DeliveriesPerFrame + 2;
        await Seed(me, Enumerable.Range(0, waiting).Select(i => Attack("a" + i, me)));
        var controller = await Controller(victim);
        var received = new List<string?>();
        var lists = 0;
        using var a = controller.OnReceiveMessage.Subscribe(e => received.Add(e.ActorId));
        using var b = controller.ProcessAnyCombatMessage.Subscribe(_ => lists++);

        var perTick = new List<int>();
        // This reaches the pass and runs its first frame of deliveries; the steps below run the
        // following frames one at a time, so the counts can be read in between.
        bed.Host.Advance(TimeSpan.FromMilliseconds(500));
        perTick.Add(received.Count);
        for (var tick = 0; tick < 3; tick++)
        {
            bed.Host.Step();
            perTick.Add(received.Count);
        }
        await bed.Settle();

        // Running totals: 5, then 10, then the last two, then an idle frame. The numbers are
        // written out, so a change of DeliveriesPerFrame has to be made here too.
        Assert.Equal([5, 10, 12, 12], perTick);
        Assert.Equal(Enumerable.Range(0, waiting).Reverse().Select(i => "a" + i), received);
        Assert.Equal(1, lists);
        Assert.Equal(waiting, Count(await Inbox(me), "\"Proceeded\":true"));
    }

    [Fact]
    public async Task ALongInboxReportedOnTheMainThread_IsReadAFewMessagesATurn_AndTheFirstPassWaitsForAllOfIt()
    {
        var (victim, me, _) = await Devices();
        // More turns than the ticks of the first 500 ms.
        var old = 40 * FirebaseSharedMessagesStorage.ReadsPerTurn + 7;
        await Seed(me, [.. Enumerable.Range(0, old).Select(i => Processed(Attack("old" + i, me))), Attack("waiting", me)]);
        // As the game wires it: the database's callbacks on the main thread.
        var storage = new FirebaseSharedMessagesStorage(bed.Store.Store.CreateClient(new SynchronizationContextDispatcher(bed.Host.Loop.Context), "main"));
        // The storage is initialized before the service that takes it. Both use the victim's auth
        // module, so they read the inbox that was seeded under me.
        storage.Init(victim.AuthModule!);
        var service = new TWL.Modules.RemoteData.SharedMessages.SharedMessagesService();
        service.Init(victim.AuthModule!, storage);
        using var controller = new MessageController(service, victim.BatchUpdater!, new NetworkBlocker(), bed.Host.Loop.Time);
        var received = new List<string?>();
        var lists = new List<List<CombatEvent>>();
        using var a = controller.OnReceiveMessage.Subscribe(e => received.Add(e.ActorId));
        using var b = controller.ProcessAnyCombatMessage.Subscribe(lists.Add);

        // The first 500 ms of frames: the pass due at their end finds the inbox still being read, and waits.
        for (var tick = 0; tick < 30; tick++) bed.Host.Advance(bed.Host.FrameInterval);
        // No list yet, although the first pass was due: publishing now would give out a partly
        // read inbox, and the list is published only once.
        Assert.Empty(lists);
        Assert.True(service.IsReading);
        // Counting starts at the 30 frames already run, so the total covers the whole reading.
        var ticks = 30;
        while (service.IsReading)
        {
            bed.Host.Step();
            ticks++;
        }
        // One tick for the listener's report, then one a turn.
        Assert.Equal(1 + (old + 1 + FirebaseSharedMessagesStorage.ReadsPerTurn - 1) / FirebaseSharedMessagesStorage.ReadsPerTurn, ticks);

        // With the reading over, another 500 ms is enough for a pass to come due. Its list holds
        // all old + 1 messages, while only the unprocessed one is delivered.
        bed.Host.Advance(TimeSpan.FromMilliseconds(500));
        await bed.Settle();
        Assert.Equal(old + 1, Assert.Single(lists).Count);
        Assert.Equal(["waiting"], received);
    }
}
