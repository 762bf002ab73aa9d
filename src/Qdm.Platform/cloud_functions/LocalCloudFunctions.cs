using System.Globalization;
using System.Text.Json.Nodes;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Platform.CloudFunctions;

/// <summary>
/// The backend's functions run in-process on the embedded store, as the server would run them: each reads
/// and writes the store in one atomic step. "registerUserForPvp" puts a player into exactly one room of the
/// PvP pool, the lowest-numbered room with fewer than <see cref="RoomCapacity"/> players, and keeps
/// "PvpPool/RoomsMeta" Count above the highest room number; "unregisterUserForPvp" takes him out of it.
/// Neither reads the rooms: "PvpPoolIndex" keeps each member's room and the rooms with free places, and is
/// built from the rooms once, by the first call on a store that lacks it.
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
    private const string IndexPath = "PvpPoolIndex";
    private const string IndexCapacityPath = IndexPath + "/Capacity";
    private const string MembersPath = IndexPath + "/Members";
    private const int MembersPerBuildStep = 5000;

    public int RoomCapacity { get; } = roomCapacity > 0 ? roomCapacity : throw new ArgumentOutOfRangeException(nameof(roomCapacity));

    public async Task<JsonNode?> CallAsync(string name, IReadOnlyDictionary<string, object?>? data)
    {
        await Task.Yield();
        return name switch
        {
            RegisterUserForPvp => OnIndex(UserIdOf(data), Register),
            UnregisterUserForPvp => OnIndex(UserIdOf(data), Unregister),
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

    /// <summary>
    /// Runs the step in one transaction once the pool's index is there; the first call on a store without
    /// it builds it first.
    /// </summary>
    private JsonNode OnIndex(string userId, Func<IStoreTransaction, string, JsonNode> step)
    {
        JsonNode? Run() => store.Transact(t => IsIndexed(t) ? step(t, userId) : null);
        if (Run() is { } done) return done;
        BuildIndex();
        return Run() ?? throw new CloudFunctionException("internal", "The PvP pool's index could not be built.");
    }

    private JsonNode Register(IStoreTransaction transaction, string userId)
    {
        if (!transaction.Read("Users/" + userId).Exists)
            throw new CloudFunctionException("failed-precondition", $"The user '{userId}' has no record.");
        var writes = new List<(string Path, JsonNode? Value)>();
        if (MemberRoom(transaction, userId) is { } held)
        {
            if (!IsTrue(transaction.Read(MemberPath(held, userId))))
                writes.Add(Write(MemberPath(held, userId), JsonValue.Create(true)));
            Commit(transaction, writes);
            return new JsonObject { ["Room"] = held };
        }

        var open = new OpenRooms(transaction);
        int room;
        int players;
        while (true)
        {
            if (open.Lowest() is not { } lowest)
            {
                room = CountOf(transaction);
                players = transaction.Read(RoomPath(room)).ChildrenCount;
                writes.Add(Write(CountPath, JsonValue.Create(room + 1)));
                if (players + 1 < RoomCapacity) open.Add(room);
                break;
            }

            room = lowest;
            players = transaction.Read(RoomPath(room)).ChildrenCount;
            // The room leaves the list when this join fills it; one listed but found full is dropped, and the
            // next one tried.
            if (players + 1 >= RoomCapacity) open.RemoveLowest();
            if (players < RoomCapacity) break;
        }

        writes.Add(Write(MemberPath(room, userId), JsonValue.Create(true)));
        writes.Add(Write(MembersPath + "/" + userId, JsonValue.Create(room)));
        Commit(transaction, writes);
        return new JsonObject { ["Room"] = room };
    }

    private JsonNode Unregister(IStoreTransaction transaction, string userId)
    {
        if (MemberRoom(transaction, userId) is not { } room) return new JsonObject { ["Removed"] = 0 };
        var members = transaction.Read(RoomPath(room));
        var wasFull = members.ChildrenCount >= RoomCapacity && members.HasChild(userId);
        var writes = new List<(string Path, JsonNode? Value)>
        {
            Write(MemberPath(room, userId), null),
            Write(MembersPath + "/" + userId, null),
        };
        Commit(transaction, writes);
        if (wasFull) new OpenRooms(transaction).Add(room);
        return new JsonObject { ["Removed"] = 1 };
    }

    /// <summary>
    /// Builds "PvpPoolIndex" from the rooms when it is missing or was built for another capacity: the one
    /// read of every room. Its members go in a few thousand a transaction, since one write may store only so
    /// much; the rooms with free places and the mark go last, in one. A player found in several rooms is left
    /// in the first only, and Count is raised above the highest room. Calls that find the index missing at
    /// once all build it, writing the same entries; none changes the pool before the mark is there.
    /// </summary>
    private void BuildIndex()
    {
        var rooms = store.Transact(t => Rooms(t).Select(r => (r.Number, Players: r.Snapshot.ChildrenCount)).OrderBy(r => r.Number).ToList());
        var batch = new List<int>();
        var batchPlayers = 0;
        foreach (var (number, players) in rooms)
        {
            batch.Add(number);
            batchPlayers += players;
            if (batchPlayers < MembersPerBuildStep) continue;
            IndexMembers(batch);
            batch = [];
            batchPlayers = 0;
        }
        IndexMembers(batch);
        var above = rooms.Count == 0 ? 0 : rooms[^1].Number + 1;
        store.Transact(t => IndexOpenRooms(t, above));
    }

    private bool IsIndexed(IStoreTransaction transaction) =>
        transaction.Read(IndexCapacityPath).Value is JsonValue built && built.TryGetValue<int>(out var capacity) && capacity == RoomCapacity;

    private void IndexMembers(List<int> rooms) => store.Transact(transaction =>
    {
        if (rooms.Count == 0 || IsIndexed(transaction)) return 0;
        foreach (var number in rooms)
        {
            foreach (var member in transaction.Read(RoomPath(number)).Children)
            {
                var userId = member.Key!;
                if (MemberRoom(transaction, userId) is { } held && held != number && transaction.Read(MemberPath(held, userId)).Exists)
                    transaction.Write(MemberPath(number, userId), null);
                else
                    transaction.Write(MembersPath + "/" + userId, JsonValue.Create(number));
            }
        }
        return 0;
    });

    // Count ends above every room found before a duplicate's removal emptied it, as a placement would leave it.
    private int IndexOpenRooms(IStoreTransaction transaction, int above)
    {
        if (IsIndexed(transaction)) return 0;
        var players = Rooms(transaction).ToDictionary(r => r.Number, r => r.Snapshot.ChildrenCount);
        var count = CountOf(transaction);
        var top = Math.Max(count, Math.Max(above, players.Count == 0 ? 0 : players.Keys.Max() + 1));
        if (top > count) transaction.Write(CountPath, JsonValue.Create(top));
        // Ascending numbers are already in heap order.
        var heap = new JsonObject();
        foreach (var number in Enumerable.Range(0, top).Where(n => players.GetValueOrDefault(n) < RoomCapacity))
            heap[Decimal(heap.Count)] = number;
        transaction.Write(IndexPath + "/Open", new JsonObject { ["Size"] = heap.Count, ["Heap"] = heap });
        transaction.Write(IndexCapacityPath, JsonValue.Create(RoomCapacity));
        return 0;
    }

    private static int? MemberRoom(IStoreTransaction transaction, string userId) =>
        transaction.Read(MembersPath + "/" + userId).Value is JsonValue value && value.TryGetValue<int>(out var room) && room >= 0 ? room : null;

    private static string RoomPath(int room) => RoomsPath + "/" + Decimal(room);

    private static string MemberPath(int room, string userId) => RoomPath(room) + "/" + userId;

    /// <summary>
    /// The rooms below Count with free places, as a binary min-heap in "PvpPoolIndex/Open": the lowest is one
    /// read, and adding or removing one reads and writes a path of the heap, not the rooms.
    /// </summary>
    private readonly struct OpenRooms(IStoreTransaction transaction)
    {
        private const string SizePath = IndexPath + "/Open/Size";
        private const string HeapPath = IndexPath + "/Open/Heap/";

        public int? Lowest() => Size > 0 ? At(0) : null;

        public void Add(int room)
        {
            var i = Size;
            Size = i + 1;
            while (i > 0)
            {
                var parent = (i - 1) / 2;
                var above = At(parent);
                if (above <= room) break;
                Set(i, above);
                i = parent;
            }
            Set(i, room);
        }

        public void RemoveLowest()
        {
            var last = Size - 1;
            var moved = At(last);
            transaction.Write(HeapPath + Decimal(last), null);
            Size = last;
            if (last == 0) return;
            var i = 0;
            while (true)
            {
                var child = 2 * i + 1;
                if (child >= last) break;
                var smaller = At(child);
                if (child + 1 < last && At(child + 1) is var right && right < smaller)
                {
                    child++;
                    smaller = right;
                }
                if (moved <= smaller) break;
                Set(i, smaller);
                i = child;
            }
            Set(i, moved);
        }

        private int Size
        {
            get => Number(transaction.Read(SizePath)) ?? 0;
            set => transaction.Write(SizePath, JsonValue.Create(value));
        }

        private int At(int i) => Number(transaction.Read(HeapPath + Decimal(i)))
            ?? throw new CloudFunctionException("internal", $"\"{HeapPath}{Decimal(i)}\" is missing from the PvP pool's index.");

        private void Set(int i, int room) => transaction.Write(HeapPath + Decimal(i), JsonValue.Create(room));

        private static int? Number(DataSnapshot snapshot) =>
            snapshot.Value is JsonValue value && value.TryGetValue<int>(out var n) ? n : null;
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
