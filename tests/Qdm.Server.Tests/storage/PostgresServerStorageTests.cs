/*
 * Tests the PostgreSQL storage directly, with several PostgresServerStorage nodes on one database
 * standing for several servers. A test opens nodes with Node, writes on one, awaits SettleAsync
 * and compares what listeners on the others were told, in exact order. Where timing matters,
 * OpenWrite plays a further node whose transaction the test holds open, and
 * UntilSomeoneWaitsForTheLockOf waits until another transaction is really blocked. A record's lock
 * key comes from PostgresTree.LockKey, so tests and storage meet on the same lock.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Server.Rules;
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
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own.
    /// </summary>
    private readonly PostgresTestDatabase database = new();
    /// <summary>
    /// The nodes that Node opened and Dispose must close. A test that closes one itself takes it
    /// out of the list.
    /// </summary>
    private readonly List<PostgresServerStorage> nodes = [];

    /// <summary>
    /// Nodes first: they hold connections to the database that is disposed after them.
    /// </summary>
    public void Dispose()
    {
        foreach (var node in nodes) node.Dispose();
        database.Dispose();
    }

    /// <summary>
    /// Keys that are whole numbers come first, by value, so "2" precedes "10"; the others follow as
    /// text. The change within "c" adds nothing to the list, while "a", removed and written again,
    /// is reported a second time.
    /// </summary>
    [SkippableFact]
    public async Task ChildAdded_ReportsExistingInKeyOrder_ThenEachNewChildOnce()
    {
        var node = Node();
        var inbox = node.Database.GetReference("SharedMessages/u1");
        await inbox.UpdateChildrenAsync([new("b", 1), new("10", 1), new("2", 1), new("a", 1)]);
        var seen = new List<string?>();
        inbox.AddChildAddedListener(s => seen.Add(s.Key));
        // Lets the listener take in the four existing children before the next writes, so that the
        // first part of the list is the initial report.
        await node.SettleAsync();

        await inbox.Child("c").SetValueAsync(JsonNode.Parse("""{"Type":1}"""));
        await inbox.Child("c/Proceeded").SetValueAsync(true);                // a change inside a child
        await inbox.Child("a").RemoveValueAsync();
        await inbox.Child("a").SetValueAsync(2);                             // written again: a new child
        await node.SettleAsync();

        Assert.Equal(["2", "10", "a", "b", "c", "a"], seen);
    }

    /// <summary>
    /// Covers how JSON is kept: nulls and empty objects vanish, 1.50 keeps its digits, and a list
    /// with a gap comes back as an object with the keys "0" and "2".
    /// </summary>
    [SkippableFact]
    public async Task Values_FollowTheStoresRules()
    {
        var db = Node().Database;
        await db.GetReference("r").SetRawJsonValueAsync("""{"n":7,"big":12345678901234,"f":1.50,"list":[1,null,3],"gone":null,"empty":{}}""");
        await db.GetReference("r/x/y").SetValueAsync("deep");
        await db.GetReference("r/n/below").SetValueAsync(1);                 // writing below a value replaces it
        await db.GetReference("q").SetValueAsync(JsonNode.Parse("[5,6]"));
        await db.GetReference("s").SetRawJsonValueAsync("""{"a":1,"b":{"c":2,"d":3}}""");
        await db.GetReference("s").SetRawJsonValueAsync("""{"a":4,"b":{"d":5},"e":6}""");  // a new value over leaves it shares with the old

        Assert.Equal("""{"big":12345678901234,"f":1.50,"list":{"0":1,"2":3},"n":{"below":1},"x":{"y":"deep"}}""",
            (await db.GetReference("r").GetValueAsync()).GetRawJsonValue());
        // Without a gap the keys 0 and 1 are read back as a list again.
        Assert.Equal("[5,6]", (await db.GetReference("q").GetValueAsync()).GetRawJsonValue());
        // The second write has no "b/c", so that leaf must be gone although "b/d" was in both
        // values.
        Assert.Equal("""{"a":4,"b":{"d":5},"e":6}""", (await db.GetReference("s").GetValueAsync()).GetRawJsonValue());
        Assert.False((await db.GetReference("missing/node").GetValueAsync()).Exists);

        // Refused because one path lies inside the other, which would leave the result to the
        // order of the two. The next line's key is refused for its dot.
        await Assert.ThrowsAsync<DatabaseException>(() => db.GetReference("r").UpdateChildrenAsync([new("a", 1), new("a/b", 2)]));
        await Assert.ThrowsAsync<DatabaseException>(() => db.GetReference("bad.key").SetValueAsync(1));
        // Null removes. With "x/y" gone "x" has no children left, so it disappears from the
        // expected text as well.
        await db.GetReference("r").UpdateChildrenAsync([new("n", null), new("x/y", null), new("z", 1)]);
        Assert.Equal("""{"big":12345678901234,"f":1.50,"list":{"0":1,"2":3},"z":1}""",
            (await db.GetReference("r").GetValueAsync()).GetRawJsonValue());
    }

    /// <summary>
    /// Each check opens a new node after the write, so the answer comes from the database and not
    /// from what the writing node remembers.
    /// </summary>
    [SkippableFact]
    public async Task AWriteAtTheRoot_ReplacesEveryRecord_AsAnotherNodeReadsIt()
    {
        var db = Node().Database;
        await db.GetReference("Users/u1").SetRawJsonValueAsync("""{"SoftCash":5,"Name":"a"}""");
        await db.GetReference("SharedMessages/u1/m1").SetValueAsync(1);

        await db.RootReference.SetRawJsonValueAsync("""{"Users":{"u2":{"SoftCash":7}}}""");
        Assert.Equal("""{"Users":{"u2":{"SoftCash":7}}}""", (await Node().Database.RootReference.GetValueAsync()).GetRawJsonValue());

        await db.RootReference.RemoveValueAsync();
        Assert.False((await Node().Database.RootReference.GetValueAsync()).Exists);
    }

    /// <summary>
    /// The two fields must arrive in one event. A state with SoftCash 10 and no SpinCount, or the
    /// other way round, would show as an extra entry in the list.
    /// </summary>
    [SkippableFact]
    public async Task MultiPathUpdate_IsSeenWhole_ByAListenerOnAnotherNode()
    {
        var writer = Node();
        var reader = Node();
        var seen = new List<string?>();
        // A listener on a path without a value is first told null, hence the null that opens the
        // expected list.
        reader.Database.GetReference("Users/u1").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        await reader.SettleAsync();

        await writer.Database.GetReference("Users/u1").UpdateChildrenAsync([new("SoftCash", 10), new("SpinCount", 5)]);
        await writer.Database.GetReference("Users/u1/SoftCash").SetValueAsync(20);
        await reader.SettleAsync();

        Assert.Equal([null, """{"SoftCash":10,"SpinCount":5}""", """{"SoftCash":20,"SpinCount":5}"""], seen);
    }

    /// <summary>
    /// The listeners on both nodes must be told all 200 values, none skipped or merged, even where
    /// several were committed in one transaction.
    /// </summary>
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

        // The null is the first report, made before anything was written; the numbers 1 to 200
        // follow in the order of the calls.
        var expected = new List<string?> { null };
        expected.AddRange(Enumerable.Range(1, 200).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(expected, onA);
        Assert.Equal(expected, onB);
    }

    /// <summary>
    /// Listens at two depths on both nodes, once to a field and once to the whole record, since a
    /// commit applied out of turn could show at either.
    /// </summary>
    [SkippableFact]
    public async Task TwoNodesWritingOneRecordInTurn_EveryListenerOnBothSeesTheWritesInCommitOrder()
    {
        var a = Node();
        var b = Node();
        var fields = new[] { new List<string?>(), new List<string?>() };
        var records = new[] { new List<string?>(), new List<string?>() };
        for (var n = 0; n < 2; n++)
        {
            // These locals belong to one pass of the loop, so each listener keeps its own lists.
            // Indexing with n inside the lambdas would read its value after the loop.
            var node = n == 0 ? a : b;
            var field = fields[n];
            var record = records[n];
            node.Database.GetReference("Users/u1/SoftCash").AddValueListener(s => field.Add(s.GetRawJsonValue()));
            node.Database.GetReference("Users/u1").AddValueListener(s => record.Add(s.GetRawJsonValue()));
        }
        await Task.WhenAll(a.SettleAsync(), b.SettleAsync());

        // Each write is acknowledged before the other node writes the next, so the commits go 1, 2, 3, ... while
        // neither node's follower need have applied the one before: a write's transaction tells its follower
        // what it waited for.
        const int Writes = 40;
        for (var i = 1; i <= Writes; i++)
        {
            // Node a writes the odd numbers, b the even ones. SpinCount changes along with them,
            // so write 3 must be seen as SoftCash 3 with SpinCount 1.
            var writer = i % 2 == 1 ? a : b;
            await writer.Database.GetReference("Users/u1").UpdateChildrenAsync([new("SoftCash", i), new("SpinCount", i % 2)]);
        }
        await Task.WhenAll(a.SettleAsync(), b.SettleAsync());

        var inOrder = new List<string?> { null };
        inOrder.AddRange(Enumerable.Range(1, Writes).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var wholeInOrder = new List<string?> { null };
        wholeInOrder.AddRange(Enumerable.Range(1, Writes).Select(i => $$"""{"SoftCash":{{i}},"SpinCount":{{i % 2}}}"""));
        Assert.All(fields, seen => Assert.Equal(inOrder, seen));
        Assert.All(records, seen => Assert.Equal(wholeInOrder, seen));
    }

    /// <summary>
    /// A write to "Users" replaces all records below it, so it has to wait for a transaction that
    /// holds just one of them. Otherwise the increment of "n" could be lost or be applied on top of
    /// the replacement.
    /// </summary>
    [SkippableFact]
    public async Task AWriteAboveTheRecords_WaitsForAnotherNodesWriteWithinOne_AndEveryListenerSeesItAfter()
    {
        var a = Node();
        var b = Node();
        // The record must exist beforehand, since the held step returns at once when it finds
        // nothing.
        await a.Database.GetReference("Users/u1/n").SetValueAsync(0);
        var seen = new[] { new List<string?>(), new List<string?>() };
        a.Database.GetReference("Users").AddValueListener(s => seen[0].Add(s.GetRawJsonValue()));
        b.Database.GetReference("Users").AddValueListener(s => seen[1].Add(s.GetRawJsonValue()));
        await Task.WhenAll(a.SettleAsync(), b.SettleAsync());

        // The other node's step holds its record's lock (and "Users" shared) until it is let go.
        var holding = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var holder = Task.Run(() => b.TransactEach([t =>
        {
            var n = t.Read("Users/u1/n");
            // A step is also run on nothing, to foresee what it reads. That run ends here, so the
            // signal below is given only when the real value was read and the lock is held.
            if (!n.Exists) return;
            // The task source runs continuations asynchronously, so the test goes on elsewhere and
            // not inside this call, in the middle of the step.
            holding.TrySetResult();
            // Blocks the thread, because a step is synchronous. That is why the whole group runs
            // in Task.Run.
            release.Task.Wait();
            t.Write("Users/u1/n", n.Value!.GetValue<int>() + 1);
        }]));
        await holding.Task;
        var above = a.Database.GetReference("Users").SetValueAsync(JsonNode.Parse("""{"u1":{"n":10}}"""));
        // Without this wait, the write could be unfinished merely because it had not begun, and
        // the next assertion would prove nothing.
        await UntilSomeoneWaitsForTheLockOf("Users");
        Assert.False(above.IsCompleted);
        release.SetResult();

        Assert.All(await holder, e => Assert.Null(e));
        await above;
        await Task.WhenAll(a.SettleAsync(), b.SettleAsync());

        Assert.Equal("""{"u1":{"n":10}}""", (await b.Database.GetReference("Users").GetValueAsync()).GetRawJsonValue());
        // Both nodes see 1 between 0 and 10: the held step committed first, and its event may not
        // be swallowed by the write above it.
        Assert.All(seen, list => Assert.Equal(["""{"u1":{"n":0}}""", """{"u1":{"n":1}}""", """{"u1":{"n":10}}"""], list));
    }

    /// <summary>
    /// Inserts with SQL what a node's write would leave, the leaf row and the log entry with the
    /// same path and JSON text, but sends no notification. Settling therefore has to read the log.
    /// </summary>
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
            INSERT INTO qdm_log (seq, writes) VALUES (nextval('qdm_log_seq'), '[["Users/u1/SoftCash","42"]]');
            """);
        await node.SettleAsync();

        Assert.Equal([null, "42"], seen);
    }

    /// <summary>
    /// The first event of the restarted node must already be 2, the value written while it was
    /// down, and not null or the 1 it once wrote itself.
    /// </summary>
    [SkippableFact]
    public async Task ARestartedNode_SeesWhatWasWrittenWhileItWasDown_AndAcknowledgedWritesStay()
    {
        var first = Node();
        await first.Database.GetReference("Users/u1").SetValueAsync(JsonNode.Parse("""{"SoftCash":1}"""));
        first.Dispose();
        // Already disposed above; left in the list it would be disposed again at the end of the
        // test.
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

    /// <summary>
    /// Five steps in one TransactEach call, which returns one entry per step: the exception that
    /// the step threw, or null. One failing step must neither undo its neighbours nor leave
    /// anything of its own.
    /// </summary>
    [SkippableFact]
    public void AGroupOfSteps_EachSeesTheOnesBefore_AStepReadsWhatCouldNotBeForeseen_AndAStepThatThrowsWritesNothing()
    {
        var other = Node();
        var node = Node();
        // Written through the other node, so the steps work on values that their own node did not
        // write.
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
                // Sees SpinCount 3 from the step before, and still SoftCash 10, since its own
                // write of 11 comes after.
                seen[0] = t.Read("Users/u1").GetRawJsonValue() ?? "missing";
                t.Write("Users/u1/SoftCash", 11);
            },
            t =>
            {
                // Written before the throw, so the step really has something to take back. The
                // last step's reading of "Users" shows no "u2".
                t.Write("Users/u2/SoftCash", 1);
                throw new InvalidOperationException("refused");
            },
            // Where it reads next is only known from what it read first.
            t => seen[1] = t.Read(t.Read("pointer").Value!.GetValue<string>()).GetRawJsonValue() ?? "missing",
            t => seen[2] = t.Read("Users").GetRawJsonValue() ?? "missing",
        ]);

        // Only the third entry is the exception; the steps after it ran all the same.
        Assert.Equal([false, false, true, false, false], errors.Select(e => e is InvalidOperationException));
        Assert.All(errors.Where((_, i) => i != 2), e => Assert.Null(e));
        Assert.Equal(["""{"SoftCash":10,"SpinCount":3}""", """{"v":5}""", """{"u1":{"SoftCash":11,"SpinCount":3}}"""], seen);
        // Read on the other node, this shows that the group was committed and not only visible
        // among its own steps.
        Assert.Equal("""{"u1":{"SoftCash":11,"SpinCount":3}}""", other.Transact(t => t.Read("Users").GetRawJsonValue()));
    }

    /// <summary>
    /// Rooms hold four players at most. Thirty join at once over two nodes, so two calls that both
    /// saw the same free place would overfill a room or lose a player.
    /// </summary>
    [SkippableFact]
    public async Task TheFunctions_RegisterPlayersOnTwoNodes_IntoOneConsistentPool()
    {
        var a = Node();
        var b = Node();
        // Registering needs a player with a record. "nobody" below has none and is refused.
        for (var i = 0; i < 30; i++) await a.Database.GetReference($"Users/u{i}/SoftCash").SetValueAsync(1);
        var functionsA = new LocalCloudFunctions(a, roomCapacity: 4);
        var functionsB = new LocalCloudFunctions(b, roomCapacity: 4);

        // Even numbers register through node a and odd ones through b, each call on a task of its
        // own, so the calls overlap.
        await Task.WhenAll(Enumerable.Range(0, 30).Select(i => Task.Run(() =>
            (i % 2 == 0 ? functionsA : functionsB).CallAsync(LocalCloudFunctions.RegisterUserForPvp, new Dictionary<string, object?> { ["UserId"] = $"u{i}" }))));
        await Assert.ThrowsAsync<CloudFunctionException>(() =>
            functionsA.CallAsync(LocalCloudFunctions.RegisterUserForPvp, new Dictionary<string, object?> { ["UserId"] = "nobody" }));

        var pool = (await b.Database.GetReference("PvpPool").GetValueAsync()).Value!.AsObject();
        var rooms = pool["Rooms"]!.AsArray();
        // Thirty members in all means that no registration overwrote another. The stored Count
        // must agree with the rooms that exist.
        Assert.Equal(30, rooms.Sum(r => r!.AsObject().Count));
        Assert.All(rooms, r => Assert.True(r!.AsObject().Count <= 4));
        Assert.Equal(rooms.Count, pool["RoomsMeta"]!["Count"]!.GetValue<int>());

        // Leaves and joins at once on both nodes: the freed places are taken without a room growing past four.
        for (var i = 0; i < 10; i++) await a.Database.GetReference($"Users/v{i}/SoftCash").SetValueAsync(1);
        // Numbers 0 to 9 take out u0 to u9, and 10 to 19 bring in v0 to v9, again alternating
        // between the nodes.
        await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Task.Run(() => (i % 2 == 0 ? functionsA : functionsB).CallAsync(
            i < 10 ? LocalCloudFunctions.UnregisterUserForPvp : LocalCloudFunctions.RegisterUserForPvp,
            new Dictionary<string, object?> { ["UserId"] = i < 10 ? $"u{i}" : $"v{i - 10}" }))));

        // Read as children and not as an array, because that works whether the remaining room
        // numbers form a list or have gaps.
        var members = (await a.Database.GetReference("PvpPool/Rooms").GetValueAsync()).Children.ToList();
        // The lower bound is 1: a room without members has no value and so can't be among the
        // children.
        Assert.All(members, r => Assert.InRange(r.ChildrenCount, 1, 4));
        // Twenty of the first players stay, u10 to u29, and ten are new. Both sides are sorted
        // because the room a player lands in is not fixed.
        Assert.Equal(
            Enumerable.Range(10, 20).Select(i => $"u{i}").Concat(Enumerable.Range(0, 10).Select(i => $"v{i}")).Order(StringComparer.Ordinal),
            members.SelectMany(r => r.Children.Select(c => c.Key!)).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Log numbers are taken before the commit, so a lower one can appear after a higher one was
    /// applied. A node that only read past the highest number it had seen would miss it.
    /// </summary>
    [SkippableFact]
    public async Task AWriteWithALowerNumberThatCommitsLater_IsStillApplied_AndTheHorizonPassesItOnlyOnceItEnded()
    {
        var reader = Node();
        var seen = new List<string?>();
        reader.Database.GetReference("Users").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        await reader.SettleAsync();

        // Two other nodes' writes, held open: the one numbered higher has the older transaction id and commits
        // first, so no snapshot lists the lower one as running, yet it is.
        await using var higher = await OpenWrite.BeginAsync(database.ConnectionString);
        // Makes this transaction the older one by id. Writing in the opposite order afterwards
        // gives "lower" the smaller log number, so ids and numbers run against each other.
        await higher.TakeIdAsync();
        await using var lower = await OpenWrite.BeginAsync(database.ConnectionString);
        var low = await lower.WriteAsync("Users/u1/SoftCash", "1");
        var high = await higher.WriteAsync("Users/u2/SoftCash", "2");
        await higher.CommitAsync();

        // The horizon has to stop short of the open write's number, while the next line shows that
        // the higher write has already reached the listener.
        Assert.True(await reader.PassHorizonAsync() < low);
        Assert.Equal([null, """{"u2":{"SoftCash":2}}"""], seen);

        await lower.CommitAsync();
        Assert.True(await PassHorizonToAsync(reader, high) >= high);
        // The late write is merged into what was already applied: "u2" stays and "u1" joins it.
        Assert.Equal([null, """{"u2":{"SoftCash":2}}""", """{"u1":{"SoftCash":1},"u2":{"SoftCash":2}}"""], seen);
    }

    /// <summary>
    /// The node's own write is acknowledged to it directly, the foreign one is known only from the
    /// log. Still, the listener must be told 1 before 2, since that is how they were committed.
    /// </summary>
    [SkippableFact]
    public async Task AWriteThatWaitedForAnotherNodesWriteToItsRecord_ReachesTheListenersAfterIt()
    {
        var node = Node();
        var seen = new List<string?>();
        node.Database.GetReference("Users/u1/SoftCash").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        await node.SettleAsync();

        // The other node's write holds the record and notifies nobody: only the log tells of it.
        await using var other = await OpenWrite.BeginAsync(database.ConnectionString);
        // Takes the lock that a node takes for this record. WriteAsync takes none, so without this
        // line the node's write would not wait for this transaction's lock.
        await other.LockAsync(LockKey("Users/u1"));
        await other.WriteAsync("Users/u1/SoftCash", "1");
        var own = node.Database.GetReference("Users/u1/SoftCash").SetValueAsync(2);
        // Makes sure that the node's write is queued behind the lock before the commit, so the
        // order 1, 2 is forced and not luck.
        await UntilSomeoneWaitsForTheLockOf("Users/u1");
        await other.CommitAsync();
        await own;
        await node.SettleAsync();

        Assert.Equal([null, "1", "2"], seen);
    }

    /// <summary>
    /// A sequence does not take back numbers on rollback, so the log keeps a gap for good. A node
    /// waiting for that number to appear would never let its horizon move on.
    /// </summary>
    [SkippableFact]
    public async Task AnAbortedWritesNumber_IsPassed_AndDoesNotHoldBackTheWritesAfterIt()
    {
        var writer = Node();
        var reader = Node();
        var seen = new List<string?>();
        reader.Database.GetReference("Users/u1/SoftCash").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        await reader.SettleAsync();

        await using (var aborted = await OpenWrite.BeginAsync(database.ConnectionString))
        {
            await aborted.WriteAsync("Users/u1/SoftCash", "9");
            await aborted.RollbackAsync();
        }
        await writer.Database.GetReference("Users/u1/SoftCash").SetValueAsync(1);
        await writer.Database.GetReference("Users/u1/SoftCash").SetValueAsync(2);

        // The highest number handed out so far, counting the rolled back one, so the horizon is
        // asked to reach the very end.
        var last = (long)database.Scalar("SELECT last_value FROM qdm_log_seq")!;
        Assert.Equal(last, await PassHorizonToAsync(reader, last));
        // The 9 of the rolled back write must not appear.
        Assert.Equal([null, "1", "2"], seen);
    }

    /// <summary>
    /// Eight players write through the rules while the node writes to three records of its own.
    /// Order is promised per writer, so each list is compared alone and nothing is asserted about
    /// how the lists interleave.
    /// </summary>
    [SkippableFact]
    public async Task EachWritersWrites_ReachAnotherNodeInTheOrderTheyWereSent_WhileOthersWriteAtOnce()
    {
        var node = Node();
        var other = Node();
        // Sends the players' writes through the security rules, as a client's would go; the writes
        // to "Items" use the node's database directly.
        var guarded = new GuardedDatabase(node, new SecurityRules(new ServerLimits()));
        const int Players = 8, Writes = 25;
        var seen = Enumerable.Range(0, Players).Select(_ => new List<string?>()).ToArray();
        for (var p = 0; p < Players; p++)
        {
            // A local per pass, so each listener fills its own list and not the one the loop
            // variable points to later.
            var list = seen[p];
            other.Database.GetReference($"Users/p{p}/SoftCash").AddValueListener(s => list.Add(s.GetRawJsonValue()));
        }
        // The node's own writes: three records, and now and then one write above them all, which every lane waits for.
        var records = Enumerable.Range(0, 3).Select(_ => new List<string?>()).ToArray();
        for (var r = 0; r < 3; r++)
        {
            var list = records[r];
            other.Database.GetReference($"Items/r{r}/n").AddValueListener(s => list.Add(s.GetRawJsonValue()));
        }
        await other.SettleAsync();

        // Nobody waits for an answer before sending the next write, as a connection sends them.
        var sent = new List<Task>();
        // Kept in step with the sends below; the leading null is each listener's first report.
        var expected = Enumerable.Range(0, 3).Select(_ => new List<string?> { null }).ToArray();
        for (var n = 1; n <= Writes; n++)
        {
            for (var p = 0; p < Players; p++) sent.Add(guarded.WriteAsync($"p{p}", [new ClientWrite($"Users/p{p}/SoftCash", n)]));
            var text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Each fifth round first sets all three records to -n, then one of them to n. Record
            // r2 is therefore told null, 2, -5, 5, 8 and so on.
            if (n % 5 == 0)
            {
                sent.Add(node.Database.GetReference("Items").UpdateChildrenAsync(Enumerable.Range(0, 3).Select(r => new KeyValuePair<string, JsonNode?>($"r{r}/n", -n))));
                foreach (var list in expected) list.Add("-" + text);
            }
            sent.Add(node.Database.GetReference($"Items/r{n % 3}/n").SetValueAsync(n));
            expected[n % 3].Add(text);
        }
        // All writes must have succeeded before the lists count: a refused one surfaces here as an
        // exception.
        await Task.WhenAll(sent);
        await other.SettleAsync();

        var inOrder = new List<string?> { null };
        inOrder.AddRange(Enumerable.Range(1, Writes).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.All(seen, list => Assert.Equal(inOrder, list));
        Assert.Equal(expected, records);
    }

    /// <summary>
    /// Opposite reading orders are what makes two transactions wait for each other. The groups must
    /// get through without an error, and each increment must build on the last committed value.
    /// </summary>
    [SkippableFact]
    public async Task GroupsOfStepsOnTheSameRecords_OnTwoNodes_LoseNoUpdate_ThoughTheyReadTheRecordsInOppositeOrders()
    {
        var a = Node();
        var b = Node();
        a.Transact(t =>
        {
            t.Write("Users/x/n", 0);
            t.Write("Users/y/n", 0);
            return 0;
        });
        // Each step adds one to both records, and reads the second only once it has seen the first: its run on
        // nothing does not foresee that read, so it takes that record's lock after the first one's.
        static Action<IStoreTransaction> Step(string first, string second) => t =>
        {
            var n = t.Read($"Users/{first}/n");
            // Ends the run on nothing before it reaches the second read, so only the first record
            // is known in advance.
            if (!n.Exists) return;
            var m = t.Read($"Users/{second}/n");
            t.Write($"Users/{first}/n", n.Value!.GetValue<int>() + 1);
            t.Write($"Users/{second}/n", m.Value!.GetValue<int>() + 1);
        };
        // Twenty groups of two steps add 40 to both records.
        Exception?[] Run(PostgresServerStorage node, string first, string second) =>
            [.. Enumerable.Range(0, 20).SelectMany(_ => node.TransactEach([Step(first, second), Step(first, second)]))];
        // What each node's listeners were last told: its own commits and the other's, applied in their order.
        var last = new string?[2];
        // Overwrites one slot with each event, as only the final state matters here and not the
        // way to it.
        a.Database.GetReference("Users").AddValueListener(s => last[0] = s.GetRawJsonValue());
        b.Database.GetReference("Users").AddValueListener(s => last[1] = s.GetRawJsonValue());
        await Task.WhenAll(a.SettleAsync(), b.SettleAsync());

        // Both orders run on both nodes, so groups collide within a node as well as between the
        // two.
        var errors = await Task.WhenAll(
            Task.Run(() => Run(a, "x", "y")), Task.Run(() => Run(a, "y", "x")), Task.Run(() => Run(b, "y", "x")), Task.Run(() => Run(b, "x", "y")));
        await Task.WhenAll(a.SettleAsync(), b.SettleAsync());

        Assert.All(errors.SelectMany(e => e), e => Assert.Null(e));
        // Four runs of 40 steps make 160. Anything less would mean that two steps had read the
        // same value.
        Assert.Equal("""{"x":{"n":160},"y":{"n":160}}""", (await b.Database.GetReference("Users").GetValueAsync()).GetRawJsonValue());
        Assert.All(last, seen => Assert.Equal("""{"x":{"n":160},"y":{"n":160}}""", seen));
    }

    /// <summary>
    /// A record that a step reads unexpectedly must still be locked before its value counts. The
    /// two passes cover both positions of that lock's key relative to those already held.
    /// </summary>
    [SkippableFact]
    public async Task AStepReadingARecordItDidNotForesee_WaitsForTheGroupThatHoldsIt_AndLosesNoUpdate()
    {
        var a = Node();
        var b = Node();
        // Two records: one whose lock key is the lowest of many, and one whose key is above it and above the keys
        // of the levels above them. Read after the low one, the high one is waited for; read after the high
        // one, the low one is only tried, and the group begins again with it.
        var names = Enumerable.Range(0, 100_000).Select(i => $"u{i}").ToList();
        // The smallest of 100,000 keys. Picking by key is needed because the order of the keys has
        // nothing to do with the names.
        var low = names.MinBy(n => LockKey("Users/" + n))!;
        // Must also lie above the keys of the root and of "Users", the levels above the record.
        var high = names.First(n => LockKey("Users/" + n) > Math.Max(LockKey(""), LockKey("Users")));
        a.Transact(t =>
        {
            t.Write($"Users/{low}/n", 0);
            t.Write($"Users/{high}/n", 0);
            return 0;
        });
        // The second name is the contested record: the high one in the first pass, the low one in
        // the second.
        foreach (var (first, second) in new[] { (low, high), (high, low) })
        {
            var holding = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var holder = Task.Run(() => b.TransactEach([t =>
            {
                var m = t.Read($"Users/{second}/n");
                // As in the run on nothing, leaves before the signal, which must mean that the
                // lock is held.
                if (!m.Exists) return;
                holding.TrySetResult();
                release.Task.Wait();
                t.Write($"Users/{second}/n", m.Value!.GetValue<int>() + 1);
            }]));
            await holding.Task;
            // Its run on nothing reads only the first record: the second is read once the first is seen.
            var reader = Task.Run(() => a.TransactEach([t =>
            {
                if (!t.Read($"Users/{first}/n").Exists) return;
                var m = t.Read($"Users/{second}/n");
                t.Write($"Users/{second}/n", m.Value!.GetValue<int>() + 1);
            }]));
            // Only when the reader is blocked on the second record does releasing the holder test
            // anything; a reader that came later would find the lock free.
            await UntilSomeoneWaitsForTheLockOf($"Users/{second}");
            release.SetResult();

            Assert.All((await Task.WhenAll(holder, reader)).SelectMany(e => e), e => Assert.Null(e));
        }

        // Each record is second in one pass, and there the holder and the reader add one each,
        // which makes 2.
        Assert.Equal(2, (await b.Database.GetReference($"Users/{low}/n").GetValueAsync()).Value!.GetValue<int>());
        Assert.Equal(2, (await b.Database.GetReference($"Users/{high}/n").GetValueAsync()).Value!.GetValue<int>());
    }

    /// <summary>
    /// The message of a failed start may end up in a log. It has to say which host and port were
    /// tried, and keep the password of the connection string out.
    /// </summary>
    [SkippableFact]
    public void AnUnreachableDatabase_IsNamedWithoutItsPassword()
    {
        Skip.If(PostgresTestDatabase.Missing != null, PostgresTestDatabase.Missing);
        // Names a port where no server is expected, and a timeout of two seconds so that a silent
        // port ends the attempt soon.
        var error = Assert.Throws<StorageUnavailableException>(() =>
            PostgresServerStorage.Open("Host=127.0.0.1;Port=1;Username=u;Password=hunter2;Database=qdm;Timeout=2", new FakeTimeProvider(), new SeededRandomSource(1)));
        Assert.Contains("127.0.0.1:1", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Polls PostgreSQL's lock table until a request for the record's lock is listed as not
    /// granted, which makes "is waiting" something a test can rely on without sleeping.
    /// </summary>
    private async Task UntilSomeoneWaitsForTheLockOf(string record)
    {
        var key = LockKey(record);
        // A connection of its own, so that asking does not disturb the transactions being watched.
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("""
            SELECT count(*) FROM pg_locks
            WHERE locktype = 'advisory' AND NOT granted AND objsubid = 1 AND classid::bigint = @high AND objid::bigint = @low
            """, connection);
        // pg_locks shows a 64-bit advisory key as two unsigned halves, the upper in classid and
        // the lower in objid. Going through uint keeps negative keys right: -1 becomes 4294967295
        // in both.
        command.Parameters.AddWithValue("high", (long)(uint)(key >> 32));
        command.Parameters.AddWithValue("low", (long)(uint)key);
        while ((long)(await command.ExecuteScalarAsync())! == 0) await Task.Yield();
    }

    // A transaction anywhere on the cluster with an id older than the check's (another test's, a node's
    // notification or horizon check) holds the horizon back until it ends: the check is asked again, a bounded
    // number of times, while the horizon is short of the number.
    private static async Task<long> PassHorizonToAsync(PostgresServerStorage node, long number)
    {
        var passed = await node.PassHorizonAsync();
        // Returns the number reached even when the attempts run out, so the caller's assertion
        // fails with it in place of a loop without end.
        for (var again = 0; passed < number && again < 1_000; again++) passed = await node.PassHorizonAsync();
        return passed;
    }

    /// <summary>
    /// The key depends on the connection's search path as well as on the record, so it must come
    /// from the same connection string as the nodes'. Otherwise the tests would lock and watch a
    /// different key.
    /// </summary>
    private long LockKey(string record) => PostgresTree.LockKey(new NpgsqlConnectionStringBuilder(database.ConnectionString).SearchPath!, record);

    /// <summary>
    /// Each test reaches this before it needs the database, so the skip for a missing PostgreSQL
    /// sits here once.
    /// </summary>
    private PostgresServerStorage Node()
    {
        Skip.If(PostgresTestDatabase.Missing != null, PostgresTestDatabase.Missing);
        // Each node gets another seed, 1 for the first and 2 for the second, so that two nodes
        // don't draw the same random sequence. The fake clock stands still unless it is advanced.
        var node = PostgresServerStorage.Open(database.ConnectionString, new FakeTimeProvider(), new SeededRandomSource(nodes.Count + 1));
        nodes.Add(node);
        return node;
    }

    /// <summary>Another node's write as the storage makes it, held open on a connection of its own.</summary>
    private sealed class OpenWrite : IAsyncDisposable
    {
        /// <summary>
        /// Owned by this object along with the transaction; every command below must name both to
        /// run inside it.
        /// </summary>
        private readonly NpgsqlConnection connection;
        private readonly NpgsqlTransaction transaction;

        private OpenWrite(NpgsqlConnection connection, NpgsqlTransaction transaction)
        {
            this.connection = connection;
            this.transaction = transaction;
        }

        /// <summary>
        /// Opens the transaction but takes no lock and writes nothing yet, so a test decides the
        /// order of those steps.
        /// </summary>
        public static async Task<OpenWrite> BeginAsync(string connectionString)
        {
            var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            return new OpenWrite(connection, await connection.BeginTransactionAsync());
        }

        /// <summary>
        /// The lock belongs to the transaction: there is no release, it goes with the commit or the
        /// rollback.
        /// </summary>
        public async Task LockAsync(long key)
        {
            await using var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key)", connection, transaction);
            command.Parameters.AddWithValue("key", key);
            await command.ExecuteNonQueryAsync();
        }

        /// <summary>
        /// PostgreSQL gives a transaction its id only when one is needed. Asking for it early fixes
        /// its age before the first write.
        /// </summary>
        public async Task TakeIdAsync()
        {
            await using var command = new NpgsqlCommand("SELECT pg_current_xact_id()", connection, transaction);
            await command.ExecuteScalarAsync();
        }

        /// <summary>
        /// Stores the leaf and its log entry in the open transaction and returns the entry's
        /// number. The entry is a list of path and JSON text pairs, such as
        /// [["Users/u1/SoftCash","1"]]. No notification is sent.
        /// </summary>
        public async Task<long> WriteAsync(string path, string json)
        {
            await using var command = new NpgsqlCommand("""
                INSERT INTO qdm_nodes (path, value) VALUES (@path, @json) ON CONFLICT (path) DO UPDATE SET value = excluded.value;
                SELECT pg_current_xact_id();
                INSERT INTO qdm_log (seq, writes) VALUES (nextval('qdm_log_seq'), json_build_array(json_build_array(@path::text, @json::text))::text) RETURNING seq;
                """, connection, transaction);
            command.Parameters.AddWithValue("path", path);
            command.Parameters.AddWithValue("json", json);
            // The batch yields more than one result, the transaction id before the log number. The
            // loop moves on until the column is named "seq".
            await using var reader = await command.ExecuteReaderAsync();
            while (reader.FieldCount == 0 || reader.GetName(0) != "seq") await reader.NextResultAsync();
            await reader.ReadAsync();
            return reader.GetInt64(0);
        }

        public Task CommitAsync() => transaction.CommitAsync();

        /// <summary>
        /// Undoes the rows but not the log number, which stays used.
        /// </summary>
        public Task RollbackAsync() => transaction.RollbackAsync();

        /// <summary>
        /// A transaction neither committed nor rolled back is rolled back by its disposal, which
        /// also frees its locks. It goes before the connection it runs on.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            await transaction.DisposeAsync();
            await connection.DisposeAsync();
        }
    }
}
