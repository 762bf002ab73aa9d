using System.Globalization;
using System.Text.Json.Nodes;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Platform.CloudFunctions;

/// <summary>
/// The backend's functions run in-process on the embedded store, as the server would run them: each reads
/// and writes the store in one atomic step. "registerUserForPvp" puts a player into exactly one room of the
/// PvP pool, filling rooms in order up to <see cref="RoomCapacity"/> players, and keeps "PvpPool/RoomsMeta"
/// Count above the highest room number; "unregisterUserForPvp" takes him out of every room.
/// </summary>
public sealed class LocalCloudFunctions(ITransactionalStore store, int roomCapacity = LocalCloudFunctions.DefaultRoomCapacity)
    : ICloudFunctionsClient
{
    public const string RegisterUserForPvp = "registerUserForPvp";
    public const string UnregisterUserForPvp = "unregisterUserForPvp";

    /// <summary>Players per room: a drawn room then offers many candidates, and a pool of thousands has few rooms.</summary>
    public const int DefaultRoomCapacity = 100;

    private const string RoomsPath = "PvpPool/Rooms";
    private const string CountPath = "PvpPool/RoomsMeta/Count";

    public int RoomCapacity { get; } = roomCapacity > 0 ? roomCapacity : throw new ArgumentOutOfRangeException(nameof(roomCapacity));

    public async Task<JsonNode?> CallAsync(string name, IReadOnlyDictionary<string, object?>? data)
    {
        await Task.Yield();
        return name switch
        {
            RegisterUserForPvp => Register(UserIdOf(data)),
            UnregisterUserForPvp => Unregister(UserIdOf(data)),
            _ => throw new CloudFunctionException("not-found", $"No cloud function is named '{name}'."),
        };
    }

    private static string UserIdOf(IReadOnlyDictionary<string, object?>? data)
    {
        if (data == null || !data.TryGetValue("UserId", out var value) || value is not string userId || userId.Length == 0)
            throw new CloudFunctionException("invalid-argument", "The call needs a \"UserId\" text.");
        if (DatabasePath.KeyError(userId) != null)
            throw new CloudFunctionException("invalid-argument", "The \"UserId\" is not a valid user id.");
        return userId;
    }

    private JsonNode? Register(string userId) => store.Transact<JsonNode?>(transaction =>
    {
        if (!transaction.Read("Users/" + userId).Exists)
            throw new CloudFunctionException("failed-precondition", $"The user '{userId}' has no record.");
        var rooms = Rooms(transaction);
        var count = CountOf(transaction);
        var writes = new List<(string Path, JsonNode? Value)>();
        var holding = rooms.Where(r => r.Snapshot.HasChild(userId)).Select(r => r.Number).ToList();
        int room;
        if (holding.Count > 0)
        {
            room = holding[0];
            // A player found in several rooms is left in the first only: he is in exactly one.
            foreach (var extra in holding.Skip(1)) writes.Add(Write($"{RoomsPath}/{Decimal(extra)}/{userId}", null));
            if (!IsTrue(rooms.First(r => r.Number == room).Snapshot.Child(userId)))
                writes.Add(Write($"{RoomsPath}/{Decimal(room)}/{userId}", JsonValue.Create(true)));
        }
        else
        {
            room = FirstRoomWithSpace(rooms);
            writes.Add(Write($"{RoomsPath}/{Decimal(room)}/{userId}", JsonValue.Create(true)));
        }
        var highest = Math.Max(room, rooms.Count == 0 ? -1 : rooms.Max(r => r.Number));
        if (count <= highest) writes.Add(Write(CountPath, JsonValue.Create(highest + 1)));
        Commit(transaction, writes);
        return new JsonObject { ["Room"] = room };
    });

    private JsonNode? Unregister(string userId) => store.Transact<JsonNode?>(transaction =>
    {
        var writes = Rooms(transaction)
            .Where(r => r.Snapshot.HasChild(userId))
            .Select(r => Write($"{RoomsPath}/{Decimal(r.Number)}/{userId}", null))
            .ToList();
        Commit(transaction, writes);
        return new JsonObject { ["Removed"] = writes.Count };
    });

    private int FirstRoomWithSpace(List<(int Number, DataSnapshot Snapshot)> rooms)
    {
        var byNumber = rooms.ToDictionary(r => r.Number, r => r.Snapshot.ChildrenCount);
        for (var n = 0; ; n++)
            if (!byNumber.TryGetValue(n, out var players) || players < RoomCapacity) return n;
    }

    private static List<(int Number, DataSnapshot Snapshot)> Rooms(IStoreTransaction transaction) =>
        [.. transaction.Read(RoomsPath).Children
            .Where(c => int.TryParse(c.Key, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && Decimal(n) == c.Key)
            .Select(c => (int.Parse(c.Key!, CultureInfo.InvariantCulture), c))];

    private static int CountOf(IStoreTransaction transaction) =>
        transaction.Read(CountPath).Value is JsonValue value && value.TryGetValue<int>(out var count) ? count : 0;

    private static bool IsTrue(DataSnapshot snapshot) =>
        snapshot.Value is JsonValue value && value.TryGetValue<bool>(out var flag) && flag;

    private static string Decimal(int number) => number.ToString(CultureInfo.InvariantCulture);

    private static (string Path, JsonNode? Value) Write(string path, JsonNode? value)
    {
        if (!DatabasePath.TryParse(path, out _, out var error)) throw new CloudFunctionException("invalid-argument", error);
        return (path, value);
    }

    // Every write is checked before the first is queued, so a refused one leaves the transaction empty.
    private static void Commit(IStoreTransaction transaction, List<(string Path, JsonNode? Value)> writes)
    {
        foreach (var (path, value) in writes) transaction.Write(path, value);
    }
}
