/*
 * Checks what the store keeps in its SQLite file: trees read back after a reopen, files it
 * refuses, bad rows it leaves out, and branches it reads only when reached. Tests that restart a
 * store use StoreFixture, whose Reopen closes the store and opens the same file; older clients
 * belong to the closed store, so a new one is taken. Tests on odd files use a TempFolder and
 * prepare the file with Make or WriteRows. An open store keeps its file to itself, so raw SQL runs
 * before the store opens or after it is disposed.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Platform.Tests.RealtimeDatabase;

public sealed class StoreFileTests
{
    [Fact]
    public async Task Writes_SurviveAReopen_RemovalsToo()
    {
        using var fixture = new StoreFixture(inFile: true);
        var db = fixture.Client();
        // The sibling keys surround the rows of "a" in text order: '-' sorts before '/', and '0'
        // after it, so "a-b" < "a/x" < "a0". Removing "a" must take "a/x" and the rows of "a/y"
        // but leave "a-b", "a0" and "ab".
        await db.RootReference.SetValueAsync(JsonNode.Parse("""{"a":{"x":1,"y":[1,2]},"a-b":2,"a0":3,"ab":{"c":true}}"""));
        await db.GetReference("a").RemoveValueAsync();
        // A leaf and a branch can't share a path, so the write to "leaf/below" has to drop the
        // stored 1 at "leaf". If that row stayed, the reopen would meet a value below a value.
        await db.GetReference("leaf").SetValueAsync(1);
        await db.GetReference("leaf/below").SetValueAsync("x");
        await db.GetReference("list").SetValueAsync(JsonNode.Parse("[1,2,3]"));
        // With index 1 gone, the list is served as an object with the keys 0 and 2, not as an
        // array with a hole.
        await db.GetReference("list/1").RemoveValueAsync();

        fixture.Reopen();

        var root = await fixture.Client().RootReference.GetValueAsync();
        Assert.Equal("""{"a-b":2,"a0":3,"ab":{"c":true},"leaf":{"below":"x"},"list":{"0":1,"2":3}}""", root.GetRawJsonValue());
    }

    /// <summary>
    /// The root has the empty path, so it is the one node whose row has no key in front of it. The
    /// test goes through both changes there: a tree replaced by a single value, then that value
    /// replaced by a tree when "a/b" is written below it.
    /// </summary>
    [Fact]
    public async Task RootValue_AndWritesBelowIt_SurviveAReopen()
    {
        using var fixture = new StoreFixture(inFile: true);
        await fixture.Client().RootReference.SetValueAsync(JsonNode.Parse("""{"a":{"b":1}}"""));
        await fixture.Client("second").RootReference.SetValueAsync("only");

        fixture.Reopen();
        var db = fixture.Client();
        Assert.Equal("\"only\"", (await db.RootReference.GetValueAsync()).GetRawJsonValue());
        await db.GetReference("a/b").SetValueAsync(2);

        fixture.Reopen();
        Assert.Equal("""{"a":{"b":2}}""", (await fixture.Client().RootReference.GetValueAsync()).GetRawJsonValue());
    }

    /// <summary>
    /// Compares the store with itself across a reopen, then with an in-memory store that receives
    /// the same writes. The fixed seed makes a failing run repeatable; adding or moving a draw
    /// changes every value that follows it.
    /// </summary>
    [Fact]
    public async Task RandomWrites_ReadBackTheSameAfterAReopen()
    {
        using var fixture = new StoreFixture(inFile: true);
        var db = fixture.Client();
        var random = new SeededRandomSource(11);
        string[] keys = ["a", "b", "0", "1", "a-b", "a0"];
        // Zero segments join to the empty string, so some of the writes and reads hit the root
        // itself.
        string RandomPath() => string.Join('/', Enumerable.Range(0, random.RangeInclusive(0, 3)).Select(_ => keys[random.Range(0, keys.Length)]));
        // Range excludes its upper bound. At depths 0 and 1 the draw is 0 to 5 and may give an
        // array or object; at depth 2 it is 0 to 2, which leaves null, a number or a string, so
        // the nesting ends there. The "x" suffix keeps the second key of an object different from
        // the first.
        JsonNode? RandomValue(int depth) => random.Range(0, depth > 1 ? 3 : 6) switch
        {
            0 => null,
            1 => random.Range(-5, 5),
            2 => keys[random.Range(0, keys.Length)],
            3 => new JsonArray(RandomValue(depth + 1), RandomValue(depth + 1)),
            _ => new JsonObject { [keys[random.Range(0, keys.Length)]] = RandomValue(depth + 1), [keys[random.Range(0, keys.Length)] + "x"] = RandomValue(depth + 1) },
        };

        async Task RandomWrite(params IRealtimeDatabase[] clients)
        {
            if (random.Range(0, 3) == 0)
            {
                // Paths and values are made into lists before the loop over the clients. Left
                // lazy, they would be drawn again for each client, and the two stores would get
                // different writes.
                var paths = Enumerable.Range(0, random.RangeInclusive(1, 4)).Select(_ => RandomPath()).Distinct().ToList();
                var values = paths.Select(_ => RandomValue(0)).ToList();
                // Overlapping random paths are refused as a whole, which the read-back checks as well.
                foreach (var client in clients)
                    await Record.ExceptionAsync(() => client.RootReference.UpdateChildrenAsync(paths.Select((p, i) => new KeyValuePair<string, JsonNode?>(p, values[i]?.DeepClone()))));
            }
            else
            {
                var path = RandomPath();
                var value = RandomValue(0);
                // Each client gets its own copy, because a JsonNode can have only one parent and
                // the same value is handed to more than one store.
                foreach (var client in clients) await client.GetReference(path).SetValueAsync(value?.DeepClone());
            }
        }

        for (var i = 0; i < 400; i++) await RandomWrite(db);
        var before = (await db.RootReference.GetValueAsync()).GetRawJsonValue();

        fixture.Reopen();

        // An empty tree reads as null, and null would equal null after the reopen. This makes sure
        // that the writes left something to compare.
        Assert.NotNull(before);
        Assert.Equal(before, (await fixture.Client().RootReference.GetValueAsync()).GetRawJsonValue());

        // Reopened, the store reads its branches as writes and reads reach them: it answers as a store that holds
        // everything in memory.
        fixture.Reopen();
        var reopened = fixture.Client("reopened");
        using var model = RealtimeDatabaseStore.OpenInMemory(new FakeTimeProvider(), new SeededRandomSource(1));
        var inMemory = model.CreateClient(new SerialWorkerDispatcher());
        // The model starts from the text read before the reopen, so both stores hold the same tree
        // when the second round begins.
        await inMemory.RootReference.SetRawJsonValueAsync(before);
        for (var i = 0; i < 300; i++)
        {
            await RandomWrite(reopened, inMemory);
            var read = RandomPath();
            Assert.Equal((await inMemory.GetReference(read).GetValueAsync()).GetRawJsonValue(), (await reopened.GetReference(read).GetValueAsync()).GetRawJsonValue());
            // True for i = 99, 199 and 299. The last reopen therefore follows the last write, and
            // the comparison of the whole trees after the loop reads from a freshly opened file.
            if (i % 100 == 99)
            {
                fixture.Reopen();
                reopened = fixture.Client("reopened");
            }
        }
        Assert.Equal((await inMemory.RootReference.GetValueAsync()).GetRawJsonValue(), (await reopened.RootReference.GetValueAsync()).GetRawJsonValue());
    }

    /// <summary>
    /// The first text is a kind that Make knows how to build, the second the part of the message
    /// that follows the file's name.
    /// </summary>
    public static TheoryData<string, string> UnusableFiles => new()
    {
        { "garbage", "is not a SQLite database" },
        { "text", "is not a SQLite database" },
        { "foreign", "is a database of another program" },
        { "newer", "was written by a newer version of the game (format 2; this one reads up to 1)" },
        { "damaged", "is damaged" },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void UnusableFile_StopsWithItsName_AndIsLeftUntouched(string kind, string problem)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "store.sqlite");
        Make(kind, path);
        // The hash covers the names and bytes of the files in the folder, so the check after the
        // failed open also notices a journal or other side file left beside the store.
        var before = Hash(folder.Path);

        var error = Assert.Throws<StoreFileException>(() => RealtimeDatabaseStore.Open(path, new FakeTimeProvider(), new SeededRandomSource(1)));

        Assert.Equal(path, error.FilePath);
        Assert.Contains($"'{path}' {problem}", error.Message, StringComparison.Ordinal);
        Assert.Equal(before, Hash(folder.Path));
    }

    // Rows that no store writes, as another program or a damaged disk could leave them: each row is "path=json".
    // The open reads the top level only, and stops at what is wrong there.
    public static TheoryData<string[], string> InconsistentTopRows => new()
    {
        { ["a=1", "a/b=2"], "holds a value below the value at 'a/b'." },
        { ["a=1", "a!x=2", "a/b=3"], "holds a value below the value at 'a/b'." },
        { ["/a=1"], "holds an invalid path '/a'." },
        { ["a.b/c=1"], "holds an invalid path 'a.b/c'." },
        { ["a={"], "holds an unreadable value at 'a'." },
        { ["=1", "a=2"], "holds a value at the root beside other values." },
    };

    /// <summary>
    /// The row "a!x" is there because '!' sorts before '/': in path order it stands between "a" and
    /// "a/b". A check that compares a row only with the one just before it would miss that "a/b"
    /// lies below a value.
    /// </summary>
    [Theory]
    [MemberData(nameof(InconsistentTopRows))]
    public void InconsistentTopRows_StopTheOpen_NamingTheRow(string[] rows, string problem)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "store.sqlite");
        WriteRows(path, rows);

        var error = Assert.Throws<StoreFileException>(() => RealtimeDatabaseStore.Open(path, new FakeTimeProvider(), new SeededRandomSource(1)));

        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    // Below the top, a bad row is met when its part is read: (rows, what reading "a" serves, the row's problem).
    public static TheoryData<string[], string, string> InconsistentRowsBelow => new()
    {
        { ["a/b//c=1", "a/b/d=2"], """{"b":{"d":2}}""", "holds an invalid path 'a/b//c'." },
        { ["a/b.c=1", "a/d=2"], """{"d":2}""", "holds an invalid path 'a/b.c'." },
        { ["a/b={\"x\":1}", "a/d=2"], """{"d":2}""", "holds an unreadable value at 'a/b'." },
        { ["a/b=007", "a/d=2"], """{"d":2}""", "holds an unreadable value at 'a/b'." },
        { ["a/b=1", "a/b/c=2", "a/d=3"], """{"b":1,"d":3}""", "holds a value below the value at 'a/b/c'." },
        { ["a/b/c=1", "a/b/c/d=2"], """{"b":{"c":1}}""", "holds a value below the value at 'a/b/c/d'." },
    };

    /// <summary>
    /// A bad row here costs only itself: its valid neighbours are still served, and the open
    /// succeeds. The cases include `{"x":1}` and `007`: the first is valid JSON but not a single
    /// value, the second isn't JSON, as a number can't start with extra zeros.
    /// </summary>
    [Theory]
    [MemberData(nameof(InconsistentRowsBelow))]
    public async Task InconsistentRowsBelowTheTop_AreLeftOutWithALogLineWhenRead_AndStayInTheFile(string[] rows, string served, string problem)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "store.sqlite");
        // The extra row sits in another top-level branch. Reading it first, with the log still
        // empty, shows that the rows below "a" haven't been met yet.
        WriteRows(path, [.. rows, "z/ok=1"]);
        using var _ = Qdm.Platform.Logging.EngineLog.Capture(out var log);

        using (var store = RealtimeDatabaseStore.Open(path, new FakeTimeProvider(), new SeededRandomSource(1)))
        {
            var db = store.CreateClient(new SerialWorkerDispatcher());
            Assert.Equal("1", (await db.GetReference("z/ok").GetValueAsync()).GetRawJsonValue());
            Assert.Empty(log.Entries);

            Assert.Equal(served, (await db.GetReference("a").GetValueAsync()).GetRawJsonValue());
            // The repeated read must serve the same value without a second warning; the check for
            // a single log entry below depends on this.
            Assert.Equal(served, (await db.GetReference("a").GetValueAsync()).GetRawJsonValue());
        }

        var entry = Assert.Single(log.Entries);
        Assert.Equal(Qdm.Platform.Logging.LogLevel.Warning, entry.Level);
        Assert.Equal($"The store file '{path}' {problem} The row is left out.", entry.Message);
        // Counted once the store is closed: the given rows plus "z/ok". Leaving a row out of a
        // read must not delete it from the file.
        Assert.Equal(rows.Length + 1, Rows(path));
    }

    /// <summary>
    /// The unreadable row planted below "Users/u3" works as a probe: its warning appears in the log
    /// at the moment when something reads u3, and an empty log means that u3 is still unread.
    /// </summary>
    [Fact]
    public async Task AReopenedStore_ReadsOnlyWhatIsReached_AndOlderViewsKeepWhatTheySaw()
    {
        using var fixture = new StoreFixture(inFile: true);
        var seed = fixture.Client("seed");
        await seed.RootReference.SetValueAsync(JsonNode.Parse("""{"Users":{"u1":{"Cash":1},"u2":{"Cash":2},"u3":{"Cash":3}},"Inbox":{"u1":{"m":1}}}"""));
        fixture.Reopen();
        var path = fixture.FilePath!;
        // A row of u3 that only a read of u3 meets.
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            // The store must let go of the file before another connection can write to it. The
            // Reopen that follows disposes the same store a second time, so a repeated Dispose has
            // to be harmless.
            fixture.Store.Dispose();
            connection.Open();
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO nodes (path, value) VALUES ('Users/u3/Bad', '{')";
            insert.ExecuteNonQuery();
        }
        fixture.Reopen();
        using var _ = Qdm.Platform.Logging.EngineLog.Capture(out var log);

        var me = fixture.Client("me");
        var seen = new List<string?>();
        using var listener = me.GetReference("Users/u1").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        var away = fixture.Client("away");
        Assert.Equal("""{"Cash":2}""", (await away.GetReference("Users/u2").GetValueAsync()).GetRawJsonValue());
        // From here on this client's view must stay at the tree it had, though it has read only u2
        // so far. The other client's writes must not show in what it reads later.
        away.GoOffline();

        // Writes into the player table, then over it whole, while the offline client still holds the table as it was.
        await me.GetReference("Users/u1/Cash").SetValueAsync(10);
        await me.GetReference("Users/u4").SetValueAsync(JsonNode.Parse("""{"Cash":4}"""));
        await me.GetReference("Users/u2").RemoveValueAsync();
        // Changing u1, adding u4 and removing u2 touch the same table as u3, yet none of them may
        // load it.
        Assert.Empty(log.Entries);
        // Replacing the whole table would lose the rows that the offline view hasn't read. The
        // warning expected next shows that u3 is read as part of this write, before the offline
        // client asks for it.
        await me.GetReference("Users").SetValueAsync(JsonNode.Parse("""{"u1":{"Cash":11}}"""));
        await fixture.Idle();

        Assert.Single(log.Entries, e => e.Message.Contains("holds an unreadable value at 'Users/u3/Bad'.", StringComparison.Ordinal));
        Assert.Equal(["""{"Cash":1}""", """{"Cash":10}""", """{"Cash":11}"""], seen);
        // The older view still has u1 at 1, u2 present and no u4. Its u3 comes without the
        // unreadable child, which was left out when the row was read.
        Assert.Equal("""{"u1":{"Cash":1},"u2":{"Cash":2},"u3":{"Cash":3}}""", (await away.GetReference("Users").GetValueAsync()).GetRawJsonValue());
        Assert.Equal("""{"Cash":3}""", (await away.GetReference("Users/u3").GetValueAsync()).GetRawJsonValue());
        Assert.Equal("""{"Inbox":{"u1":{"m":1}},"Users":{"u1":{"Cash":11}}}""", await fixture.Tree(me));

        fixture.Reopen();
        Assert.Equal("""{"Inbox":{"u1":{"m":1}},"Users":{"u1":{"Cash":11}}}""", await fixture.Tree(fixture.Client("me")));
    }

    /// <summary>
    /// A branch exists only as long as something is below it. After u1 goes, u2 still holds "Users"
    /// up; after the last child goes, the branch must vanish from reads and from the reopened file.
    /// </summary>
    [Fact]
    public async Task RemovingEveryChildOfAStoredBranch_RemovesTheBranch_WithoutReadingTheRest()
    {
        using var fixture = new StoreFixture(inFile: true);
        await fixture.Client("seed").RootReference.SetValueAsync(JsonNode.Parse("""{"Users":{"u1":1,"u2":{"a":2}},"x":1}"""));
        fixture.Reopen();
        var db = fixture.Client("me");

        await db.GetReference("Users/u1").RemoveValueAsync();
        Assert.True((await db.GetReference("Users").GetValueAsync()).Exists);
        // One update removes the last child that came from the file and adds a new one, so the
        // branch must not be dropped halfway through.
        await db.RootReference.UpdateChildrenAsync([new("Users/u2", null), new("Users/u3", 3)]);
        await db.GetReference("Users/u3").RemoveValueAsync();

        Assert.False((await db.GetReference("Users").GetValueAsync()).Exists);
        Assert.Equal("""{"x":1}""", await fixture.Tree(db));
        fixture.Reopen();
        Assert.Equal("""{"x":1}""", await fixture.Tree(fixture.Client("me")));
    }

    /// <summary>
    /// Writes the rows directly, so the test fixes the stored form itself and not just what this
    /// store would write.
    /// </summary>
    [Fact]
    public async Task RowsInEveryStoredForm_LoadAsTheyWereWritten()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "store.sqlite");
        // Values the store keeps as written ("-0", "1e3", 20 digits), one it serves in its written form ("\u0041"),
        // keys that sort apart in the file and in the tree, and many records sharing keys and values.
        string[] special = ["n/0=-0", "n/1=1e3", "n/2=12345678901234567890", "n/3=\"\\u0041\"", "n/10=\"é\"", "n/9=false", "n!=true", "n/x/y=0"];
        var records = Enumerable.Range(0, 50).SelectMany(i => new[] { $"Users/u{i}/SoftCash={i % 3}", $"Users/u{i}/Name=\"p\"", $"Users/u{i}/Slots/0/On=true" });
        WriteRows(path, [.. special, .. records]);

        using var store = RealtimeDatabaseStore.Open(path, new FakeTimeProvider(), new SeededRandomSource(1));
        var db = store.CreateClient(new SerialWorkerDispatcher());

        // In the file "n/10" sorts before "n/2" as text, while the tree orders index keys by
        // number and puts 10 after 9, with "x" last.
        Assert.Equal("""{"0":-0,"1":1e3,"2":12345678901234567890,"3":"A","9":false,"10":"é","x":{"y":0}}""", (await db.GetReference("n").GetValueAsync()).GetRawJsonValue());
        Assert.Equal("true", (await db.GetReference("n!").GetValueAsync()).GetRawJsonValue());
        var users = await db.GetReference("Users").GetValueAsync();
        Assert.Equal(50, users.ChildrenCount);
        // 47 % 3 = 2 gives this SoftCash, and 46 % 3 = 1 the one read at the end. Several users
        // have equal values, so the write to u47 must not reach u46 through anything they share.
        Assert.Equal("""{"Name":"p","Slots":[{"On":true}],"SoftCash":2}""", users.Child("u47").GetRawJsonValue());
        await db.GetReference("Users/u47/SoftCash").SetValueAsync(7);
        Assert.Equal("1", (await db.GetReference("Users/u46/SoftCash").GetValueAsync()).GetRawJsonValue());
    }

    /// <summary>
    /// Asks the table itself, past the store and its checks. Without pooling, disposing the
    /// connection really closes the file; a pooled one would stay open and get in the way of a
    /// later open or of deleting the folder.
    /// </summary>
    private static long Rows(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT count(*) FROM nodes";
        return (long)count.ExecuteScalar()!;
    }

    /// <summary>
    /// Puts "path=json" rows into a new store file without the store's checks. Opening and
    /// disposing a store first creates the table and releases the file. Rows go in as given, so the
    /// caller can plant ones that contradict each other.
    /// </summary>
    private static void WriteRows(string path, string[] rows)
    {
        RealtimeDatabaseStore.Open(path, new FakeTimeProvider(), new SeededRandomSource(1)).Dispose();
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO nodes (path, value) VALUES ($p, $v)";
        var rowPath = insert.Parameters.Add(new SqliteParameter { ParameterName = "$p" });
        var rowValue = insert.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
        foreach (var row in rows)
        {
            // The first '=' splits the row: "=1" gives the empty path, which is the root, and a
            // value may contain further '=' signs. A row without one would make the slice throw.
            var split = row.IndexOf('=', StringComparison.Ordinal);
            rowPath.Value = row[..split];
            rowValue.Value = row[(split + 1)..];
            insert.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The fixture holds its store open for the whole test. The second open comes from the same
    /// process and is still refused, with the message about another process.
    /// </summary>
    [Fact]
    public void FileInUse_ByAnotherStore_StopsWithItsName()
    {
        using var fixture = new StoreFixture(inFile: true);

        var error = Assert.Throws<StoreFileException>(() => RealtimeDatabaseStore.Open(fixture.FilePath!, new FakeTimeProvider(), new SeededRandomSource(1)));

        Assert.Contains("is in use by another process", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A file of zero bytes counts as a store not yet begun, unlike a file of text, which is
    /// refused. The first store is closed by its using block before the second opens, as the file
    /// admits one store at a time.
    /// </summary>
    [Fact]
    public async Task EmptyFile_BecomesANewStore()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "nested", "store.sqlite");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, []);

        using (var store = RealtimeDatabaseStore.Open(path, new FakeTimeProvider(), new SeededRandomSource(1)))
            await store.CreateClient(new SerialWorkerDispatcher()).GetReference("a").SetValueAsync(1);

        using var reopened = RealtimeDatabaseStore.Open(path, new FakeTimeProvider(), new SeededRandomSource(1));
        Assert.Equal("1", (await reopened.CreateClient(new SerialWorkerDispatcher()).GetReference("a").GetValueAsync()).GetRawJsonValue());
    }

    /// <summary>
    /// Only an absolute data home is used, with "qdm" added to it. Null, empty and relative values
    /// fall back to ".local/share/qdm" under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/data", "/home/p", "/data/qdm")]
    [InlineData("", "/home/p", "/home/p/.local/share/qdm")]
    [InlineData(null, "/home/p", "/home/p/.local/share/qdm")]
    [InlineData("relative/dir", "/home/p", "/home/p/.local/share/qdm")]
    public void DefaultFolder_IsTheGamesFolderInTheDataHome(string? dataHome, string home, string expected)
    {
        Assert.Equal(expected, DataDirectory.Resolve(dataHome, home));
        // The folder depends on the environment of the machine that runs the test, so only the
        // file name is compared.
        Assert.Equal("realtime-database.sqlite", Path.GetFileName(RealtimeDatabaseStore.DefaultFilePath()));
    }

    /// <summary>
    /// Builds one unusable file for each kind in UnusableFiles. An unknown kind creates nothing, so
    /// the open would start a new store and the test would fail for want of an exception.
    /// </summary>
    private static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(path, RandomNumberGenerator.GetBytes(8192));
                break;
            case "text":
                File.WriteAllText(path, "SoftCash=5\n");
                break;
            case "foreign":
                Sql(path, "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('mine');");
                break;
            case "newer":
                // The version is the reason for the refusal: 2 is one above the highest format
                // that the expected message names.
                Sql(path, $"CREATE TABLE nodes (path TEXT PRIMARY KEY, value TEXT); PRAGMA application_id = {0x51444D52}; PRAGMA user_version = 2;");
                break;
            case "damaged":
                {
                    // A store of ours whose table pages were overwritten.
                    using (var store = RealtimeDatabaseStore.Open(path, new FakeTimeProvider(), new SeededRandomSource(1)))
                    {
                        var db = store.CreateClient(new SerialWorkerDispatcher());
                        // 2000 values of 100 characters come to about 200 KB, enough to spread the
                        // table over many pages for the loop below to hit.
                        db.RootReference.UpdateChildrenAsync(Enumerable.Range(0, 2000).Select(i => new KeyValuePair<string, JsonNode?>("k" + i, new string('x', 100)))).Wait();
                    }
                    // Out of write-ahead mode, the main file holds the committed pages on its own,
                    // so the bytes changed below aren't hidden by newer copies in a side file.
                    Sql(path, "PRAGMA journal_mode = DELETE;");
                    var bytes = File.ReadAllBytes(path);
                    // Starts at byte 8192 and goes on in steps of 4096, SQLite's default page
                    // size. The first two pages stay intact, so the file still opens as a store of
                    // the game. In each later page the first 8 bytes remain and the next 200 are
                    // overwritten.
                    for (var i = 4096 * 2; i < bytes.Length; i += 4096) bytes.AsSpan(i + 8, 200).Fill(0xAB);
                    File.WriteAllBytes(path, bytes);
                    break;
                }
        }
    }

    [Fact]
    public async Task ManyPathUpdate_AndATransactionsSteps_SurviveAReopen()
    {
        using var fixture = new StoreFixture(inFile: true);
        var db = fixture.Client();
        await db.GetReference("inbox").SetValueAsync(JsonNode.Parse("""{"m000":{"done":false},"leaf":1,"gone":{"x":1}}"""));
        // More leaves than one statement takes: new ones, replaced ones, one below a value, a removal.
        var update = new List<KeyValuePair<string, JsonNode?>>();
        for (var i = 0; i < 150; i++) update.Add(new($"m{i:D3}/done", i % 2 == 0));
        update.Add(new("leaf/below", "x"));
        update.Add(new("gone", null));
        await db.GetReference("inbox").UpdateChildrenAsync(update);
        // Steps that see each other's effects: a node, a value inside it, the node replaced, a value below that.
        fixture.Store.Transact(t =>
        {
            // After the four writes to "steps/a" only f is left, and its 4 has given way to a
            // branch: {"f":{"g":5}}. "h" is written and removed in the same transaction, so
            // neither it nor the earlier b and c may reach the file.
            t.Write("steps/a", JsonNode.Parse("""{"b":1,"c":{"d":2}}"""));
            t.Write("steps/a/c/e", 3);
            t.Write("steps/a", JsonNode.Parse("""{"f":4}"""));
            t.Write("steps/a/f/g", 5);
            t.Write("steps/h", 6);
            t.Write("steps/h", null);
            return 0;
        });
        var before = await fixture.Tree(db);

        fixture.Reopen();

        Assert.Equal(before, await fixture.Tree(fixture.Client()));
        // Equal trees before and after the reopen could both be wrong, so these checks fix what
        // the tree had to be.
        Assert.Contains("\"steps\":{\"a\":{\"f\":{\"g\":5}}}", before, StringComparison.Ordinal);
        Assert.Contains("\"leaf\":{\"below\":\"x\"}", before, StringComparison.Ordinal);
    }

    /// <summary>
    /// Drives one client by hand, a turn per Step, to see how its first report is divided. Each
    /// step records how many children have been reported so far.
    /// </summary>
    [Fact]
    public async Task ListenerStart_OnALongNodeInTheFile_GoesASliceATurn_InTheOrderOfOneReport()
    {
        const int Messages = 600;
        using var fixture = new StoreFixture(inFile: true);
        var messages = new JsonObject();
        // Four digits with leading zeros make the key order match the number order, so the
        // expected list can be built by counting.
        for (var i = 0; i < Messages; i++) messages[$"m{i:D4}"] = new JsonObject { ["MessageType"] = "CombatEvent", ["Proceeded"] = true, ["ActorId"] = "u1" };
        await fixture.Client().GetReference("SharedMessages/u0").SetValueAsync(messages);
        fixture.Reopen();
        var sender = fixture.Client("sender");

        var dispatcher = new SteppedDispatcher();
        var db = fixture.Store.CreateClient(dispatcher, "stepped");
        var reported = new List<string>();
        db.GetReference("SharedMessages/u0").AddChildAddedListener(s => reported.Add(s.Key!));
        // Posted after the listener's start: it completes after the whole first report.
        var own = db.GetReference("Users/u0/cash").SetValueAsync(1);
        var counts = new List<int>();
        var reportedWhenWritten = -1;
        while (dispatcher.Step())
        {
            counts.Add(reported.Count);
            if (own.IsCompleted && reportedWhenWritten < 0) reportedWhenWritten = reported.Count;
            // Another client's write into the node while its rows are still being read: the write reads the rest.
            if (counts.Count == 2)
            {
                // Nothing has been reported after two turns, so the write falls before the first
                // report. The sender runs on its own dispatcher, and awaiting it doesn't move the
                // stepped client on.
                Assert.Empty(reported);
                await sender.GetReference("SharedMessages/u0/m9999").SetValueAsync(new JsonObject { ["MessageType"] = "CombatEvent" });
            }
        }

        Assert.Equal([.. Enumerable.Range(0, Messages).Select(i => $"m{i:D4}"), "m9999"], reported);
        // The client's own write completes with exactly 600 reports made: after the whole first
        // report, but before the one for m9999, which the other client added meanwhile.
        Assert.Equal(Messages, reportedWhenWritten);
        // The difference between neighbouring counts is what one turn reported, and it may not
        // exceed the limit. The check after it makes sure that the work really took more turns
        // than a full slice each would need.
        Assert.All(counts.Zip(counts.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 0, LocalDatabaseClient.ReportsPerTurn));
        Assert.True(counts.Count > Messages / LocalDatabaseClient.ReportsPerTurn);
    }

    /// <summary>
    /// Runs one or several statements on the file and creates it if it is missing, which the
    /// "foreign" and "newer" kinds rely on.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Sorting the names makes the result independent of the order in which the folder lists its
    /// files, so two hashes differ only if a name or a content does.
    /// </summary>
    private static string Hash(string folder) => string.Join(",", Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order()
        .Select(f => Path.GetFileName(f) + ":" + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))));

    /// <summary>
    /// Declare it before any store or connection in the test: using variables are disposed in
    /// reverse order, so the files are closed before the folder is deleted.
    /// </summary>
    private sealed class TempFolder : IDisposable
    {
        public TempFolder()
        {
            // The property named Path hides the System.IO class inside this type, hence the full
            // names. The fresh GUID keeps tests that run at the same time apart.
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "qdm-file-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
        }

        public string Path { get; }

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
