using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Qdm.Bench.RealtimeDatabase;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Quorvane.QDM.Modules.Controllers;
using VUXFirebase.RemoteDataImpl;

namespace Qdm.Bench.Pvp;

/// <summary>
/// The friend search and the PvP pool join on the embedded store, each beside the whole-table or all-rooms
/// scan it replaces, in the same run: blocks alternate between the two sides so a loaded machine slows both
/// alike. Every player record is the new-player record (as in the store run); six of them carry the social
/// ids of the assets' friends, and every player sits in a pool room of 100. A join is one player joining and
/// leaving again, so the pool is the same for every block; the scan's joins run on a copy of the store.
/// With a PostgreSQL connection the pool join runs on the server's PostgreSQL storage too.
/// Usage: friends-pool [--players 1000,10000,100000] [--blocks 7] [--postgres CONNECTION]
/// </summary>
internal static class FriendsPoolVerb
{
    public const string Name = "friends-pool";

    private const string Joiner = "joiner";
    private const int RoomCapacity = LocalCloudFunctions.DefaultRoomCapacity;
    private static readonly string[] Friends = ["100002", "100003", "100004", "100005", "100006", "100007"];

    public static int Run(string[] args, TextWriter output)
    {
        var sizes = Option(args, "--players", "1000,10000,100000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var blocks = int.Parse(Option(args, "--blocks", "7"), CultureInfo.InvariantCulture);
        var postgres = Option(args, "--postgres", "");
        output.WriteLine("measure | players | scan min/median/max ms | indexed min/median/max ms | scan/indexed (median)");
        foreach (var players in sizes)
        {
            var folder = Path.Combine(Path.GetTempPath(), "qdm-bench-friends-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                var (storeFile, _) = StoreSeed.Create(players, folder);
                var scanFile = Path.Combine(folder, "scan.sqlite");
                File.Copy(storeFile, scanFile);
                using var store = RealtimeDatabaseStore.Open(storeFile, TimeProvider.System, new SeededRandomSource(1));
                // The scan's joins keep no index, so they run on a copy of their own.
                using var scanned = RealtimeDatabaseStore.Open(scanFile, TimeProvider.System, new SeededRandomSource(2));
                MeasureFriends(output, store, players, blocks);
                MeasurePool(output, "embedded store", store, scanned, players, blocks);
            }
            finally
            {
                SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
            }
            if (postgres.Length > 0) MeasurePoolOnPostgres(output, postgres, players, blocks);
        }
        return 0;
    }

    private static void MeasureFriends(TextWriter output, RealtimeDatabaseStore store, int players, int blocks)
    {
        store.Transact(t =>
        {
            // Four of the six friends play, spread over the table.
            for (var k = 0; k < 4; k++) t.Write($"Users/u{(k + 1) * players / 5}/FacebookId", JsonValue.Create(Friends[k]));
            return 0;
        });
        SocialIndex.Build(store, static (_, _) => true);
        var records = new PlayerRecords(new FirebaseRemoteDataProvider(store.CreateClient(new SerialWorkerDispatcher())), () => StoreSeed.Own);
        var byTable = Names(PlayerRecords.FromTable(records.ReadTable().GetAwaiter().GetResult(), Friends));
        var byIndex = Names(records.FromIndex(Friends).GetAwaiter().GetResult());
        if (byTable != byIndex) throw new InvalidOperationException($"The index found {byIndex}, the table {byTable}.");

        var scan = new Samples(() => PlayerRecords.FromTable(records.ReadTable().GetAwaiter().GetResult(), Friends));
        var indexed = new Samples(() =>
        {
            if (!records.IndexCanFind(Friends).GetAwaiter().GetResult()) throw new InvalidOperationException("The index is not built.");
            records.FromIndex(Friends).GetAwaiter().GetResult();
        });
        Alternate(blocks, scan, indexed);
        Report(output, $"friend search, embedded store ({byIndex.Split(',').Length} of 6 friends play)", players, scan, indexed);
    }

    private static void MeasurePool(TextWriter output, string where, ITransactionalStore store, ITransactionalStore scanned, int players, int blocks)
    {
        SeedPool(store, players);
        SeedPool(scanned, players);
        var functions = new LocalCloudFunctions(store, RoomCapacity);
        // The first call on the seeded pool builds its index: once, and not measured.
        functions.CallAsync(LocalCloudFunctions.UnregisterUserForPvp, Args(Joiner)).GetAwaiter().GetResult();
        var scanRoom = ScanJoin(scanned, Joiner);
        ScanLeave(scanned, Joiner);
        var indexRoom = (int)functions.CallAsync(LocalCloudFunctions.RegisterUserForPvp, Args(Joiner)).GetAwaiter().GetResult()!["Room"]!;
        functions.CallAsync(LocalCloudFunctions.UnregisterUserForPvp, Args(Joiner)).GetAwaiter().GetResult();
        if (scanRoom != indexRoom) throw new InvalidOperationException($"The index joined room {indexRoom}, the scan {scanRoom}.");

        var scan = new Samples(() =>
        {
            ScanJoin(scanned, Joiner);
            ScanLeave(scanned, Joiner);
        });
        var indexed = new Samples(() =>
        {
            functions.CallAsync(LocalCloudFunctions.RegisterUserForPvp, Args(Joiner)).GetAwaiter().GetResult();
            functions.CallAsync(LocalCloudFunctions.UnregisterUserForPvp, Args(Joiner)).GetAwaiter().GetResult();
        });
        Alternate(blocks, scan, indexed);
        Report(output, $"pool join and leave, {where} ({(players + RoomCapacity - 1) / RoomCapacity} rooms)", players, scan, indexed);
    }

    /// <summary>The pool on the server's PostgreSQL storage: two schemas, one for each side, dropped after.</summary>
    private static void MeasurePoolOnPostgres(TextWriter output, string connection, int players, int blocks)
    {
        var schemas = new[] { "bench_" + Guid.NewGuid().ToString("N")[..8], "bench_" + Guid.NewGuid().ToString("N")[..8] };
        foreach (var schema in schemas) Postgres(connection, $"CREATE SCHEMA {schema}");
        try
        {
            string In(string schema) => new Npgsql.NpgsqlConnectionStringBuilder(connection) { SearchPath = schema }.ConnectionString;
            using var store = Qdm.Server.Storage.Postgres.PostgresServerStorage.Open(In(schemas[0]), TimeProvider.System, new SeededRandomSource(1));
            using var scanned = Qdm.Server.Storage.Postgres.PostgresServerStorage.Open(In(schemas[1]), TimeProvider.System, new SeededRandomSource(2));
            MeasurePool(output, "server on PostgreSQL", store, scanned, players, blocks);
        }
        finally
        {
            Npgsql.NpgsqlConnection.ClearAllPools();
            foreach (var schema in schemas) Postgres(connection, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    private static void Postgres(string connection, string sql)
    {
        using var open = new Npgsql.NpgsqlConnection(connection);
        open.Open();
        using var command = new Npgsql.NpgsqlCommand(sql, open);
        command.ExecuteNonQuery();
    }

    /// <summary>The joiner's record, and every player in a room of 100, a room a write (one write may store at most a megabyte).</summary>
    private static void SeedPool(ITransactionalStore store, int players)
    {
        var roomCount = (players + RoomCapacity - 1) / RoomCapacity;
        store.Transact(t =>
        {
            t.Write("Users/" + Joiner, new JsonObject { ["SoftCash"] = 1 });
            t.Write("PvpPool/RoomsMeta/Count", JsonValue.Create(roomCount));
            return 0;
        });
        for (var room = 0; room < roomCount; room++)
        {
            var members = new JsonObject();
            for (var i = room * RoomCapacity; i < Math.Min(players, (room + 1) * RoomCapacity); i++) members["u" + Decimal(i)] = true;
            store.Transact(t =>
            {
                t.Write("PvpPool/Rooms/" + Decimal(room), members);
                return 0;
            });
        }
    }

    // One unmeasured block of each side first warms the JIT and the caches, and sizes the blocks.
    private static void Alternate(int blocks, Samples scan, Samples indexed)
    {
        for (var block = -1; block < blocks; block++)
        {
            scan.Block(block >= 0);
            indexed.Block(block >= 0);
        }
    }

    /// <summary>The join as it was: every room read to find the player's own or the lowest one not full.</summary>
    private static int ScanJoin(ITransactionalStore store, string userId) => store.Transact(t =>
    {
        if (!t.Read("Users/" + userId).Exists) throw new InvalidOperationException("No record of " + userId);
        var rooms = Rooms(t);
        if (rooms.FirstOrDefault(r => r.Snapshot.HasChild(userId)) is { Snapshot: not null } held) return held.Number;
        var sizes = rooms.ToDictionary(r => r.Number, r => r.Snapshot.ChildrenCount);
        var room = 0;
        while (sizes.TryGetValue(room, out var size) && size >= RoomCapacity) room++;
        t.Write($"PvpPool/Rooms/{Decimal(room)}/{userId}", JsonValue.Create(true));
        var count = t.Read("PvpPool/RoomsMeta/Count").Value is JsonValue c && c.TryGetValue<int>(out var n) ? n : 0;
        var highest = Math.Max(room, rooms.Count == 0 ? -1 : rooms.Max(r => r.Number));
        if (count <= highest) t.Write("PvpPool/RoomsMeta/Count", JsonValue.Create(highest + 1));
        return room;
    });

    /// <summary>The leave as it was: every room read to find those that hold the player.</summary>
    private static void ScanLeave(ITransactionalStore store, string userId) => store.Transact(t =>
    {
        foreach (var (number, snapshot) in Rooms(t))
            if (snapshot.HasChild(userId)) t.Write($"PvpPool/Rooms/{Decimal(number)}/{userId}", null);
        return 0;
    });

    private static List<(int Number, DataSnapshot Snapshot)> Rooms(IStoreTransaction t) =>
        [.. t.Read("PvpPool/Rooms").Children
            .Where(c => int.TryParse(c.Key, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && Decimal(n) == c.Key)
            .Select(c => (int.Parse(c.Key!, CultureInfo.InvariantCulture), c))];

    private static string Names(IEnumerable<KeyValuePair<string, Quorvane.QDM.Modules.UserData.Remote.Serialized.SerializedUserData>> found) =>
        string.Join(",", found.Select(f => f.Key).Order(StringComparer.Ordinal));

    private static Dictionary<string, object?> Args(string userId) => new() { ["UserId"] = userId };

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void Report(TextWriter output, string measure, int players, Samples scan, Samples indexed) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{measure} | {players} | {scan.Min:F3} / {scan.Median:F3} / {scan.Max:F3} | {indexed.Min:F3} / {indexed.Median:F3} / {indexed.Max:F3} | {scan.Median / indexed.Median:F1}x"));

    private static string Option(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>One side's time per operation in each block; a block repeats the operation for at least 200 ms.</summary>
    private sealed class Samples(Action operation)
    {
        private readonly List<double> perOperation = [];
        private int repeats = 1;

        public double Min => perOperation.Min();

        public double Max => perOperation.Max();

        public double Median => perOperation.Order().ElementAt(perOperation.Count / 2);

        public void Block(bool measured)
        {
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < repeats; i++) operation();
            var ms = clock.Elapsed.TotalMilliseconds / repeats;
            if (measured) perOperation.Add(ms);
            else repeats = (int)Math.Clamp(200 / Math.Max(ms, 1e-3), 1, 10_000);
        }
    }
}
