/*
 * Checks the matchmaking pool through the game's own queries: registering and unregistering go
 * through the local cloud functions, while the pool and its rooms are read back by the data
 * handlers from the same store.
 */
using Qdm.Platform.CloudFunctions;
using TWL.Modules.RemoteData.FirebaseImplementation;
using VUXFirebase.RemoteDataImpl;

namespace Qdm.Game.Tests.RemoteData.FirebaseImplementation;

public sealed class FirebasePvpQueriesTests : IDisposable
{
    private readonly RemoteStoreFixture fixture = new();
    private readonly FirebasePvpQueries queries;

    /// <summary>
    /// Rooms hold two players here, so a third registration is enough to open a second room.
    /// </summary>
    public FirebasePvpQueriesTests() =>
        queries = new FirebasePvpQueries(new FirebaseRemoteDataProvider(fixture.Client()), new LocalCloudFunctions(fixture.Store, roomCapacity: 2));

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Registration is refused for an id without a user record, so tests create the players first.
    /// </summary>
    private async Task Players(params string[] ids)
    {
        foreach (var id in ids)
            await fixture.Write("Users/" + id, "{\"SoftCash\":1}");
    }

    /// <summary>
    /// Reads the count and then rooms 0 to count - 1. A missing pool counts as 0, and a room
    /// without data gives a null entry.
    /// </summary>
    private async Task<(int Count, Dictionary<string, bool>?[] Rooms)> Pool()
    {
        var pool = await queries.GetPoolHandler().LoadData(false);
        var count = pool.Object?.Count ?? 0;
        var rooms = new Dictionary<string, bool>?[count];
        for (var i = 0; i < count; i++)
            rooms[i] = (await queries.GetRoomHandler(i).LoadData(false)).Object;
        return (count, rooms);
    }

    [Fact]
    public async Task Registering_PutsEachPlayerInExactlyOneRoom_AndKeepsCountAboveTheRooms()
    {
        await Players("p1", "p2", "p3");

        await queries.RegisterUserForPvp("p1");
        await queries.RegisterUserForPvp("p2");
        await queries.RegisterUserForPvp("p3");
        // Registering p3 again must not add him elsewhere: p1 and p2 fill room 0, p3 stays alone
        // in room 1, and the count stays 2.
        await queries.RegisterUserForPvp("p3");

        var (count, rooms) = await Pool();
        Assert.Equal(2, count);
        Assert.Equal(["p1", "p2"], rooms[0]!.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["p3"], rooms[1]!.Keys);
        Assert.True(rooms[1]!["p3"]);
    }

    [Fact]
    public async Task Unregistering_TakesThePlayerOut_AndSucceedsWhenHeIsNotThere()
    {
        await Players("p1", "p2");
        await queries.RegisterUserForPvp("p1");
        await queries.RegisterUserForPvp("p2");

        await queries.UnregisterUserForPvp("p1");
        // The second call finds him already gone and must still complete without a fault.
        await queries.UnregisterUserForPvp("p1");

        var (_, rooms) = await Pool();
        Assert.Equal(["p2"], rooms[0]!.Keys);
    }

    [Fact]
    public async Task RefusedCalls_FaultTheTask()
    {
        await Assert.ThrowsAsync<CloudFunctionException>(() => queries.RegisterUserForPvp("no-record"));
        await Assert.ThrowsAsync<CloudFunctionException>(() => queries.RegisterUserForPvp(""));
        // A refused registration leaves no trace, not even an empty pool.
        Assert.Null(await fixture.Json("PvpPool"));
    }

    [Fact]
    public async Task RoomHandlers_AddressTheRoomByItsDecimalNumber_AndKeepFalseMembers()
    {
        await fixture.Write("PvpPool/Rooms/12", "{\"a\":false,\"b\":true}");

        var room = queries.GetRoomHandler(12);
        await room.LoadData(false);

        Assert.Equal("PvpPool/Rooms/12/", room.GetFullPath());
        Assert.Equal("PvpPool/Rooms/0/", queries.GetRoomHandler(0).GetFullPath());
        // Member "a" is stored as false and must still be listed: a false value is not the same as
        // an absent member.
        Assert.Equal(["a", "b"], room.Object!.Keys.Order(StringComparer.Ordinal));
        // A room that was never written loads without an error and has a null object.
        Assert.Null((await queries.GetRoomHandler(3).LoadData(false)).Object);
    }
}
