/*
 * Tests how EnemyProvider picks an opponent: from friends, from the shared pool of rooms, from a
 * debug candidate, or as a generated bot. Tests write raw JSON records, inbox events and pool
 * rooms into the in-memory store, build a provider with Searcher, and run it through Search on the
 * main loop. The random source is either scripted, which fixes the exact number and order of
 * draws, or seeded, where the result must not hang on one draw. The blocker, the caches and the
 * analytics counters are fields, so a test can inspect what the provider did to them.
 */
using System.Globalization;
using Qdm.Game.Tests.GameModel;
using Qdm.Game.Tests.Social;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.Settings;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UserData;
using R3;
using TWL.Modules.RemoteData.FirebaseImplementation;
using static Qdm.Game.Tests.GameModel.Gambling.GambleFixture;
using static Qdm.Game.Tests.Pvp.PvpTestbed;

namespace Qdm.Game.Tests.Pvp;

public sealed class EnemyProviderTests : IDisposable
{
    private readonly PvpTestbed bed = new();
    private readonly NetworkBlocker blocker = new();
    private readonly CacheController caches = new();
    /// <summary>
    /// Searcher replaces this with the settings behind the new provider's analytics, so read it
    /// only after Searcher has run; it then belongs to the latest call.
    /// </summary>
    private InMemorySettingsStore counters = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Turns each digit into a slot state, so "112000000" gives [1,1,2,0,0,0,0,0,0]. The keys are
    /// in alphabetical order without spaces, which lets a test compare the result with the store's
    /// own JSON text.
    /// </summary>
    private static string Record(string slots, string? facebookId = null) =>
        "{" + (facebookId == null ? string.Empty : "\"FacebookId\":\"" + facebookId + "\",")
        + "\"SlotMachineLevel\":1,\"SlotStates\":[" + string.Join(",", slots.Select(c => c - '0')) + "],\"SoftCash\":10,\"UserName\":\"n\"}";

    /// <summary>
    /// The type is a plain number rather than the enum, so that tests can also write types that do
    /// not exist, such as 42.
    /// </summary>
    private static string Event(int type, string actor, string receiver, int slot, bool proceeded = false) =>
        "{\"ActionSuccess\":true,\"ActorId\":\"" + actor + "\",\"AffectSlotId\":" + slot.ToString(CultureInfo.InvariantCulture)
        + ",\"CombatType\":" + type.ToString(CultureInfo.InvariantCulture) + ",\"EffectValue\":0,\"MessageType\":\"CombatEvent\",\"Proceeded\":"
        + (proceeded ? "true" : "false") + ",\"ReceiverId\":\"" + receiver + "\",\"TimeStamp\":\"2024-05-01T12:00:00+00:00\"}";

    /// <summary>
    /// The count covers every room given, but an empty string writes no room node. That makes a
    /// room which can be drawn and then turns out to hold nobody.
    /// </summary>
    private async Task Pool(params string[] rooms)
    {
        await bed.Store.Write("PvpPool/RoomsMeta", "{\"Count\":" + rooms.Length.ToString(CultureInfo.InvariantCulture) + "}");
        for (var i = 0; i < rooms.Length; i++)
        {
            if (rooms[i].Length > 0) await bed.Store.Write("PvpPool/Rooms/" + i.ToString(CultureInfo.InvariantCulture), rooms[i]);
        }
    }

    /// <summary>
    /// Signs in the searching player and returns his id as Me, for tests that put him into the pool
    /// or the table. Without a social provider he gets one that is not logged in, so a friend
    /// search through it fails.
    /// </summary>
    private async Task<(EnemyProvider Provider, string Me)> Searcher(IRandomSource random, string enemyKey = "", FBSocialProvider? social = null)
    {
        var backend = await bed.SignIn("searcher");
        var (analytics, settings) = bed.Analytics("searcher");
        counters = settings;
        social ??= new FBSocialProvider(new SocialNetworkClient(LocalSocialNetwork.FromAssets(SocialNetworkConfig.Load(), bed.Store.Clock), new ScriptedSocialDialogs()), new WebRequests(bed.Store.Clock), SocialNetworkConfig.Load().WebRootUri);
        var provider = new EnemyProvider(
            Player(), backend, social, blocker, Rewards(), Lines(),
            new FirebasePvpQueries(backend.RemoteObjectsProvider!, bed.Functions), caches, analytics, enemyKey, bed.Host.Loop.Time, random, bed.Host.Worker);
        return (provider, backend.AuthModule!.CurrentUserId);
    }

    private Task<EnemyInfo> Search(EnemyProvider provider, EnemyType criteria) => bed.OnMain(() => provider.GetEnemy(criteria));

    [Fact]
    public async Task AnIdlePlayer_ComesWithHisPendingAttacksReplayedOnTheCopy_WhileHisRecordAndInboxStayAsStored()
    {
        using var _ = EngineLog.Capture(out var log);
        await bed.Store.Write("Users/b", Record("111131000"));
        var inbox = "SharedMessages/b/";
        // Only -01 and -03 count. Slot 2 goes from 1 to 2 and the shield on slot 4 goes from 3 to
        // 1, which turns 111131000 into 112111000.
        await bed.Store.Write(inbox + "-01", Event(1, "a", "b", 2));
        await bed.Store.Write(inbox + "-02", Event(1, "a", "b", 3, proceeded: true));
        await bed.Store.Write(inbox + "-03", Event(1, "a", "b", 4));
        await bed.Store.Write(inbox + "-04", Event(3, "a", "b", 0));
        await bed.Store.Write(inbox + "-05", Event(1, "a", "b", 99));
        await bed.Store.Write(inbox + "-06", Event(42, "a", "b", 1));
        await bed.Store.Write(inbox + "-07", Event(1, "x/y", "b", 0));
        await bed.Store.Write(inbox + "-08", "\"hello\"");
        await bed.Store.Write(inbox + "-09", Event(1, "a", "b", -1));
        // Written into his inbox but naming another player: his own client leaves his machine as it is.
        await bed.Store.Write(inbox + "-10", Event(1, "a", "c", 1));
        await Pool("{\"b\":true}");
        // Both nodes are captured as text before the search, so any write to the record or a
        // Proceeded mark in the inbox would show in the comparison.
        var storedRecord = await bed.Store.Json("Users/b");
        var storedInbox = await bed.Store.Json("SharedMessages/b");
        // One draw picks the room and one the player in it.
        var (provider, _) = await Searcher(new ScriptedRandomSource().Integers(0, 0));

        var found = await Search(provider, EnemyType.Random);

        Assert.Equal((EnemyType.Random, "b"), (found.EnemyType, found.UserData.Id));
        // Slot 2 attacked, slot 3's attack already processed, slot 4's shield broken; the rest forged or no attack.
        Assert.Equal("112111000", Slots(found.UserData));
        Assert.Empty(found.UserData.PlantedBombs);
        Assert.Equal(storedRecord, await bed.Store.Json("Users/b"));
        Assert.Equal(storedInbox, await bed.Store.Json("SharedMessages/b"));
        // The actor id x/y of -07 must not have been used as a path, which would have created this
        // node.
        Assert.Null(await bed.Store.Json("Users/x"));
        Assert.False(blocker.Value);
        Assert.Equal(1, counters.GetInt(AnalyticsEvents.PvpAttackPlayer));
        // These are a slot past the end, an actor id with a slash, a negative slot and a foreign
        // receiver. Each must leave its own log line; the message that is no event at all is
        // logged differently, below.
        foreach (var forged in new[] { "-05", "-07", "-09", "-10" })
            Assert.Contains(log.Entries, e => e.Message.StartsWith("Ignored combat event :: " + inbox + forged + " :: ", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Skipped unreadable inbox message :: " + inbox + "-08 :: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task PlayersWhoCannotBeAttacked_AreRejectedAndTakenOutOfThePool_AndTheSearchEndsWithTheBot()
    {
        using var _ = EngineLog.Capture(out var log);
        // Only two slots of c are open and more than two are needed. There is no record for d, and
        // e has text where the slot list belongs.
        await bed.Store.Write("Users/c", Record("112000000"));
        await bed.Store.Write("Users/e", "{\"SlotStates\":\"many\"}");
        // Three active slots, one of them attacked while he was away.
        await bed.Store.Write("Users/f", Record("111000000"));
        // With this attack replayed f drops from three active slots to two, so he is rejected
        // although his stored record alone would pass.
        await bed.Store.Write("SharedMessages/f/-01", Event(1, "a", "f", 0));
        // Four rejected players take a room draw and a player draw each, and the ninth draw picks
        // the room that then holds only the searcher. The bot takes the other four: 6 unlocked
        // slots, 1 damaged, level 2, and slot 4 as the damaged one.
        var random = new ScriptedRandomSource()
            .Integers(0, 0, 0, 0, 0, 0, 0, 0, 0)
            .Integers(6, 1, 2, 4);
        var (provider, me) = await Searcher(random);
        await Pool("{\"c\":true,\"d\":true,\"e\":true,\"f\":true,\"" + me + "\":true}");

        var found = await Search(provider, EnemyType.Random);

        Assert.Equal(EnemyType.Fake, found.EnemyType);
        Assert.Equal("111121000", Slots(found.UserData));
        Assert.Equal(2, found.UserData.SlotMachineLevel.Value);
        // Together with the script this fixes the number of draws: one too many fails the search
        // and one too few leaves a rest here.
        Assert.Equal(0, random.IntegersLeft);
        // The searcher is passed over as a candidate but keeps his own place in the pool, while
        // the four rejected players are gone.
        Assert.Equal("{\"" + me + "\":true}", await bed.Store.Json("PvpPool/Rooms/0"));
        Assert.Null(await bed.Store.Json("Users/d"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "Can't parse user data with id d");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "Can't parse user data with id e");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "No available users in room detected!");
        Assert.Equal(1, counters.GetInt(AnalyticsEvents.PvpAttackBot));
        Assert.False(blocker.Value);
    }

    [Fact]
    public async Task EmptyRooms_AreEachReadOnceAndLeaveTheDraw_AndNoPoolAtAllAlsoGivesTheBot()
    {
        await Pool(string.Empty, string.Empty, string.Empty);
        // Each room is drawn once: an unscripted draw would fail the search.
        var random = new ScriptedRandomSource().Integers(1, 1, 0).Integers(5, 0, 1);
        var (provider, _) = await Searcher(random);

        var found = await Search(provider, EnemyType.Random);

        Assert.Equal((EnemyType.Fake, "111110000"), (found.EnemyType, Slots(found.UserData)));
        Assert.Equal(0, random.IntegersLeft);

        // Writing null removes the whole node, count included. The next search therefore makes no
        // room draw, and the three new numbers go straight to the bot: 8 unlocked, none damaged,
        // level 3.
        await bed.Store.Write("PvpPool", "null");
        random.Integers(8, 0, 3);
        var again = await Search(provider, EnemyType.Random);
        Assert.Equal((EnemyType.Fake, "111111110", 3), (again.EnemyType, Slots(again.UserData), again.UserData.SlotMachineLevel.Value));
    }

    [Fact]
    public async Task WithNoBackend_TheLocalPlayer_MeetsABotInEverySearch_AndTouchesNoRecordOrPool()
    {
        // The local player's backend: made, never initialised, nobody signed in.
        var backend = new FirebaseRemoteApiProvider(bed.Store.Client("local"), () => throw new InvalidOperationException("no sign-in on the local path"));
        await bed.Store.Write("Users/b", Record("111131000"));
        await Pool("{\"b\":true}");
        var (analytics, _) = bed.Analytics("local");
        var social = new FBSocialProvider(new SocialNetworkClient(LocalSocialNetwork.FromAssets(SocialNetworkConfig.Load(), bed.Store.Clock), new ScriptedSocialDialogs()), new WebRequests(bed.Store.Clock), SocialNetworkConfig.Load().WebRootUri);
        var provider = new EnemyProvider(
            Player(), backend, social, blocker, Rewards(), Lines(), new TWL.Modules.RemoteData.Pvp.LocalPvpRegistration(), caches, analytics, "", bed.Host.Loop.Time, new SeededRandomSource(4), bed.Host.Worker);

        // Friends are asked for as well: with a signed-in backend and no social login that request
        // throws, but here it must end with a bot.
        foreach (var criteria in new[] { EnemyType.Random, EnemyType.FacebookFriends })
        {
            var found = await Search(provider, criteria);
            Assert.Equal(EnemyType.Fake, found.EnemyType);
        }

        Assert.False(blocker.Value);
        // The record and the pool above offer an attackable player, so this shows that he was
        // neither chosen nor changed.
        Assert.Equal(Record("111131000"), await bed.Store.Json("Users/b"));
    }

    [Fact]
    public async Task Bots_HaveFiveToEightUnlockedSlots_AtLeastThreeOpen_AndALevelOfOneToThree()
    {
        var (provider, _) = await Searcher(new SeededRandomSource(11));

        // Ten bots from a fixed seed check the ranges, not particular values, and repeat
        // identically in every run.
        for (var i = 0; i < 10; i++)
        {
            var bot = provider.GetFakeUser();
            var states = bot.SlotStates.Select(s => (SlotState)s.Value).ToList();
            Assert.InRange(states.Count(s => s != SlotState.Locked), 5, 8);
            // Three is the least that HaveSlotsToAttack accepts, so no bot may come out with
            // fewer.
            Assert.True(states.Count(s => s == SlotState.Opened) >= 3);
            Assert.InRange(bot.SlotMachineLevel.Value, 1, 3);
            Assert.True(EnemyProvider.HaveSlotsToAttack(bot.SlotStates));
            Assert.Equal(string.Empty, bot.Id);
        }
    }

    /// <summary>
    /// Shielded slots count as active: 1, 3 and 3 make three in the first row, while two shields
    /// alone are not enough in the last. The limit lies between two and three.
    /// </summary>
    [Theory]
    [InlineData("133200000", true)]
    [InlineData("112200000", false)]
    [InlineData("111000000", true)]
    [InlineData("330000000", false)]
    public void APlayerCanBeAttacked_WithMoreThanTwoSlotsNeitherLockedNorDamaged(string slots, bool attackable)
    {
        var states = slots.Select(c => new ReactiveProperty<int>(c - '0')).ToList();

        Assert.Equal(attackable, EnemyProvider.HaveSlotsToAttack(states));
    }

    [Fact]
    public async Task TheDebugCandidate_IsTakenAsHeIs_UnlessThePoolGivesSomeone()
    {
        await bed.Store.Write("Users/b", Record("111000000"));
        // Replayed, this attack would leave b with two active slots and rule him out. He still
        // comes back as 111000000, so the debug path neither replays the inbox nor applies the
        // slot check.
        await bed.Store.Write("SharedMessages/b/-01", Event(1, "a", "b", 0));
        var random = new ScriptedRandomSource();
        var (provider, _) = await Searcher(random, enemyKey: "b");

        // Neither search runs for a bot request: no draw is made.
        var asked = await Search(provider, EnemyType.Fake);
        // A bot was asked for, but the debug candidate is returned, and he is reported as Random
        // rather than Fake.
        Assert.Equal((EnemyType.Random, "b", "111000000"), (asked.EnemyType, asked.UserData.Id, Slots(asked.UserData)));

        await bed.Store.Write("Users/p", Record("111110000"));
        await Pool("{\"p\":true}");
        // The source was empty until now, so any draw in the first search would have failed. These
        // two pick the room and the player p, who then wins over the debug candidate.
        random.Integers(0, 0);
        var pooled = await Search(provider, EnemyType.Random);
        Assert.Equal((EnemyType.Random, "p"), (pooled.EnemyType, pooled.UserData.Id));
    }

    [Fact]
    public async Task AMissingDebugCandidate_IsLoggedAndTheSearchGoesOn()
    {
        using var _ = EngineLog.Capture(out var log);
        // No pool was written, so after the missing candidate the script needs just the three
        // numbers of an undamaged bot.
        var (provider, _) = await Searcher(new ScriptedRandomSource().Integers(5, 0, 1), enemyKey: "ghost");

        var found = await Search(provider, EnemyType.Random);

        Assert.Equal(EnemyType.Fake, found.EnemyType);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "Can't parse user data with id ghost");
        // Looking up a missing player must not create a record for him.
        Assert.Null(await bed.Store.Json("Users/ghost"));
    }

    [Fact]
    public async Task ASearchThatEndsWhileTheDeviceIsOffline_LeavesTheBlockerUp()
    {
        var (provider, _) = await Searcher(new ScriptedRandomSource().Integers(5, 0, 1));
        var during = new List<bool>();
        using var _ = blocker.Subscribe(during.Add);
        // Raised before the search, as it would be with the device offline. The search must leave
        // a blocker it did not raise alone.
        blocker.Value = true;

        await Search(provider, EnemyType.Random);

        Assert.True(blocker.Value);
        blocker.Value = false;
        // The first false is the current value on subscribing, and the other two entries are the
        // test's own writes. The search adds nothing in between.
        Assert.Equal([false, true, false], during);
    }

    [Fact]
    public async Task AFailedSearch_StillEndsOnTheMainThread_WithTheBlockerLowered()
    {
        // Not logged in to the social network: the friend search has no friend list and fails.
        var (provider, _) = await Searcher(new ScriptedRandomSource());
        var during = new List<bool>();
        using var _ = blocker.Subscribe(during.Add);
        var endedOnMain = false;

        // The exception is caught inside the main-loop callback, because the thread to check is
        // the one on which the awaiting caller resumes after the failure.
        var failure = await bed.OnMain(async () =>
        {
            try
            {
                await provider.GetEnemy(EnemyType.FacebookFriends);
                return null;
            }
            catch (InvalidOperationException e)
            {
                endedOnMain = bed.Host.Loop.Context.IsMainThread;
                return e;
            }
        });

        Assert.NotNull(failure);
        Assert.True(endedOnMain);
        // False on subscribing, true while the search runs, and false again although it threw.
        Assert.Equal([false, true, false], during);
    }

    [Fact]
    public async Task ThePlayerTable_IsReadOnce_WithoutThePlayerAndWithoutUnreadableRecords()
    {
        using var _ = EngineLog.Capture(out var log);
        var (provider, me) = await Searcher(new ScriptedRandomSource());
        await bed.Store.Write("Users/a", Record("111000000"));
        await bed.Store.Write("Users/bad", "\"text\"");
        await bed.Store.Write("Users/b", Record("111100000", facebookId: "100002"));
        await bed.Store.Write("Users/" + me, Record("111000000"));

        var table = await provider.GetUsers();
        // Written after the first read, so c would appear in the second call if the table were
        // read again; the same instance must come back instead.
        await bed.Store.Write("Users/c", Record("111000000"));

        // The searcher's own record and the text node are both missing, and the rest are in key
        // order.
        Assert.Equal(["a", "b"], table.Select(u => u.Key));
        Assert.Equal("100002", table[1].Value.FacebookId);
        Assert.Same(table, await provider.GetUsers());
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Skipped unreadable player record :: Users/bad :: ", StringComparison.Ordinal));
    }

    /// <summary>The social network of the assets, pictures answered in the process, with the player logged in and his friends loaded.</summary>
    private static SocialTestbed LoggedInFriends()
    {
        // The steps depend on each other, so each is run to its end before the next: initialise,
        // log in, then load the friends. The caller owns the result and disposes it.
        var social = new SocialTestbed();
        social.Run(social.Provider.Initialize);
        social.Run(social.Provider.Login);
        social.Run(social.Provider.GetFriends);
        return social;
    }

    [Fact]
    public async Task AFriendWhoCanBeAttacked_IsFound_WithHisPictureDownloadedOnceIntoTheCache()
    {
        using var social = LoggedInFriends();
        // Mira can be attacked, Oskar cannot, Ines has no record.
        await bed.Store.Write("Users/mira", Record("111110000", facebookId: "100002"));
        await bed.Store.Write("Users/oskar", Record("112000000", facebookId: "100003"));
        // A seeded source is enough because Mira is the one friend who can be attacked, so she
        // must be found whichever friend is drawn first.
        var (provider, _) = await Searcher(new SeededRandomSource(5), social: social.Provider);

        var found = await Search(provider, EnemyType.FacebookFriends);

        Assert.Equal((EnemyType.FacebookFriends, "mira"), (found.EnemyType, found.UserData.Id));
        var picture = Assert.IsType<Qdm.Platform.Engine.Drawing.Sprite>(found.UserData.Avatar.Value);
        Assert.True(picture.Region.Width > 0);
        // The cache is keyed by social id, not by player id.
        Assert.Same(picture, caches.PlayersFacebookAvatars["100002"]);

        var again = await Search(provider, EnemyType.FacebookFriends);
        // The same instance on the second search shows that the picture came from the cache and
        // was not downloaded again.
        Assert.Same(picture, again.UserData.Avatar.Value);
        Assert.Equal(2, counters.GetInt(AnalyticsEvents.PvpAttackPlayer));
    }

    [Fact]
    public async Task WithNoFriendWhoPlays_ThePoolIsSearched()
    {
        using var social = LoggedInFriends();
        // The social id 999 belongs to none of the friends, so p can only be reached through the
        // pool, and the result is Random although friends were asked for.
        await bed.Store.Write("Users/p", Record("111110000", facebookId: "999"));
        await Pool("{\"p\":true}");
        var (provider, _) = await Searcher(new SeededRandomSource(5), social: social.Provider);

        var found = await Search(provider, EnemyType.FacebookFriends);

        Assert.Equal((EnemyType.Random, "p"), (found.EnemyType, found.UserData.Id));
    }

    [Fact]
    public async Task AFriendBySocialId_ComesWithHisCachedPictureOnTheMainThread_AndAnUnknownIdFails()
    {
        using var social = LoggedInFriends();
        // Two open slots would rule Mira out in a search. The lookup by social id applies no such
        // check and returns her as stored.
        await bed.Store.Write("Users/mira", Record("112000000", facebookId: "100002"));
        var (provider, _) = await Searcher(new SeededRandomSource(5), social: social.Provider);
        var onMain = false;

        var friend = await bed.OnMain(async () =>
        {
            var record = await provider.GetFacebookFriend("100002");
            // Read right after the await, so it records the thread on which the caller continues
            // once the picture is there.
            onMain = bed.Host.Loop.Context.IsMainThread;
            return record;
        });

        var again = await bed.OnMain(() => provider.GetFacebookFriend("100002"));

        Assert.True(onMain);
        Assert.Equal(("mira", "112000000"), (friend.Id, Slots(friend)));
        Assert.NotNull(friend.Avatar.Value);
        // Picked again, he is not downloaded again.
        Assert.Same(caches.PlayersFacebookAvatars["100002"], friend.Avatar.Value);
        Assert.Same(friend.Avatar.Value, again.Avatar.Value);
        await Assert.ThrowsAsync<InvalidOperationException>(() => bed.OnMain(() => provider.GetFacebookFriend("100006")));
    }

    [Fact]
    public async Task TheSocialIndex_FindsTheFriendsTheTableFinds_ReadingNoOtherRecord()
    {
        using var social = LoggedInFriends();
        using var _ = EngineLog.Capture(out var log);
        await bed.Store.Write("Users/mira", Record("111110000", facebookId: "100002"));
        await bed.Store.Write("Users/oskar", Record("111100000", facebookId: "100003"));
        // A later record with Mira's social id: the table's first is hers.
        await bed.Store.Write("Users/zz", Record("111110000", facebookId: "100002"));
        await bed.Store.Write("Users/p", Record("111110000", facebookId: "999"));
        // Only a search of the whole table reads it.
        await bed.Store.Write("Users/bad", "\"text\"");

        // Builds a new provider on each call, since a provider keeps the player table it has read.
        // The seed is the same both times, so equal candidate lists must give equal picks. The
        // result is four searched ids followed by four lookups by social id.
        async Task<string[]> Found()
        {
            var (provider, _) = await Searcher(new SeededRandomSource(5), social: social.Provider);
            var raided = new List<string>();
            for (var i = 0; i < 4; i++) raided.Add((await Search(provider, EnemyType.FacebookFriends)).UserData.Id);
            foreach (var id in new[] { "100002", "100003", "100004", "100006" })
            {
                try
                {
                    raided.Add(id + ":" + (await bed.OnMain(() => provider.GetFacebookFriend(id))).Id);
                }
                catch (InvalidOperationException)
                {
                    raided.Add(id + ": none");
                }
            }
            return [.. raided];
        }

        var byTable = await Found();
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Skipped unreadable player record :: Users/bad", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("The social index is not built yet", StringComparison.Ordinal));

        // Three entries for four readable records: 100002, 100003 and 999. The record zz repeats
        // Mira's social id and adds none.
        Assert.Equal(3, SocialIndex.Build(bed.Store.Store, static (_, _) => true));
        // Remembers where the log stood, so that the checks below see only lines written while the
        // index was in use.
        var before = log.Entries.Count;
        var byIndex = await Found();

        Assert.Equal(byTable, byIndex);
        // The range skips the four searches, whose picks depend on the seed, and leaves the
        // lookups, whose answers are fixed.
        Assert.Equal(["100002:mira", "100003:oskar", "100004: none", "100006: none"], byIndex[4..]);
        Assert.DoesNotContain(log.Entries.Skip(before), e => e.Message.Contains("Users/bad", StringComparison.Ordinal) || e.Message.Contains("not built", StringComparison.Ordinal));
        // Once the index is built, another call returns null instead of a count.
        Assert.Null(SocialIndex.Build(bed.Store.Store, static (_, _) => true));
    }

    [Fact]
    public async Task IndexEntriesThatDoNotHoldUp_AreLeftOut_WithALogLine()
    {
        using var social = LoggedInFriends();
        using var _ = EngineLog.Capture(out var log);
        // The searcher must sign in first, because his generated id goes into the index text
        // below.
        var (provider, me) = await Searcher(new SeededRandomSource(5), social: social.Provider);
        await bed.Store.Write("Users/mira", Record("111110000", facebookId: "100002"));
        await bed.Store.Write("Users/" + me, Record("111110000", facebookId: "100006"));
        // Only the first entry holds. 100003 points to Mira, whose record carries 100002; 100004
        // names a player without a record; 100006 names the searcher himself; and 100007 holds an
        // object where a player id belongs.
        await bed.Store.Write("SocialIndex", """
            {"Built":true,"Ids":{"100002":"mira","100003":"mira","100004":"gone","100006":"<me>","100007":{"x":1}}}
            """.Replace("<me>", me, StringComparison.Ordinal));

        var found = await Search(provider, EnemyType.FacebookFriends);

        Assert.Equal((EnemyType.FacebookFriends, "mira"), (found.EnemyType, found.UserData.Id));
        // A lookup by any of these ids ends as if the friend were unknown, while the search above
        // still finds Mira through the good entry.
        foreach (var id in new[] { "100003", "100004", "100006", "100007" })
            await Assert.ThrowsAsync<InvalidOperationException>(() => bed.OnMain(() => provider.GetFacebookFriend(id)));
        Assert.Contains(log.Entries, e => e.Message == "The social index names a record of another social id :: 100003 :: Users/mira");
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Ignored a social index entry that names no player :: SocialIndex/Ids/100007", StringComparison.Ordinal));
    }
}
