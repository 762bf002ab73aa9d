using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Server.Storage;
using Qdm.Server.Storage.Postgres;

namespace Qdm.Server.Tests.Storage;

/// <summary>
/// The server's storage on a real PostgreSQL, below the server: several nodes on one database, the log that
/// carries their writes, the functions' transactions. (The store's whole contract runs against it through the
/// server, in the platform's contract suite.)
/// </summary>
public sealed class PostgresServerStorageTests : IDisposable
{
    private readonly PostgresTestDatabase database = new();
    private readonly List<PostgresServerStorage> nodes = [];

    public void Dispose()
    {
        foreach (var node in nodes) node.Dispose();
        database.Dispose();
    }

    [SkippableFact]
    public async Task ChildAdded_ReportsExistingInKeyOrder_ThenEachNewChildOnce()
    {
        var node = Node();
        var inbox = node.Database.GetReference("SharedMessages/u1");
        await inbox.UpdateChildrenAsync([new("b", 1), new("10", 1), new("2", 1), new("a", 1)]);
        var seen = new List<string?>();
        inbox.AddChildAddedListener(s => seen.Add(s.Key));
        await node.SettleAsync();

        await inbox.Child("c").SetValueAsync(JsonNode.Parse("""{"Type":1}"""));
        await inbox.Child("c/Proceeded").SetValueAsync(true);                // a change inside a child
        await inbox.Child("a").RemoveValueAsync();
        await inbox.Child("a").SetValueAsync(2);                             // written again: a new child
        await node.SettleAsync();

        Assert.Equal(["2", "10", "a", "b", "c", "a"], seen);
    }

    [SkippableFact]
    public async Task Values_FollowTheStoresRules()
    {
        var db = Node().Database;
        await db.GetReference("r").SetRawJsonValueAsync("""{"n":7,"big":12345678901234,"f":1.50,"list":[1,null,3],"gone":null,"empty":{}}""");
        await db.GetReference("r/x/y").SetValueAsync("deep");
        await db.GetReference("r/n/below").SetValueAsync(1);                 // writing below a value replaces it
        await db.GetReference("q").SetValueAsync(JsonNode.Parse("[5,6]"));

        Assert.Equal("""{"big":12345678901234,"f":1.50,"list":{"0":1,"2":3},"n":{"below":1},"x":{"y":"deep"}}""",
            (await db.GetReference("r").GetValueAsync()).GetRawJsonValue());
        Assert.Equal("[5,6]", (await db.GetReference("q").GetValueAsync()).GetRawJsonValue());
        Assert.False((await db.GetReference("missing/node").GetValueAsync()).Exists);

        await Assert.ThrowsAsync<DatabaseException>(() => db.GetReference("r").UpdateChildrenAsync([new("a", 1), new("a/b", 2)]));
        await Assert.ThrowsAsync<DatabaseException>(() => db.GetReference("bad.key").SetValueAsync(1));
        await db.GetReference("r").UpdateChildrenAsync([new("n", null), new("x/y", null), new("z", 1)]);
        Assert.Equal("""{"big":12345678901234,"f":1.50,"list":{"0":1,"2":3},"z":1}""",
            (await db.GetReference("r").GetValueAsync()).GetRawJsonValue());
    }

    [SkippableFact]
    public async Task MultiPathUpdate_IsSeenWhole_ByAListenerOnAnotherNode()
    {
        var writer = Node();
        var reader = Node();
        var seen = new List<string?>();
        reader.Database.GetReference("Users/u1").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        await reader.SettleAsync();

        await writer.Database.GetReference("Users/u1").UpdateChildrenAsync([new("SoftCash", 10), new("SpinCount", 5)]);
        await writer.Database.GetReference("Users/u1/SoftCash").SetValueAsync(20);
        await reader.SettleAsync();

        Assert.Equal([null, """{"SoftCash":10,"SpinCount":5}""", """{"SoftCash":20,"SpinCount":5}"""], seen);
    }

    [SkippableFact]
    public async Task Writes_ApplyInCallOrder_AndReachEveryNodeInCommitOrder()
    {
        var a = Node();
        var b = Node();
        var onA = new List<string?>();
        var onB = new List<string?>();
        a.Database.GetReference("counter").AddValueListener(s => onA.Add(s.GetRawJsonValue()));
        b.Database.GetReference("counter").AddValueListener(s => onB.Add(s.GetRawJsonValue()));
        await Task.WhenAll(a.SettleAsync(), b.SettleAsync());

        // Not awaited one by one: the writer keeps call order, and batches them into few transactions.
        await Task.WhenAll(Enumerable.Range(1, 200).Select(i => a.Database.GetReference("counter").SetValueAsync(i)));
        await Task.WhenAll(a.SettleAsync(), b.SettleAsync());

        var expected = new List<string?> { null };
        expected.AddRange(Enumerable.Range(1, 200).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(expected, onA);
        Assert.Equal(expected, onB);
    }

    [SkippableFact]
    public async Task ANodeThatMissedNotifications_CatchesUpFromTheLog()
    {
        var node = Node();
        var seen = new List<string?>();
        node.Database.GetReference("Users/u1/SoftCash").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        await node.SettleAsync();

        // A write committed by a node whose notification never arrived: only the log tells of it.
        database.Execute("""
            INSERT INTO qdm_nodes (path, value) VALUES ('Users/u1/SoftCash', '42');
            INSERT INTO qdm_log (seq, writes) SELECT coalesce(max(seq), 0) + 1, '[["Users/u1/SoftCash","42"]]' FROM qdm_log;
            """);
        await node.SettleAsync();

        Assert.Equal([null, "42"], seen);
    }

    [SkippableFact]
    public async Task ARestartedNode_SeesWhatWasWrittenWhileItWasDown_AndAcknowledgedWritesStay()
    {
        var first = Node();
        await first.Database.GetReference("Users/u1").SetValueAsync(JsonNode.Parse("""{"SoftCash":1}"""));
        first.Dispose();
        nodes.Remove(first);

        var other = Node();
        await other.Database.GetReference("Users/u1/SoftCash").SetValueAsync(2);

        var restarted = Node();
        var seen = new List<string?>();
        restarted.Database.GetReference("Users/u1").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        await restarted.SettleAsync();
        await other.Database.GetReference("Users/u1/SoftCash").SetValueAsync(3);
        await restarted.SettleAsync();

        Assert.Equal(["""{"SoftCash":2}""", """{"SoftCash":3}"""], seen);
    }

    [SkippableFact]
    public void AGroupOfSteps_EachSeesTheOnesBefore_AStepReadsWhatCouldNotBeForeseen_AndAStepThatThrowsWritesNothing()
    {
        var other = Node();
        var node = Node();
        other.Transact(t =>
        {
            t.Write("Users/u1/SoftCash", 10);
            t.Write("pointer", "target/deep");
            t.Write("target/deep/v", 5);
            return 0;
        });
        // Each step's last run says what it saw: a body may run more than once.
        var seen = new string[3];

        var errors = node.TransactEach(
        [
            t => t.Write("Users/u1/SpinCount", 3),
            t =>
            {
                seen[0] = t.Read("Users/u1").GetRawJsonValue() ?? "missing";
                t.Write("Users/u1/SoftCash", 11);
            },
            t =>
            {
                t.Write("Users/u2/SoftCash", 1);
                throw new InvalidOperationException("refused");
            },
            // Where it reads next is only known from what it read first.
            t => seen[1] = t.Read(t.Read("pointer").Value!.GetValue<string>()).GetRawJsonValue() ?? "missing",
            t => seen[2] = t.Read("Users").GetRawJsonValue() ?? "missing",
        ]);

        Assert.Equal([false, false, true, false, false], errors.Select(e => e is InvalidOperationException));
        Assert.All(errors.Where((_, i) => i != 2), e => Assert.Null(e));
        Assert.Equal(["""{"SoftCash":10,"SpinCount":3}""", """{"v":5}""", """{"u1":{"SoftCash":11,"SpinCount":3}}"""], seen);
        Assert.Equal("""{"u1":{"SoftCash":11,"SpinCount":3}}""", other.Transact(t => t.Read("Users").GetRawJsonValue()));
    }

    [SkippableFact]
    public async Task TheFunctions_RegisterPlayersOnTwoNodes_IntoOneConsistentPool()
    {
        var a = Node();
        var b = Node();
        for (var i = 0; i < 30; i++) await a.Database.GetReference($"Users/u{i}/SoftCash").SetValueAsync(1);
        var functionsA = new LocalCloudFunctions(a, roomCapacity: 4);
        var functionsB = new LocalCloudFunctions(b, roomCapacity: 4);

        await Task.WhenAll(Enumerable.Range(0, 30).Select(i => Task.Run(() =>
            (i % 2 == 0 ? functionsA : functionsB).CallAsync(LocalCloudFunctions.RegisterUserForPvp, new Dictionary<string, object?> { ["UserId"] = $"u{i}" }))));
        await Assert.ThrowsAsync<CloudFunctionException>(() =>
            functionsA.CallAsync(LocalCloudFunctions.RegisterUserForPvp, new Dictionary<string, object?> { ["UserId"] = "nobody" }));

        var pool = (await b.Database.GetReference("PvpPool").GetValueAsync()).Value!.AsObject();
        var rooms = pool["Rooms"]!.AsArray();
        Assert.Equal(30, rooms.Sum(r => r!.AsObject().Count));
        Assert.All(rooms, r => Assert.True(r!.AsObject().Count <= 4));
        Assert.Equal(rooms.Count, pool["RoomsMeta"]!["Count"]!.GetValue<int>());

        // Leaves and joins at once on both nodes: the freed places are taken without a room growing past four.
        for (var i = 0; i < 10; i++) await a.Database.GetReference($"Users/v{i}/SoftCash").SetValueAsync(1);
        await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Task.Run(() => (i % 2 == 0 ? functionsA : functionsB).CallAsync(
            i < 10 ? LocalCloudFunctions.UnregisterUserForPvp : LocalCloudFunctions.RegisterUserForPvp,
            new Dictionary<string, object?> { ["UserId"] = i < 10 ? $"u{i}" : $"v{i - 10}" }))));

        var members = (await a.Database.GetReference("PvpPool/Rooms").GetValueAsync()).Children.ToList();
        Assert.All(members, r => Assert.InRange(r.ChildrenCount, 1, 4));
        Assert.Equal(
            Enumerable.Range(10, 20).Select(i => $"u{i}").Concat(Enumerable.Range(0, 10).Select(i => $"v{i}")).Order(StringComparer.Ordinal),
            members.SelectMany(r => r.Children.Select(c => c.Key!)).Order(StringComparer.Ordinal));
    }

    [SkippableFact]
    public void AnUnreachableDatabase_IsNamedWithoutItsPassword()
    {
        Skip.If(PostgresTestDatabase.Missing != null, PostgresTestDatabase.Missing);
        var error = Assert.Throws<StorageUnavailableException>(() =>
            PostgresServerStorage.Open("Host=127.0.0.1;Port=1;Username=u;Password=hunter2;Database=qdm;Timeout=2", new FakeTimeProvider(), new SeededRandomSource(1)));
        Assert.Contains("127.0.0.1:1", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", error.Message, StringComparison.Ordinal);
    }

    private PostgresServerStorage Node()
    {
        Skip.If(PostgresTestDatabase.Missing != null, PostgresTestDatabase.Missing);
        var node = PostgresServerStorage.Open(database.ConnectionString, new FakeTimeProvider(), new SeededRandomSource(nodes.Count + 1));
        nodes.Add(node);
        return node;
    }
}
