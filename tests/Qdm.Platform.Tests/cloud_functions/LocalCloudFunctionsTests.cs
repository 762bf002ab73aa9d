/*
 * Tests the local versions of the functions that put players into and take them out of the rooms
 * of a PvP pool. The functions work on the fixture's store, while the tests prepare and inspect
 * the same store through a database client. A player needs a record under Users before
 * registering, which the Users helper writes. Several tests store pool data directly to create
 * states that the functions must cope with, and others compare the result with a model or run
 * calls in parallel.
 */
using System.Text.Json.Nodes;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Platform.Tests.RealtimeDatabase;

namespace Qdm.Platform.Tests.CloudFunctions;

public sealed class LocalCloudFunctionsTests : IDisposable
{
    private readonly StoreFixture fixture = new();
    private readonly IRealtimeDatabase db;

    public LocalCloudFunctionsTests() => db = fixture.Client();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public async Task Register_PutsTheUserIntoOneRoom_FillingRoomsInOrder_AndKeepsCount()
    {
        // With two places per room, a and b fill room 0 and c opens room 1, which brings Count to
        // 2.
        var functions = new LocalCloudFunctions(fixture.Store, roomCapacity: 2);
        await Users("a", "b", "c");

        await Register(functions, "a");
        await Register(functions, "b");
        await Register(functions, "c");

        // Rooms numbered 0..n-1 read back as a list, as any such children do.
        Assert.Equal("""{"Rooms":[{"a":true,"b":true},{"c":true}],"RoomsMeta":{"Count":2}}""", await Pool());
    }

    [Fact]
    public async Task Register_IsIdempotent_AndWritesInOneAtomicUpdate()
    {
        var functions = new LocalCloudFunctions(fixture.Store);
        await Users("a");
        var states = new List<string?>();
        db.GetReference("PvpPool").AddValueListener(s => states.Add(s.GetRawJsonValue()));

        await Register(functions, "a");
        await Register(functions, "a");
        // Lets outstanding listener calls finish, so that a surplus update from the second
        // registration would be in the list before it is compared.
        await fixture.Idle();

        // The listener reports the empty pool first and then one complete state. Writing the room
        // and the count separately would have shown a state with one of them missing, and a second
        // write would have added an entry.
        Assert.Equal([null, """{"Rooms":[{"a":true}],"RoomsMeta":{"Count":1}}"""], states);
        Assert.Equal(100, functions.RoomCapacity);
    }

    [Fact]
    public async Task Register_KeepsCountAboveTheHighestRoom_AndLeavesAUserInExactlyOneRoom()
    {
        var functions = new LocalCloudFunctions(fixture.Store);
        await Users("a", "b");
        // Room 0 is absent and therefore has space, so b goes there. Player a is listed in rooms 5
        // and 7 and ends up in 5 alone, with the value corrected to true. Count starts too low at
        // 1 and becomes 8, one above room 7, even though that room is emptied.
        await db.GetReference("PvpPool").SetRawJsonValueAsync("""{"Rooms":{"3":{"x":true},"5":{"a":false},"7":{"a":true}},"RoomsMeta":{"Count":1}}""");

        await Register(functions, "b");
        await Register(functions, "a");

        Assert.Equal("""{"Rooms":{"0":{"b":true},"3":{"x":true},"5":{"a":true}},"RoomsMeta":{"Count":8}}""", await Pool());
    }

    [Fact]
    public async Task Unregister_RemovesTheUserFromEveryRoom_AndSucceedsWhenAbsent()
    {
        var functions = new LocalCloudFunctions(fixture.Store);
        await Users("a");
        // Removing a from room 2 leaves it empty, so it vanishes from the store, but Count stays
        // at 3: it does not shrink when rooms empty.
        await db.GetReference("PvpPool").SetRawJsonValueAsync("""{"Rooms":{"0":{"a":true,"b":true},"2":{"a":true}},"RoomsMeta":{"Count":3}}""");

        await functions.CallAsync("unregisterUserForPvp", Args("a"));
        await functions.CallAsync("unregisterUserForPvp", Args("a"));
        await functions.CallAsync("unregisterUserForPvp", Args("nobody"));
        Assert.Equal("""{"Rooms":[{"b":true}],"RoomsMeta":{"Count":3}}""", await Pool());

        await Register(functions, "a");
        Assert.Equal("""{"Rooms":[{"a":true,"b":true}],"RoomsMeta":{"Count":3}}""", await Pool());
    }

    [Fact]
    public async Task Register_OfAUserWithoutARecord_Faults_AndWritesNothing()
    {
        var functions = new LocalCloudFunctions(fixture.Store);

        var error = await Assert.ThrowsAsync<CloudFunctionException>(() => Register(functions, "ghost"));

        Assert.Equal("failed-precondition", error.Code);
        // A refused registration must not leave an empty room or a count behind.
        Assert.Null(await Pool());
    }

    [Fact]
    public async Task ConcurrentRegistrations_OfOneUser_EndInOneRoom()
    {
        // One place per room makes a double placement visible: two players must end in exactly two
        // rooms, however the twenty calls interleave.
        var functions = new LocalCloudFunctions(fixture.Store, roomCapacity: 1);
        await Users("a", "b");

        await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Task.Run(() => Register(functions, i % 2 == 0 ? "a" : "b"))));

        var rooms = (await db.GetReference("PvpPool/Rooms").GetValueAsync()).Children.ToList();
        Assert.Equal(2, rooms.Count);
        // Sorted because either player may win room 0.
        Assert.Equal(["a", "b"], rooms.SelectMany(r => r.Children.Select(c => c.Key)).Order());
    }

    [Fact]
    public async Task EveryJoin_GoesToTheLowestRoomWithSpace_ThroughAnyMixOfJoinsAndLeaves()
    {
        const int capacity = 3;
        var functions = new LocalCloudFunctions(fixture.Store, capacity);
        var users = Enumerable.Range(0, 14).Select(i => "u" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        await Users(users);
        // The placement the rooms themselves give: a member stays, anyone else takes the lowest room not full.
        var model = new Dictionary<string, int>();
        // The fixed seed repeats the same sequence of joins and leaves, so a failure can be
        // reproduced.
        var draw = new System.Random(7);

        for (var step = 0; step < 400; step++)
        {
            var user = users[draw.Next(users.Length)];
            // About one step in three is a leave, which may also hit a player who is in no room.
            if (draw.Next(3) == 0)
            {
                await functions.CallAsync("unregisterUserForPvp", Args(user));
                model.Remove(user);
            }
            else
            {
                var room = (int)(await Register(functions, user))!["Room"]!;
                // A player already in the model keeps the room. Otherwise the first room with
                // fewer than three members is taken: with three players in room 0 a newcomer gets
                // room 1, but once one of them leaves, the next gets room 0.
                var expected = model.TryGetValue(user, out var held)
                    ? held
                    : Enumerable.Range(0, int.MaxValue).First(r => model.Values.Count(v => v == r) < capacity);
                Assert.Equal(expected, room);
                model[user] = room;
            }
        }

        // Flattens the rooms into pairs of player and room number, so a player stored in two rooms
        // would appear twice and break the comparison.
        var stored = (await db.GetReference("PvpPool/Rooms").GetValueAsync()).Children
            .SelectMany(r => r.Children.Select(m => (m.Key!, int.Parse(r.Key!, System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal(model.OrderBy(p => p.Key).Select(p => (p.Key, p.Value)), stored.OrderBy(p => p.Item1));
    }

    [Fact]
    public async Task JoinsAndLeavesInParallel_NeverOverfillARoom_AndLeaveEachPlayerInOneRoom()
    {
        const int capacity = 4;
        var functions = new LocalCloudFunctions(fixture.Store, capacity);
        var users = Enumerable.Range(0, 60).Select(i => "p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        await Users(users);
        await Task.WhenAll(users.Take(20).Select(u => Task.Run(() => Register(functions, u))));

        // The first ten players leave while the other fifty register. Players 10 to 19 are already
        // members, so their calls must change nothing, and the remaining forty compete for the
        // places being freed.
        await Task.WhenAll(users.Select((u, i) => Task.Run(() => i < 10
            ? functions.CallAsync("unregisterUserForPvp", Args(u))
            : Register(functions, u))));

        var rooms = (await db.GetReference("PvpPool/Rooms").GetValueAsync()).Children.ToList();
        // The lower bound holds because a room without members does not exist in the store.
        Assert.All(rooms, room => Assert.InRange(room.ChildrenCount, 1, capacity));
        Assert.Equal(users.Skip(10).Order(), rooms.SelectMany(r => r.Children.Select(c => c.Key!)).Order());
    }

    [Fact]
    public async Task AJoinAndALeave_ReadOnlyTheirOwnRoom_OfAPoolOfManyRooms()
    {
        var spy = new ReadRecorder(fixture.Store);
        var functions = new LocalCloudFunctions(spy, roomCapacity: 2);
        var users = Enumerable.Range(0, 41).Select(i => "m" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        await Users(users);
        foreach (var user in users.SkipLast(1)) await Register(functions, user);
        // Forty players in sequence fill rooms 0 to 19 in pairs, so m6 and m7 share room 3.
        // Removing m7 makes that the one room with space.
        await functions.CallAsync("unregisterUserForPvp", Args("m7"));

        // Discards the reads of the preparation, so the list covers just the join and the leave
        // that follow.
        spy.Reads.Clear();
        await Register(functions, "m40");
        await functions.CallAsync("unregisterUserForPvp", Args("m0"));

        // The prefix also matches PvpPool/RoomsMeta, so a read of the count would be caught here
        // as well.
        var roomReads = spy.Reads.Where(p => p.StartsWith("PvpPool/Rooms", StringComparison.Ordinal)).ToList();
        Assert.Equal(["PvpPool/Rooms/3", "PvpPool/Rooms/0"], roomReads.Distinct());
        Assert.Equal(["m40", "m6"], (await db.GetReference("PvpPool/Rooms/3").GetValueAsync()).Children.Select(c => c.Key));
    }

    [Fact]
    public async Task APoolStoredBeforeItsIndex_WithMoreMembersThanOneWriteCanStore_IsIndexedAndJoined()
    {
        var functions = new LocalCloudFunctions(fixture.Store);
        // Writes 400 full rooms past the functions, so no index exists for them. Room r holds
        // members r*100 to r*100+99, which puts member-012345 in room 123.
        for (var room = 0; room < 400; room++)
        {
            var members = new JsonObject();
            for (var i = room * 100; i < room * 100 + 100; i++) members["member-" + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture)] = true;
            await db.GetReference("PvpPool/Rooms/" + room.ToString(System.Globalization.CultureInfo.InvariantCulture)).SetValueAsync(members);
        }
        await Users("late", "later");

        // Rooms 0 to 399 are full at the default capacity of 100, so the newcomer opens room 400.
        // The place freed in room 123 then goes to the next player.
        Assert.Equal(400, (int)(await Register(functions, "late"))!["Room"]!);
        await functions.CallAsync("unregisterUserForPvp", Args("member-012345"));
        Assert.Equal(123, (int)(await Register(functions, "later"))!["Room"]!);
        Assert.Equal(401, (int)(await db.GetReference("PvpPool/RoomsMeta/Count").GetValueAsync()).Value!);
    }

    /// <summary>The real store, with the paths its transactions read written down.</summary>
    private sealed class ReadRecorder(ITransactionalStore store) : ITransactionalStore
    {
        public List<string> Reads { get; } = [];

        public T Transact<T>(Func<IStoreTransaction, T> body) => store.Transact(t => body(new Recording(t, Reads)));

        private sealed class Recording(IStoreTransaction inner, List<string> reads) : IStoreTransaction
        {
            public DataSnapshot Read(string path)
            {
                // Locked because transactions may run on several threads and List does not support
                // concurrent additions.
                lock (reads) reads.Add(path);
                return inner.Read(path);
            }

            public void Write(string path, JsonNode? value) => inner.Write(path, value);
        }
    }

    /// <summary>
    /// Covers missing data, a missing, empty, null or non-text id, and ids with a slash or a dot.
    /// The last case spells the key userId, which must not be accepted for UserId.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>?> BadCalls => new()
    {
        { "registerUserForPvp", null },
        { "registerUserForPvp", new() },
        { "registerUserForPvp", new() { ["UserId"] = "" } },
        { "registerUserForPvp", new() { ["UserId"] = null } },
        { "registerUserForPvp", new() { ["UserId"] = 5 } },
        { "registerUserForPvp", new() { ["UserId"] = "a/b" } },
        { "unregisterUserForPvp", new() { ["UserId"] = "a.b" } },
        { "unregisterUserForPvp", new() { ["userId"] = "a" } },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task MissingOrInvalidUserId_Faults(string name, Dictionary<string, object?>? data)
    {
        var functions = new LocalCloudFunctions(fixture.Store);
        // The player exists, so the failure cannot be blamed on a missing record.
        await Users("a");

        var error = await Assert.ThrowsAsync<CloudFunctionException>(() => functions.CallAsync(name, data));

        Assert.Equal("invalid-argument", error.Code);
        Assert.Null(await Pool());
    }

    [Fact]
    public async Task UnknownFunction_Faults()
    {
        var functions = new LocalCloudFunctions(fixture.Store);

        // Differs from the real name in the case of the first letter alone. The call is made
        // outside the assertion, so the error must arrive through the task.
        var call = functions.CallAsync("RegisterUserForPvp", Args("a"));

        Assert.Equal("not-found", (await Assert.ThrowsAsync<CloudFunctionException>(() => call)).Code);
    }

    private static Dictionary<string, object?> Args(string userId) => new() { ["UserId"] = userId };

    private static Task<JsonNode?> Register(LocalCloudFunctions functions, string userId) =>
        functions.CallAsync("registerUserForPvp", Args(userId));

    private async Task Users(params string[] ids)
    {
        foreach (var id in ids) await db.GetReference("Users/" + id).SetValueAsync(JsonNode.Parse("""{"SoftCash":1}"""));
    }

    private async Task<string?> Pool() => (await db.GetReference("PvpPool").GetValueAsync()).GetRawJsonValue();
}
