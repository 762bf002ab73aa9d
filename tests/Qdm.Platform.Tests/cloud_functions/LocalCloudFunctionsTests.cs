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
        await fixture.Idle();

        Assert.Equal([null, """{"Rooms":[{"a":true}],"RoomsMeta":{"Count":1}}"""], states);
        Assert.Equal(100, functions.RoomCapacity);
    }

    [Fact]
    public async Task Register_KeepsCountAboveTheHighestRoom_AndLeavesAUserInExactlyOneRoom()
    {
        var functions = new LocalCloudFunctions(fixture.Store);
        await Users("a", "b");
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
        Assert.Null(await Pool());
    }

    [Fact]
    public async Task ConcurrentRegistrations_OfOneUser_EndInOneRoom()
    {
        var functions = new LocalCloudFunctions(fixture.Store, roomCapacity: 1);
        await Users("a", "b");

        await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Task.Run(() => Register(functions, i % 2 == 0 ? "a" : "b"))));

        var rooms = (await db.GetReference("PvpPool/Rooms").GetValueAsync()).Children.ToList();
        Assert.Equal(2, rooms.Count);
        Assert.Equal(["a", "b"], rooms.SelectMany(r => r.Children.Select(c => c.Key)).Order());
    }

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
        await Users("a");

        var error = await Assert.ThrowsAsync<CloudFunctionException>(() => functions.CallAsync(name, data));

        Assert.Equal("invalid-argument", error.Code);
        Assert.Null(await Pool());
    }

    [Fact]
    public async Task UnknownFunction_Faults()
    {
        var functions = new LocalCloudFunctions(fixture.Store);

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
