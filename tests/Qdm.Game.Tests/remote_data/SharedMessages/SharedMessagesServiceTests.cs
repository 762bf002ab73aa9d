/*
 * Drives the shared message inbox from push to delivery against a realtime database kept in a test
 * folder. Tests with devices sign them in through one helper, push events to a user's path under
 * SharedMessages, and read what the listener hands to an Inbox registered as processor. Where
 * delivery is expected, the processor is registered before Run starts the listener, and
 * fixture.Idle is awaited before asserting, because messages arrive asynchronously. The long inbox
 * test goes below the service and turns the storage's dispatcher by hand. Registration and JSON
 * parsing are checked without a device.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Qdm.Game.Tests.RemoteData;
using Qdm.Platform.Auth;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Quorvane.QDM.Modules.PVP;
using RemoteDataImpl.Auth.Tokens;
using TWL.Modules.RemoteData.FirebaseImplementation;
using TWL.Modules.RemoteData.FirebaseImplementation.SharedMessages;
using TWL.Modules.RemoteData.RemoteDataAbstracts;
using TWL.Modules.RemoteData.SharedMessages;
using TWL.Modules.RemoteData.SharedMessages.MessageData;

namespace Qdm.Game.Tests.RemoteData.SharedMessages;

public sealed class SharedMessagesServiceTests : IDisposable
{
    /// <summary>
    /// DateTime equality compares ticks and ignores Kind, so the round trip check on TimeStamp
    /// holds only if the stored text is turned back into the same local clock time.
    /// </summary>
    private static readonly DateTime Noon = new(2024, 5, 1, 12, 30, 0, DateTimeKind.Local);

    private readonly RemoteStoreFixture fixture = new();
    /// <summary>
    /// Shared by the devices of a test, so a second sign-in draws on from the same sequence. A new
    /// source with seed 3 for each device would repeat the same draws.
    /// </summary>
    private readonly SeededRandomSource accounts = new(3);

    public void Dispose() => fixture.Dispose();

    /// <summary>One device: its own database client, signed-in user and inbox service.</summary>
    private async Task<Device> SignedInDevice(string name)
    {
        // The name picks both the database client and the auth file, so two devices in one test
        // need different names to be different users.
        var database = fixture.Client(name);
        var auth = new FirebaseAuthModule(() => new LocalAuthClient(Path.Combine(fixture.Folder, name + "-auth.json"), new RefusingValidator(), accounts));
        // Sign-in finishes before the storage and the service receive the auth module, so a
        // returned device already has the CurrentUserId that the tests build their paths from.
        await auth.Init();
        await auth.Login(new AnonymousAuthToken());
        var storage = new FirebaseSharedMessagesStorage(database);
        storage.Init(auth);
        var service = new SharedMessagesService();
        service.Init(auth, storage);
        return new Device(auth, service, new BatchUpdaterFor(database));
    }

    /// <summary>
    /// The slot is the only detail callers vary, which lets a test tell two events apart in the
    /// stored JSON. The effect value stays 0 and the success flag true.
    /// </summary>
    private static CombatEvent Attack(string actor, string receiver, int slot = 4) =>
        new(CombatType.Attack, actor, receiver, slot, 0, true, Noon);

    [Fact]
    public async Task PushedEvent_ReachesTheReceiversListener_WithItsEnvelope()
    {
        var attacker = await SignedInDevice("attacker");
        var victim = await SignedInDevice("victim");
        var inbox = new Inbox();
        victim.Service.RegisterProcessor<CombatEvent>(inbox);
        victim.Service.Run();

        var sent = Attack(attacker.Auth.CurrentUserId, victim.Auth.CurrentUserId);
        // A wrong type name is set on purpose. The listener must still get "CombatEvent", which
        // shows that pushing writes the name from the message's class and does not keep the
        // sender's value.
        sent.MessageType = "Forged";
        await attacker.Service.PushMessage(victim.Auth.CurrentUserId, sent);
        await fixture.Idle();

        var received = Assert.IsType<CombatEvent>(Assert.Single(inbox.Messages));
        Assert.Equal("CombatEvent", received.MessageType);
        Assert.False(received.Proceeded);
        Assert.Null(received.MessageOwner);
        Assert.Equal((CombatType.Attack, 4, true), (received.CombatType, received.AffectSlotId, received.ActionSuccess));
        Assert.Equal(attacker.Auth.CurrentUserId, received.ActorId);
        Assert.Equal(Noon, received.TimeStamp);
        Assert.StartsWith("SharedMessages/" + victim.Auth.CurrentUserId + "/", received.FullPath, StringComparison.Ordinal);
        // The raw text pins the stored form: members in alphabetical order, the enum as its number
        // (Attack is 1), and neither FullPath nor MessageOwner among the members.
        var stored = await fixture.Json(received.FullPath!);
        Assert.Equal(
            "{\"ActionSuccess\":true,\"ActorId\":\"" + attacker.Auth.CurrentUserId + "\",\"AffectSlotId\":4,\"CombatType\":1,\"EffectValue\":0,"
            + "\"MessageType\":\"CombatEvent\",\"Proceeded\":false,\"ReceiverId\":\"" + victim.Auth.CurrentUserId + "\",\"TimeStamp\":\""
            + Qdm.Game.Tests.RemoteData.RemoteDataAbstracts.RemoteDataJsonTests.Iso(Noon) + "\"}",
            stored);
    }

    [Fact]
    public async Task MarksOfProceeded_GoOutInOneBatch_AndLeaveTheRestOfTheMessage()
    {
        var victim = await SignedInDevice("victim");
        var inbox = new Inbox();
        victim.Service.RegisterProcessor<CombatEvent>(inbox);
        var inboxPath = "SharedMessages/" + victim.Auth.CurrentUserId;
        await victim.Service.PushMessage(victim.Auth.CurrentUserId, Attack("a1", victim.Auth.CurrentUserId, 1));
        await victim.Service.PushMessage(victim.Auth.CurrentUserId, Attack("a2", victim.Auth.CurrentUserId, 2));
        var events = new List<string?>();
        // A separate client counts how often the inbox changes. The lock lets its callback add to
        // the plain list from whichever thread it is called on.
        fixture.Client("watcher").GetReference(inboxPath).AddValueListener(s => { lock (events) events.Add(s.GetRawJsonValue()); });
        victim.Service.Run();
        await fixture.Idle();

        // Marks can be made only from delivered messages, hence Run and Idle come first. Each
        // change addresses just the Proceeded child of its message, so writing it need not touch
        // the sibling members.
        var marks = inbox.Messages.Select(victim.Service.CreateMarkProcededChange).ToList();
        Assert.All(marks, m => Assert.EndsWith("/Proceeded", m.FullPath, StringComparison.Ordinal));
        await victim.Batches.Updater.PerformBatchUpdate(marks);
        await fixture.Idle();

        // One event is the inbox as first read and the other is the batch. Marks written one at a
        // time would raise the count to three.
        Assert.Equal(2, events.Count);
        // Splitting on a text found n times gives n + 1 parts, so two marks give 3 parts and 3 - 1
        // = 2.
        Assert.Equal(2, events[1]!.Split("\"Proceeded\":true").Length - 1);
        Assert.Contains("\"AffectSlotId\":2", events[1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task AlreadyProcessedEvents_AreStillReported_WhenTheListenerStarts()
    {
        var victim = await SignedInDevice("victim");
        var old = Attack("a1", victim.Auth.CurrentUserId);
        await victim.Service.PushMessage(victim.Auth.CurrentUserId, old);
        var path = "SharedMessages/" + victim.Auth.CurrentUserId;
        // The message's key is found by reading the inbox through another client, then used to set
        // the mark before the victim's listener exists.
        var key = (await fixture.Client("reader").GetReference(path).GetValueAsync()).Children.Single().Key;
        await fixture.Write(path + "/" + key + "/Proceeded", true);

        var inbox = new Inbox();
        victim.Service.RegisterProcessor<CombatEvent>(inbox);
        victim.Service.Run();
        await fixture.Idle();

        // A processor has to check Proceeded itself, since the service does not filter out events
        // already handled.
        Assert.True(Assert.Single(inbox.Messages).Proceeded);
    }

    [Fact]
    public async Task LongInboxInTheFile_IsReadingUntilAllOfItIsReported_EachMessageOnceInOrder()
    {
        const int Messages = 600;
        var victim = await SignedInDevice("victim");
        var inboxPath = "SharedMessages/" + victim.Auth.CurrentUserId;
        var file = Path.Combine(fixture.Folder, "long-inbox.sqlite");
        // Zero padding makes text order equal number order (m0002 before m0010), so the expected
        // list is also the database's key order.
        var keys = Enumerable.Range(0, Messages).Select(i => $"m{i:D4}").ToList();
        // The block disposes the seeding store before the same file is opened again below, so the
        // inbox is read from disk and not from that store's memory.
        using (var seeded = Qdm.Platform.RealtimeDatabase.RealtimeDatabaseStore.Open(file, fixture.Clock, new SeededRandomSource(5)))
        {
            var inbox = new JsonObject();
            foreach (var key in keys)
            {
                var old = Attack("a1", victim.Auth.CurrentUserId);
                // The JSON is written straight to the database, without PushMessage, so AssureType
                // has to be called by hand. A message without a type name would be skipped as
                // unreadable.
                old.AssureType();
                old.Proceeded = true;
                inbox[key] = JsonNode.Parse(RemoteDataJson.Serialize(old));
            }
            await seeded.CreateClient(new Qdm.Platform.RealtimeDatabase.SerialWorkerDispatcher(), "seed").GetReference(inboxPath).SetValueAsync(inbox);
        }
        // A start on that file: the inbox is read from it and reported over several turns of the main thread.
        using var store = Qdm.Platform.RealtimeDatabase.RealtimeDatabaseStore.Open(file, fixture.Clock, new SeededRandomSource(5));
        // Callbacks run only when Step is called, which lets the test look at IsReading between
        // two turns.
        var dispatcher = new SteppedDispatcher();
        var storage = new FirebaseSharedMessagesStorage(store.CreateClient(dispatcher, "device"));
        storage.Init(victim.Auth);
        var added = new List<string>();
        storage.MessageAdded += message => added.Add(message.FullPath!);

        storage.StartListen();
        // Sampled before the first turn, so reading must already be flagged when StartListen
        // returns.
        var readingUntilReported = storage.IsReading;
        var turns = 0;
        while (dispatcher.Step())
        {
            turns++;
            // The &= keeps a single false for good. The check stops once all 600 messages are in,
            // because from then on IsReading may drop.
            if (added.Count < Messages) readingUntilReported &= storage.IsReading;
        }

        Assert.True(readingUntilReported);
        // More than two turns shows that the 600 messages were spread out and did not block the
        // main thread in one go.
        Assert.True(turns > 2);
        Assert.Equal(keys.Select(key => inboxPath + "/" + key), added);
    }

    /// <summary>
    /// The first value only names the case in a failure. The second is the raw stored JSON, with
    /// "me" standing where the signed-in user's id is filled in.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "not an object", "\"hello\"" },
        { "no type", "{\"CombatType\":1,\"ActorId\":\"a\",\"ReceiverId\":\"me\"}" },
        { "type not text", "{\"MessageType\":5,\"CombatType\":1}" },
        { "unknown type", "{\"MessageType\":\"LootBox\",\"Gold\":100}" },
        { "abstract type", "{\"MessageType\":\"AbstractSharedMessage\"}" },
        { "bad member", "{\"MessageType\":\"CombatEvent\",\"CombatType\":\"Attack\",\"ActorId\":\"a\",\"ReceiverId\":\"me\"}" },
        { "bad time", "{\"MessageType\":\"CombatEvent\",\"CombatType\":1,\"ActorId\":\"a\",\"ReceiverId\":\"me\",\"TimeStamp\":\"yesterday\"}" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task UnreadableMessage_IsLoggedAndSkipped_AndTheNextOneStillArrives(string why, string json)
    {
        using var _ = EngineLog.Capture(out var log);
        var victim = await SignedInDevice("victim");
        var me = victim.Auth.CurrentUserId;
        var inbox = new Inbox();
        victim.Service.RegisterProcessor<CombatEvent>(inbox);
        var inboxPath = "SharedMessages/" + me + "/";
        // Replaces a quote followed by me, so "me" becomes the quoted user id. Ordinal comparison
        // leaves "MessageType" alone because of its capital M. The bad message is stored before
        // Run, so the listener meets it in its first read.
        await fixture.Write(inboxPath + "-0bad", json.Replace("\"me", "\"" + me, StringComparison.Ordinal));

        victim.Service.Run();
        await fixture.Idle();
        // Pushed after the bad message was handled, to show that the listener survived it.
        await victim.Service.PushMessage(me, Attack("a1", me));
        await fixture.Idle();

        Assert.True(inbox.Messages.Count == 1, why);
        Assert.Equal("a1", ((CombatEvent)inbox.Messages.Single()).ActorId);
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Skipped unreadable inbox message :: " + inboxPath + "-0bad :: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task MessageOfAClassWithoutProcessor_IsDroppedWithAWarning()
    {
        using var _ = EngineLog.Capture(out var log);
        var victim = await SignedInDevice("victim");
        victim.Service.Run();

        await victim.Service.PushMessage(victim.Auth.CurrentUserId, Attack("a1", victim.Auth.CurrentUserId));
        await fixture.Idle();

        // No processor was registered on purpose: the message is read without trouble, and the
        // missing handler shows up only in the log.
        Assert.Contains(log.Entries, e => e.Message == "No processors registered for message type :: CombatEvent");
    }

    [Fact]
    public async Task PushToAPathLikeUserId_Fails_WithoutWriting()
    {
        var attacker = await SignedInDevice("attacker");

        // An id with slashes would address a place outside the victim's inbox, and an empty one
        // would name no inbox. Both are refused with an exception before a write, as the null read
        // below confirms.
        await Assert.ThrowsAsync<ArgumentException>(() => attacker.Service.PushMessage("victim/../../Users", Attack("a", "b")));
        await Assert.ThrowsAsync<ArgumentException>(() => attacker.Service.PushMessage("", Attack("a", "b")));

        Assert.Null(await fixture.Json("SharedMessages"));
    }

    [Fact]
    public void RegisteringAProcessorTwice_OrTwoForOneClass_Fails()
    {
        var service = new SharedMessagesService();
        var first = new Inbox();
        service.RegisterProcessor<CombatEvent>(first);

        // The two clashes fail differently: one processor under a second class gives
        // InvalidOperationException, while a second processor for a class already taken gives
        // ArgumentException.
        var again = Assert.Throws<InvalidOperationException>(() => service.RegisterProcessor<OtherMessage>(first));
        Assert.Equal("Repeated processor registration for type :: " + typeof(Inbox).FullName, again.Message);
        Assert.Throws<ArgumentException>(() => service.RegisterProcessor<CombatEvent>(new Inbox()));

        // Unregistering works once. Repeating it is an error and not a silent no-op, so callers
        // must keep the calls paired.
        service.UnregisterProcessor(first);
        Assert.Throws<ArgumentException>(() => service.UnregisterProcessor(first));
    }

    [Fact]
    public void FromJson_FindsClassesByShortName_AndAbstractOnesFail()
    {
        // The bare class name is enough, even for a class nested in this test class. An unknown
        // name gives exactly InvalidOperationException, while for an abstract class only the
        // failure itself is pinned.
        var message = AbstractSharedMessage.FromJson("OtherMessage", "{\"Note\":\"n\"}");

        Assert.Equal("n", Assert.IsType<OtherMessage>(message).Note);
        Assert.ThrowsAny<Exception>(() => AbstractSharedMessage.FromJson("AbstractSharedMessage", "{}"));
        Assert.Throws<InvalidOperationException>(() => AbstractSharedMessage.FromJson("Missing", "{}"));
    }

    public sealed class OtherMessage : AbstractSharedMessage
    {
        /// <summary>
        /// A field and not a property, so reading it back also shows that the JSON settings include
        /// public fields.
        /// </summary>
        public string? Note;
    }

    private sealed record Device(FirebaseAuthModule Auth, SharedMessagesService Service, BatchUpdaterFor Batches);

    /// <summary>
    /// Built on the device's own database client, so its batches leave through the same connection
    /// as the device's listener.
    /// </summary>
    private sealed class BatchUpdaterFor(Qdm.Platform.RealtimeDatabase.IRealtimeDatabase database)
    {
        public FirebaseBatchUpdater Updater { get; } = new(database);
    }

    private sealed class Inbox : ISharedMessageProcessor
    {
        /// <summary>
        /// Keeps the order of arrival and can be filled by the listener while the test's thread
        /// reads it.
        /// </summary>
        private readonly ConcurrentQueue<AbstractSharedMessage> messages = new();

        public ConcurrentQueue<AbstractSharedMessage> Messages => messages;

        public void ProcessMessage(AbstractSharedMessage message) => messages.Enqueue(message);
    }

    private sealed class RefusingValidator : ISocialTokenValidator
    {
        /// <summary>
        /// A null answer stands for a refused token. The tests sign in with an anonymous token, so
        /// none of them relies on a social one being accepted.
        /// </summary>
        public Task<string?> ValidateAsync(string accessToken) => Task.FromResult<string?>(null);
    }
}
