/*
 * Pushes keys, depths and sizes to the store's limits and just past them, through sets, raw sets,
 * updates and transactions, and checks that refusals leave the stored data as it was. Every test
 * uses its own file-backed StoreFixture and reopens it, so the store also has to load what the
 * file holds. Clients are asked for again after a reopen, because the old ones are closed with it.
 * Two tests close the store and change the file directly through Sql, to set up states that the
 * store's own calls would not produce.
 */
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Platform.Tests.RealtimeDatabase;

/// <summary>
/// Other players' writes are outside input: a key, a depth or a size the store cannot hold is refused before
/// anything reaches the file, and whatever is refused leaves the store usable after a restart.
/// </summary>
public sealed class LimitTests
{
    /// <summary>
    /// The euro sign takes three bytes in UTF-8, so the limit is counted in bytes and not in
    /// characters. The extra "a" in the last refused key goes over it only as long as MaxKeyBytes
    /// is a multiple of three.
    /// </summary>
    private static readonly string LongestKey = new('€', DatabaseLimits.MaxKeyBytes / 3);

    // By name: the test runner's own text encoding would turn a lone surrogate into U+FFFD on the way in.
    private static readonly Dictionary<string, string> RefusedKeys = new()
    {
        ["high surrogate alone"] = "a\uD800",
        ["low surrogate alone"] = "\uDC00",
        ["pair in the wrong order"] = "x\uDC00\uD800y",
        ["one byte too long"] = LongestKey + "a",
    };

    [Theory]
    [InlineData("high surrogate alone")]
    [InlineData("low surrogate alone")]
    [InlineData("pair in the wrong order")]
    [InlineData("one byte too long")]
    public async Task KeyThatIsNotWellFormedOrTooLong_IsRefusedInPathsAndValues_AndTheStoreStillOpens(string kind)
    {
        var key = RefusedKeys[kind];
        using var fixture = new StoreFixture(inFile: true);
        var db = fixture.Client();
        await db.GetReference("Users/victim/Inbox/m1").SetValueAsync("first");
        var inbox = db.GetReference("Users/victim/Inbox");

        // Building a reference with a bad key does not throw; the error is kept in PathError and
        // surfaces when the reference is used. The calls below bring the same key in by path, as
        // an update key, inside a value, inside raw JSON and through a transaction, since each is
        // a separate way in.
        Assert.NotNull(inbox.Child(key).PathError);
        await Assert.ThrowsAsync<DatabaseException>(() => inbox.Child(key).SetValueAsync("forged"));
        await Assert.ThrowsAsync<DatabaseException>(() => inbox.UpdateChildrenAsync([new(key, "forged")]));
        await Assert.ThrowsAsync<DatabaseException>(() => inbox.Child("m2").SetValueAsync(new JsonObject { [key] = 1 }));
        await Assert.ThrowsAsync<DatabaseException>(() => inbox.Child("m2").SetRawJsonValueAsync("{\"Event\":{\"" + Escaped(key) + "\":1}}"));
        Assert.Throws<DatabaseException>(() => fixture.Store.Transact(t => { t.Write("Users/victim/Inbox/" + key, 1); return 0; }));

        fixture.Reopen();
        var after = fixture.Client();
        Assert.Equal("""{"m1":"first"}""", (await after.GetReference("Users/victim/Inbox").GetValueAsync()).GetRawJsonValue());
        // Surrogates that pair up are ordinary text.
        await after.GetReference("Users/victim/Inbox/\uD83C\uDFB0" + LongestKey[2..]).SetValueAsync(2);
    }

    [Fact]
    public async Task Depth_IsCountedFromTheRoot_AndRefusedBeyondTheLimit()
    {
        using var fixture = new StoreFixture(inFile: true);
        var db = fixture.Client();
        var deepest = string.Join('/', Enumerable.Repeat("d", DatabaseLimits.MaxDepth));

        await db.GetReference(deepest).SetValueAsync(1);
        // The depth of the path and that of the value add up: "Users" is one level and the value
        // brings MaxDepth - 1, which is exactly the limit. The next write has two path levels and
        // a value one level shallower. The refused writes below reuse these shapes with at least
        // one level more.
        await db.GetReference("Users").SetValueAsync(Nest(DatabaseLimits.MaxDepth - 1, 2));
        await db.GetReference("Users/u1").SetRawJsonValueAsync(Nest(DatabaseLimits.MaxDepth - 2, 3).ToJsonString());

        Assert.NotNull(db.GetReference(deepest + "/e").PathError);
        await Assert.ThrowsAsync<DatabaseException>(() => db.GetReference(deepest + "/e").SetValueAsync(1));
        await Assert.ThrowsAsync<DatabaseException>(() => db.GetReference("Users").SetValueAsync(Nest(DatabaseLimits.MaxDepth, 2)));
        await Assert.ThrowsAsync<DatabaseException>(() => db.GetReference("Users/u1").SetRawJsonValueAsync(Nest(DatabaseLimits.MaxDepth - 1, 3).ToJsonString()));
        await Assert.ThrowsAsync<DatabaseException>(() => db.GetReference("Users").UpdateChildrenAsync([new("u2", Nest(DatabaseLimits.MaxDepth - 1, 4))]));
        // Far deeper than any stack would follow: refused as quickly.
        await Assert.ThrowsAsync<DatabaseException>(() => db.GetReference("Users/u3").SetValueAsync(Nest(40_000, 5)));
        Assert.Throws<DatabaseException>(() => fixture.Store.Transact(t => { t.Write("Users/u4", Nest(DatabaseLimits.MaxDepth, 6)); return 0; }));

        fixture.Reopen();
        var root = await fixture.Client().RootReference.GetValueAsync();
        // Only the three accepted writes are left. "Users" comes before "d" because uppercase
        // letters sort before lowercase ones in ordinal order.
        Assert.Equal(["Users", "d"], root.Children.Select(c => c.Key));
        Assert.Equal(["n", "u1"], root.Child("Users").Children.Select(c => c.Key));
    }

    /// <summary>
    /// Names only, matched by the switch in the test; "transaction" is taken by its default arm, so
    /// a new name needs its own arm to test anything else.
    /// </summary>
    public static TheoryData<string> OversizedWrites => new() { "value", "update", "raw", "many leaves under long keys", "transaction" };

    [Theory]
    [MemberData(nameof(OversizedWrites))]
    public async Task WriteLargerThanTheLimit_IsRefused_AndTheLimitItselfIsAccepted(string kind)
    {
        using var fixture = new StoreFixture(inFile: true);
        var db = fixture.Client();
        var path = "Users/u1/Big";
        // A string leaf stores its path, its quotes and its text.
        var fits = new string('x', DatabaseLimits.MaxWriteBytes - Encoding.UTF8.GetByteCount(path) - 2);
        // Path, two quotes and text come to exactly MaxWriteBytes, so this must be accepted. One
        // more character in the "value" case is then enough to be refused.
        await db.GetReference(path).SetValueAsync(fits);

        // In "update" neither entry is too large alone: Big is 100 bytes under the limit, and
        // Other adds 14 for its path, 2 for its quotes and 200 for its text, 116 over in total.
        // That shows the limit covers the whole write and not a single leaf.
        var refused = kind switch
        {
            "value" => db.GetReference(path).SetValueAsync(fits + "x"),
            "update" => db.GetReference("Users/u1").UpdateChildrenAsync([new("Big", fits[..^100]), new("Other", new string('y', 200))]),
            "raw" => db.GetReference(path).SetRawJsonValueAsync(JsonValue.Create(new string('z', 10_000_000)).ToJsonString()),
            // Each leaf's row repeats every key above it: the stored size counts that.
            "many leaves under long keys" => db.GetReference("Users/u2").SetValueAsync(LeavesUnderLongKeys()),
            _ => Task.Run(() => fixture.Store.Transact(t =>
            {
                // The two rows are again small enough separately and too large together. Transact
                // throws directly, and Task.Run turns that into a faulted task so that all cases
                // can be awaited alike.
                t.Write("Users/u3/A", fits[..^100]);
                t.Write("Users/u3/B", new string('y', 200));
                return 0;
            })),
        };
        await Assert.ThrowsAsync<DatabaseException>(() => refused);

        fixture.Reopen();
        var users = await fixture.Client().GetReference("Users").GetValueAsync();
        // Neither u2 nor u3 may exist, not even in part, and Big must still hold the accepted
        // text.
        Assert.Equal(["u1"], users.Children.Select(c => c.Key));
        Assert.Equal(fits, users.Child("u1/Big").GetValue<string>());
    }

    [Fact]
    public async Task FileWrittenBeforeTheLimits_StillOpens_AndServesWhatItHolds()
    {
        using var fixture = new StoreFixture(inFile: true);
        await fixture.Client().GetReference("Users/u1/SoftCash").SetValueAsync(5);
        // The store is closed first, so that the rows are added to a file nobody has open and are
        // met only on the next opening.
        fixture.Store.Dispose();
        var deepPath = string.Join('/', Enumerable.Repeat("a", 40_000));
        var longKey = new string('k', 100_000);
        // A queued write of client "old" with a 100,000-character key and a value 200 levels deep.
        // It is put straight into the pending table, past the checks that a new write goes
        // through.
        var queued = new JsonObject { ["Users/u1/Queued/" + longKey] = Nest(200, 7) }.ToJsonString();
        Sql(fixture.FilePath!, "INSERT INTO nodes (path, value) VALUES ($p, '1'), ($k, '2'); INSERT INTO pending (client, seq, writes) VALUES ('old', 1, $q)",
            ("$p", "Deep/" + deepPath), ("$k", "Long/" + longKey), ("$q", queued));

        fixture.Reopen();
        // The name has to match the client column of the inserted row, since the offline queue is
        // kept by name.
        var db = fixture.Client("old");
        var values = new List<int>();
        db.GetReference("Users/u1/SoftCash").AddValueListener(s => values.Add(s.Exists ? s.GetValue<int>() : 0));
        db.RootReference.AddValueListener(_ => { });
        await db.GetReference("Users/u1/SoftCash").SetValueAsync(6);
        var root = await db.RootReference.GetValueAsync();
        await fixture.Idle();

        // The queued write lands beside SoftCash, not on it, so this listener sees only the
        // starting 5 and the new 6.
        Assert.Equal([5, 6], values);
        var raw = root.GetRawJsonValue()!;
        // The marker {"a": is five characters long, so the length lost by removing it, divided by
        // five, counts the levels.
        Assert.Equal(40_000, (raw.Length - raw.Replace("{\"a\":", "", StringComparison.Ordinal).Length) / 5);
        var node = root.Value!["Deep"];
        // Walks down in a loop, because recursion over 40,000 levels could exhaust the stack.
        for (var i = 0; i < 40_000; i++) node = node!["a"];
        Assert.Equal(1, node!.GetValue<int>());
        Assert.Equal(2, root.Child("Long").Children.Single().GetValue<int>());
        Assert.True(root.Child("Users/u1/Queued").HasChildren);
        await db.GetReference("Deep").RemoveValueAsync();

        fixture.Reopen();
        Assert.False((await fixture.Client().GetReference("Deep").GetValueAsync()).Exists);
    }

    [Fact]
    public async Task PersistenceFailure_FaultsWithDatabaseException_AndChangesNothing()
    {
        using var fixture = new StoreFixture(inFile: true);
        fixture.Store.Dispose();
        // The trigger is part of the database schema, so it stays in the file and is active when
        // the store opens it again.
        RefuseRowsUnder(fixture.FilePath!, "Users/u1/Broken");
        fixture.Reopen();
        var db = fixture.Client();
        var seen = new List<string?>();
        db.GetReference("Users/u1").AddValueListener(s => seen.Add(s.GetRawJsonValue()));

        // Fine alone would succeed, but it shares one update with Broken and has to be undone with
        // it. The listener log below proves it: it goes from null to {"Fine":3} and never shows
        // {"Fine":1}.
        var error = await Assert.ThrowsAsync<DatabaseException>(() => db.GetReference("Users/u1").UpdateChildrenAsync([new("Fine", 1), new("Broken", 2)]));
        await db.GetReference("Users/u1/Fine").SetValueAsync(3);
        await fixture.Idle();

        Assert.IsType<SqliteException>(error.InnerException);
        Assert.Equal([null, """{"Fine":3}"""], seen);
    }

    [Fact]
    public async Task Transaction_ThatWritesANodeAndThenInsideIt_StoresWhatItReads()
    {
        using var fixture = new StoreFixture(inFile: true);

        fixture.Store.Transact(t =>
        {
            // Later writes apply on top of earlier ones in the same transaction: x becomes 3, null
            // removes y, and writing b/c turns b from the number 1 into an object. Reading after a
            // reopen shows that the rows in the file agree with this and that no row for b itself
            // is left over.
            t.Write("a", JsonNode.Parse("""{"x":1,"y":2}"""));
            t.Write("a/x", 3);
            t.Write("a/y", null);
            t.Write("b", 1);
            t.Write("b/c", 2);
            return 0;
        });

        fixture.Reopen();
        Assert.Equal("""{"a":{"x":3},"b":{"c":2}}""", (await fixture.Client().RootReference.GetValueAsync()).GetRawJsonValue());
    }

    /// <summary>A value nested <paramref name="depth"/> levels: {"n":{"n":...{"n":leaf}}}.</summary>
    internal static JsonNode Nest(int depth, int leaf)
    {
        // Builds from the leaf outwards, so Nest(2, 5) gives {"n":{"n":5}} and a depth of 0 gives
        // the bare leaf. The loop keeps even 40,000 levels off the stack.
        JsonNode node = leaf;
        for (var i = 0; i < depth; i++) node = new JsonObject { ["n"] = node };
        return node;
    }

    /// <summary>
    /// Makes every later write of a row under <paramref name="path"/> fail inside SQLite, as a failing disk would,
    /// until a row at <paramref name="mendedBy"/> exists (the disk has room again).
    /// </summary>
    internal static void RefuseRowsUnder(string file, string path, string mendedBy = "-")
    {
        // SQLite allows no bound parameters in a trigger, so the paths are written into the text;
        // a quote in them would break the statement, and % or _ would act as wildcards in LIKE.
        // The condition is checked again on every insert, so a row at mendedBy ends the refusals
        // without dropping the trigger.
        Sql(file, $"""
            CREATE TRIGGER refuse_insert BEFORE INSERT ON nodes
            WHEN (NEW.path = '{path}' OR NEW.path LIKE '{path}/%') AND NOT EXISTS (SELECT 1 FROM nodes WHERE path = '{mendedBy}')
            BEGIN SELECT RAISE(ABORT, 'disk I/O error'); END;
            """);
    }

    /// <summary>
    /// Opens its own connection beside the store. Pooling is off so that disposing it really closes
    /// the file, which would otherwise stay open in the pool while the store reopens it or the
    /// fixture cleans up.
    /// </summary>
    private static void Sql(string file, string sql, params (string Name, string Value)[] parameters)
    {
        using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }

    /// <summary>The key as JSON text would carry it from another program: every non-ASCII unit escaped.</summary>
    private static string Escaped(string key) =>
        string.Concat(key.Select(c => c < 128 ? c.ToString() : $"\\u{(int)c:X4}"));

    /// <summary>
    /// Small as JSON but huge as rows: the text holds the long key only 20 times, while each of the
    /// 2,000 leaves repeats all 20 in its path, which makes 40,000 times MaxKeyBytes. A check on
    /// the text's length alone would miss it.
    /// </summary>
    private static JsonObject LeavesUnderLongKeys()
    {
        var key = new string('k', DatabaseLimits.MaxKeyBytes);
        var leaves = new JsonObject();
        for (var i = 0; i < 2_000; i++) leaves["l" + i] = i;
        JsonNode node = leaves;
        for (var i = 0; i < 20; i++) node = new JsonObject { [key] = node };
        return (JsonObject)node;
    }
}
