using System.Globalization;
using System.Text.Json;
using Npgsql;
using NpgsqlTypes;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Server.Storage.Postgres;

/// <summary>
/// The tree in PostgreSQL: one row per leaf, keyed by its path, and a log of every committed write numbered from
/// a sequence. There is no lock of the whole log: a write transaction locks the records it reads and writes (in
/// one order), and takes its numbers only once it has the locks, so two writes that touch a record are numbered
/// in their commit order, and writes of other records commit side by side. Numbers of writes that touch nothing
/// in common may commit out of order, and an aborted write leaves a gap; the follower
/// (<see cref="PostgresDatabase"/>) allows for both.
/// </summary>
internal sealed class PostgresTree : IDisposable
{
    /// <summary>Log rows kept behind the newest; a node further behind reads its subtrees again.</summary>
    public const long LogKept = 100_000;

    private const long PruneEvery = 1_000;

    private readonly NpgsqlDataSource dataSource;

    // FNV-1a's state after the schema's part of every lock key.
    private readonly ulong schemaHash;
    private readonly long rootKey;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> levelKeys = new(StringComparer.Ordinal);

    private PostgresTree(NpgsqlDataSource dataSource, string schema)
    {
        this.dataSource = dataSource;
        schemaHash = Fnv(FnvStart, schema + "\n");
        rootKey = LockKey("");
        Channel = "qdm_log_" + schema;
    }

    /// <summary>This node's name in its notifications, so it can pass over its own.</summary>
    public string NodeId { get; } = Guid.NewGuid().ToString("N");

    /// <summary>The notification channel of this schema's log.</summary>
    public string Channel { get; }

    public static PostgresTree Open(string connectionString)
    {
        // The planner's guesses for a subtree's range grow with the table, and past a size they make PostgreSQL
        // compile each write's statements (tens of milliseconds), though each touches a few rows by the index.
        // The prepared statements keep one plan: their parameters are arrays and bounds whose every value goes
        // by the primary key, and PostgreSQL would otherwise plan the write's statement anew on every call.
        const string Settings = "-c jit=off -c plan_cache_mode=force_generic_plan";
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        builder.Options = string.IsNullOrWhiteSpace(builder.Options) ? Settings : builder.Options + " " + Settings;
        // A write sends the same few statements every time: planned once per connection, not on every write.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 32;
        var dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        try
        {
            using var connection = dataSource.OpenConnection();
            using var transaction = connection.BeginTransaction();
            // Two nodes starting together must not both create the tables.
            Execute(connection, transaction, "SELECT pg_advisory_xact_lock(hashtext(current_schema()))");
            // A log made before the sequence numbered its rows itself: the sequence goes on after its newest.
            Execute(connection, transaction, """
                CREATE TABLE IF NOT EXISTS qdm_nodes (path text COLLATE "C" PRIMARY KEY, value text NOT NULL);
                CREATE TABLE IF NOT EXISTS qdm_log (seq bigint PRIMARY KEY, writes text NOT NULL);
                CREATE SEQUENCE IF NOT EXISTS qdm_log_seq;
                SELECT setval('qdm_log_seq', newest) FROM (SELECT max(seq) AS newest FROM qdm_log) n
                WHERE newest > (SELECT CASE WHEN is_called THEN last_value ELSE 0 END FROM qdm_log_seq);
                CREATE OR REPLACE FUNCTION qdm_lock(keys bigint[], exclusive boolean[], wait boolean[]) RETURNS void
                LANGUAGE plpgsql AS $$
                BEGIN
                  FOR i IN 1 .. coalesce(array_length(keys, 1), 0) LOOP
                    IF wait[i] AND exclusive[i] THEN PERFORM pg_advisory_xact_lock(keys[i]);
                    ELSIF wait[i] THEN PERFORM pg_advisory_xact_lock_shared(keys[i]);
                    ELSIF NOT (CASE WHEN exclusive[i] THEN pg_try_advisory_xact_lock(keys[i]) ELSE pg_try_advisory_xact_lock_shared(keys[i]) END) THEN
                      RAISE EXCEPTION 'a record is busy' USING ERRCODE = 'lock_not_available';
                    END IF;
                  END LOOP;
                END $$;
                """);
            string schema;
            using (var command = new NpgsqlCommand("SELECT current_schema()", connection, transaction))
                schema = (string)command.ExecuteScalar()!;
            transaction.Commit();
            return new PostgresTree(dataSource, schema);
        }
        catch
        {
            dataSource.Dispose();
            throw;
        }
    }

    public async ValueTask<NpgsqlConnection> OpenConnectionAsync(CancellationToken cancellation = default) =>
        await dataSource.OpenConnectionAsync(cancellation).ConfigureAwait(false);

    public NpgsqlConnection OpenConnection() => dataSource.OpenConnection();

    /// <summary>The subtree at a path as the transaction (or a fresh statement) sees it.</summary>
    public static async Task<TreeNode?> ReadAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, DatabasePath path)
    {
        await using var command = SubtreeQuery(connection, transaction, path);
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        TreeNode? node = null;
        while (await reader.ReadAsync().ConfigureAwait(false)) node = Add(node, path, reader.GetString(0), reader.GetString(1));
        return node;
    }

    public static TreeNode? Read(NpgsqlConnection connection, NpgsqlTransaction? transaction, DatabasePath path)
    {
        using var command = SubtreeQuery(connection, transaction, path);
        using var reader = command.ExecuteReader();
        TreeNode? node = null;
        while (reader.Read()) node = Add(node, path, reader.GetString(0), reader.GetString(1));
        return node;
    }

    /// <summary>
    /// Begins a transaction, locks the records of <paramref name="paths"/> and reads their subtrees, all in one
    /// round trip: the reads see every write committed before the locks were had. <paramref name="held"/> gets
    /// the locks taken. <see cref="Append"/> with <c>inOpenTransaction</c> commits it; <see cref="Rollback"/>
    /// ends it otherwise.
    /// </summary>
    public TreeNode?[] BeginAndRead(NpgsqlConnection connection, IReadOnlyList<DatabasePath> paths, Dictionary<long, bool> held)
    {
        using var batch = new NpgsqlBatch(connection);
        batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN ISOLATION LEVEL READ COMMITTED"));
        if (LockCommand(paths, held) is { } locks) batch.BatchCommands.Add(locks);
        foreach (var path in paths)
        {
            var (sql, parameters) = SubtreeSql(path);
            batch.BatchCommands.Add(Command(sql, parameters));
        }
        var nodes = new TreeNode?[paths.Count];
        using var reader = batch.ExecuteReader();
        // Each read answers with its rows (path, value), in the order sent; the locks answer with nothing of use.
        var next = 0;
        do
        {
            if (!IsSubtree(reader)) continue;
            while (reader.Read()) nodes[next] = Add(nodes[next], paths[next], reader.GetString(0), reader.GetString(1));
            next++;
        }
        while (reader.NextResult());
        return nodes;
    }

    /// <summary>In the open transaction: locks the path's record unless it is held, and reads its subtree, in one round trip.</summary>
    public TreeNode? ReadLocked(NpgsqlConnection connection, DatabasePath path, Dictionary<long, bool> held)
    {
        using var batch = new NpgsqlBatch(connection);
        if (LockCommand([path], held) is { } locks) batch.BatchCommands.Add(locks);
        var (sql, parameters) = SubtreeSql(path);
        batch.BatchCommands.Add(Command(sql, parameters));
        using var reader = batch.ExecuteReader();
        TreeNode? node = null;
        do
        {
            if (!IsSubtree(reader)) continue;
            while (reader.Read()) node = Add(node, path, reader.GetString(0), reader.GetString(1));
        }
        while (reader.NextResult());
        return node;
    }

    /// <summary>Ends the transaction <see cref="BeginAndRead"/> opened, writing nothing.</summary>
    public static void Rollback(NpgsqlConnection connection)
    {
        using var command = new NpgsqlCommand("ROLLBACK", connection);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Where a follower starts, in the transaction's snapshot: every number up to <c>Below</c> is taken as
    /// applied (the log keeps no row below it that a follower could still need), and <c>Visible</c> are the
    /// numbers above it whose rows the snapshot sees. A number above <c>Below</c> that it does not see is a
    /// write still running, or one that never commits.
    /// </summary>
    public static async Task<(long Below, long[] Visible)> BaselineAsync(NpgsqlConnection connection, NpgsqlTransaction transaction)
    {
        long newest;
        // The number first: every row above it minus the kept ones is still in the log when the snapshot reads it.
        await using (var command = new NpgsqlCommand(LastNumberSql, connection, transaction))
            newest = (long)(await command.ExecuteScalarAsync().ConfigureAwait(false))!;
        var below = Math.Max(0, newest - LogKept);
        return (below, await VisibleAsync(connection, transaction, below).ConfigureAwait(false));
    }

    /// <summary>The numbers above <paramref name="after"/> whose rows the transaction sees, ascending.</summary>
    public static async Task<long[]> VisibleAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, long after)
    {
        var visible = new List<long>();
        await using var command = new NpgsqlCommand("SELECT seq FROM qdm_log WHERE seq > @after ORDER BY seq", connection, transaction);
        command.Parameters.AddWithValue("after", after);
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false)) visible.Add(reader.GetInt64(0));
        return [.. visible];
    }

    /// <summary>
    /// Log rows above <paramref name="after"/> but those in <paramref name="skip"/>, in number order, up to
    /// <paramref name="limit"/>; with the statement's snapshot's oldest running transaction id (<c>Xmin</c>) and
    /// the newest number given out (<c>Newest</c>), both from the one statement that read the rows.
    /// </summary>
    public static async Task<(long Xmin, long Newest, List<(long Sequence, PathWrite[] Batch)> Rows)> LogAsync(
        NpgsqlConnection connection, long after, long[] skip, int limit)
    {
        await using var command = new NpgsqlCommand($"""
            SELECT x.xmin, x.newest, l.seq, l.writes
            FROM (SELECT pg_snapshot_xmin(pg_current_snapshot())::text::bigint AS xmin, ({LastNumberSql}) AS newest) x
            LEFT JOIN LATERAL (SELECT seq, writes FROM qdm_log WHERE seq > @after AND seq <> ALL(@skip) ORDER BY seq LIMIT @limit) l ON true
            ORDER BY l.seq
            """, connection);
        command.Parameters.AddWithValue("after", after);
        command.Parameters.AddWithValue("skip", skip);
        command.Parameters.AddWithValue("limit", limit);
        var rows = new List<(long, PathWrite[])>();
        long xmin = 0, newest = 0;
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                xmin = reader.GetInt64(0);
                newest = reader.GetInt64(1);
                if (!reader.IsDBNull(2)) rows.Add((reader.GetInt64(2), DecodeWrites(reader.GetString(3))));
            }
        }
        return (xmin, newest, rows);
    }

    /// <summary>
    /// The newest number given out, then (a statement later) a transaction id of the caller's own: once a
    /// snapshot's oldest running transaction is not older than that id, every transaction that could hold a
    /// number up to the newest has ended, committed or not.
    /// </summary>
    public static async Task<(long Newest, long Xid)> HorizonAsync(NpgsqlConnection connection)
    {
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        long newest;
        await using (var command = new NpgsqlCommand(LastNumberSql, connection, transaction))
            newest = (long)(await command.ExecuteScalarAsync().ConfigureAwait(false))!;
        long xid;
        await using (var command = new NpgsqlCommand("SELECT pg_current_xact_id()::text::bigint", connection, transaction))
            xid = (long)(await command.ExecuteScalarAsync().ConfigureAwait(false))!;
        await transaction.RollbackAsync().ConfigureAwait(false);
        return (newest, xid);
    }

    /// <summary>
    /// A hint to the other nodes that the log grew, from a statement of its own after the commit. A notifying
    /// transaction gets an id and commits a record of its own; it does not wait for that to reach the disk (the
    /// next write's commit takes it along), so one write at a time does not pay two flushes. A hint lost in a
    /// crash is what the followers' poll is for.
    /// </summary>
    public async Task NotifyAsync(NpgsqlConnection connection)
    {
        await using var command = new NpgsqlCommand("SELECT set_config('synchronous_commit', 'off', true), pg_notify(@channel, @node)", connection);
        command.Parameters.AddWithValue("channel", Channel);
        command.Parameters.AddWithValue("node", NodeId);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Applies batches as one round trip (the locks, then one statement) and logs each under a number of the
    /// sequence, in order: in the transaction <see cref="BeginAndRead"/> opened (<paramref name="inOpenTransaction"/>, whose
    /// <paramref name="held"/> locks are not taken again), which it commits, or in one of its own. Once its
    /// locks are had it also reads the numbers above <paramref name="applied"/>'s that have rows: every write
    /// that touched these records before them is among them, so the follower knows what must go before these.
    /// </summary>
    public async Task<Appended> AppendAsync(NpgsqlConnection connection, IReadOnlyList<PathWrite[]> batches, bool inOpenTransaction,
        Dictionary<long, bool> held, (long Below, long[] Above) applied)
    {
        await using var batch = AppendBatch(connection, inOpenTransaction, Net(batches.SelectMany(b => b)), batches, held, applied);
        await using var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false);
        Appended? appended = null;
        do
        {
            if (IsAppended(reader) && await reader.ReadAsync().ConfigureAwait(false)) appended = ReadAppended(reader, batches.Count);
        }
        while (await reader.NextResultAsync().ConfigureAwait(false));
        return appended ?? throw new DatabaseException("PostgreSQL did not number the logged writes.");
    }

    /// <summary>
    /// <see cref="AppendAsync"/> on the calling thread, for the steps that run there: a caller that blocks on the
    /// asynchronous one holds a pool thread that its own completion may need.
    /// </summary>
    public Appended Append(NpgsqlConnection connection, IReadOnlyList<PathWrite[]> batches, bool inOpenTransaction,
        Dictionary<long, bool> held, (long Below, long[] Above) applied)
    {
        using var batch = AppendBatch(connection, inOpenTransaction, Net(batches.SelectMany(b => b)), batches, held, applied);
        using var reader = batch.ExecuteReader();
        Appended? appended = null;
        do
        {
            if (IsAppended(reader) && reader.Read()) appended = ReadAppended(reader, batches.Count);
        }
        while (reader.NextResult());
        return appended ?? throw new DatabaseException("PostgreSQL did not number the logged writes.");
    }

    /// <summary>
    /// A commit: its batches' numbers, ascending, and the numbers of the log rows it saw above the follower's
    /// once its locks were had, ascending (all of them unless <c>BeforeWhole</c> is false: there were more than
    /// a page), with the oldest transaction id running when it read them.
    /// </summary>
    public sealed record Appended(long[] Numbers, long[] Before, bool BeforeWhole, long Xmin);

    private static bool IsSubtree(NpgsqlDataReader reader) => reader.FieldCount == 2 && reader.GetName(0) == "path";

    private static bool IsAppended(NpgsqlDataReader reader) => reader.FieldCount == 3 && reader.GetName(0) == XminColumn;

    // The write statement's one row: the oldest running transaction id, the numbers before, the numbers taken.
    private static Appended ReadAppended(NpgsqlDataReader reader, int count)
    {
        var before = reader.GetFieldValue<long[]>(1);
        var numbers = reader.GetFieldValue<long[]>(2);
        if (numbers.Length != count) throw new DatabaseException("PostgreSQL did not number the logged writes.");
        Array.Sort(numbers);
        return new Appended(numbers, before, before.Length < LogPage, reader.GetInt64(0));
    }

    /// <summary>
    /// The statement that drops the log rows older than the kept ones, once every <see cref="PruneEvery"/>
    /// writes (else null): after a commit of <paramref name="count"/> batches up to <paramref name="sequence"/>,
    /// on its own, as nothing waits on it.
    /// </summary>
    public static NpgsqlCommand? PruneCommand(NpgsqlConnection connection, long sequence, int count)
    {
        if (sequence / PruneEvery == (sequence - count) / PruneEvery) return null;
        var prune = new NpgsqlCommand("DELETE FROM qdm_log WHERE seq <= @below", connection);
        prune.Parameters.AddWithValue("below", sequence - LogKept);
        return prune;
    }

    /// <summary>
    /// Writes with the same effect on the tree as <paramref name="writes"/> one after another, none of them at or
    /// below another: a write inside an earlier one is folded into it, and one above earlier ones replaces them.
    /// <c>ClearsAbove</c> says a value stored above the path goes, as it does once any of the writes folded
    /// into it set a value (a write below a value replaces that value), even when the net write removes.
    /// </summary>
    public static List<(PathWrite Write, bool ClearsAbove)> Net(IEnumerable<PathWrite> writes)
    {
        // By path, and how many of them lie below each path above them: a group of many players' writes is
        // folded by looking up a write's own ancestors, not by comparing it with every write before it.
        var net = new Dictionary<string, (PathWrite Write, bool ClearsAbove)>(StringComparer.Ordinal);
        var below = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var write in writes)
        {
            var prefixes = Prefixes(write.Path);
            var outer = Array.FindIndex(prefixes, net.ContainsKey);
            if (outer >= 0)
            {
                var (earlier, clears) = net[prefixes[outer]];
                net[prefixes[outer]] = (earlier with { Node = TreeNode.Set(earlier.Node, write.Path.RelativeTo(earlier.Path), write.Node) },
                    clears || write.Node != null);
                continue;
            }
            var clearsAbove = write.Node != null;
            if (below.ContainsKey(write.Path.Text))
            {
                foreach (var inner in net.Values.Where(e => write.Path.Contains(e.Write.Path)).ToList())
                {
                    clearsAbove |= inner.ClearsAbove;
                    net.Remove(inner.Write.Path.Text);
                    foreach (var prefix in Prefixes(inner.Write.Path)[..^1])
                        if (--below[prefix] == 0) below.Remove(prefix);
                }
            }
            net.Add(write.Path.Text, (write, clearsAbove));
            foreach (var prefix in prefixes[..^1]) below[prefix] = below.GetValueOrDefault(prefix) + 1;
        }
        return [.. net.Values];
    }

    /// <summary>The root, each ancestor and the path itself, outermost first.</summary>
    public static string[] Prefixes(DatabasePath path)
    {
        var prefixes = new string[path.Segments.Length + 1];
        prefixes[0] = "";
        for (var i = 1; i <= path.Segments.Length; i++) prefixes[i] = i == 1 ? path.Segments[0] : prefixes[i - 1] + "/" + path.Segments[i - 1];
        return prefixes;
    }

    private NpgsqlBatch AppendBatch(NpgsqlConnection connection, bool inOpenTransaction,
        List<(PathWrite Write, bool ClearsAbove)> net, IReadOnlyList<PathWrite[]> batches, Dictionary<long, bool> held, (long Below, long[] Above) applied)
    {
        // Rows that go: values above a write (a write below a value replaces it), and the row at a write's own
        // path unless the write leaves a value there, which the upsert below then replaces in place.
        var gone = new HashSet<string>(StringComparer.Ordinal);
        var leafPaths = new List<string>();
        var leafValues = new List<string>();
        foreach (var (write, clearsAbove) in net)
        {
            if (clearsAbove)
                for (var i = 1; i < write.Path.Segments.Length; i++) gone.Add(string.Join('/', write.Path.Segments, 0, i));
            if (write.Node is not LeafNode) gone.Add(write.Path.Text);
            if (write.Node != null) Flatten(write.Path.Text, write.Node, leafPaths, leafValues);
        }
        // Each row that goes as a range of the primary key: a path alone is [p, p + "\u0001"), as no stored path
        // has a character below U+0001; the rows below a write's path are [p + "/", p + "0").
        var low = new List<string>(gone.Count + net.Count);
        var high = new List<string>(gone.Count + net.Count);
        foreach (var path in gone)
        {
            low.Add(path);
            high.Add(path + "\u0001");
        }
        foreach (var (write, _) in net)
        {
            low.Add(write.Path.Text + "/");
            high.Add(write.Path.Text + "0");
        }
        // Without an open transaction the batch is one of its own: PostgreSQL commits a batch's statements together.
        var batch = new NpgsqlBatch(connection);
        // The transaction gets its id with its locks, before it takes a number: a follower's horizon waits on the
        // ids of the transactions that hold numbers, and a write that only removes may change nothing.
        if (LockCommand(net.Select(w => w.Write.Path), held, takeId: true) is { } locks) batch.BatchCommands.Add(locks);
        else batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT pg_current_xact_id()"));
        // Every stored path lies below the root, but no key range of the paths' own text holds them all: a write
        // at the root first empties the table (its own statement, so the one below may set rows it removed).
        if (net.Exists(w => w.Write.Path.IsRoot)) batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM qdm_nodes"));
        // The rest in one statement after the locks, so its snapshot sees every write committed before them: the
        // rows that go, the leaves set in place, the log rows, and the numbers of the log rows above the
        // follower's (the statement does not see its own). The removal spares the leaves the upsert sets (one
        // statement must not touch a row twice); the upsert replaces them. The numbers are taken under the
        // records' locks, so numbers of writes to one record follow their commits; volatile expressions are
        // evaluated after the sort, so they follow the batches' order.
        batch.BatchCommands.Add(Positional($"""
            WITH gone AS (
              DELETE FROM qdm_nodes n USING unnest($1::text[], $2::text[]) AS r(low, high)
              WHERE n.path >= r.low AND n.path < r.high AND n.path <> ALL($3::text[])),
            leaves AS (
              INSERT INTO qdm_nodes (path, value) SELECT * FROM unnest($3::text[], $4::text[])
              ON CONFLICT (path) DO UPDATE SET value = excluded.value),
            logged AS (
              INSERT INTO qdm_log (seq, writes)
              SELECT nextval('qdm_log_seq'), entry.writes FROM unnest($5::text[]) WITH ORDINALITY AS entry(writes, ord) ORDER BY entry.ord
              RETURNING seq)
            SELECT pg_snapshot_xmin(pg_current_snapshot())::text::bigint AS {XminColumn},
              ARRAY(SELECT seq FROM qdm_log WHERE seq > $6 AND seq <> ALL($7) ORDER BY seq LIMIT {LogPage}) AS before,
              ARRAY(SELECT seq FROM logged) AS logged
            """, low.ToArray(), high.ToArray(), leafPaths.ToArray(), leafValues.ToArray(),
            batches.Select(EncodeWrites).ToArray(), applied.Below, applied.Above));
        if (inOpenTransaction) batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        return batch;
    }

    /// <summary>
    /// The statement that takes, in key order, the locks <paramref name="paths"/> need that
    /// <paramref name="held"/> lacks (and records them there); null when none is missing. A path locks its
    /// record (its first two segments) alone, and each level above it shared: a write above the records waits
    /// for every transaction within it, and two records never wait for each other. Keys are the same on every
    /// node. A transaction waits only for a key above every key it holds, so no two wait for each other; a key
    /// below one it holds is only tried, and when it is taken the statement fails with
    /// <see cref="PostgresErrorCodes.LockNotAvailable"/>: the caller begins again with that key up front.
    /// With <paramref name="takeId"/> the statement also gives the transaction its id, once it has the locks.
    /// </summary>
    private NpgsqlBatchCommand? LockCommand(IEnumerable<DatabasePath> paths, Dictionary<long, bool> held, bool takeId = false)
    {
        var wanted = new Dictionary<long, bool>();
        // A write's paths mostly lie in one record: its key is hashed once.
        string? lastRecord = null;
        long lastKey = 0;
        foreach (var path in paths)
        {
            var segments = path.Segments;
            Want(wanted, rootKey, segments.Length == 0);
            if (segments.Length >= 1) Want(wanted, LevelKey(segments[0]), segments.Length == 1);
            if (segments.Length < 2) continue;
            var record = RecordText(path);
            if (!string.Equals(record, lastRecord, StringComparison.Ordinal))
            {
                lastRecord = record;
                lastKey = LockKey(record);
            }
            Want(wanted, lastKey, exclusive: true);
        }
        var missing = new List<KeyValuePair<long, bool>>(wanted.Count);
        foreach (var want in wanted)
            if (!held.TryGetValue(want.Key, out var exclusive) || (want.Value && !exclusive)) missing.Add(want);
        if (missing.Count == 0) return null;
        missing.Sort((x, y) => x.Key.CompareTo(y.Key));
        var highest = long.MinValue;
        foreach (var key in held.Keys) highest = Math.Max(highest, key);
        var allWaited = missing[0].Key > highest;
        foreach (var (key, exclusive) in missing) held[key] = exclusive;
        if (allWaited)
        {
            // All waited for, in order: the calls one after another in one row, cheaper than the function's loop.
            var sql = new System.Text.StringBuilder("SELECT ");
            var command = new NpgsqlBatchCommand();
            for (var i = 0; i < missing.Count; i++)
            {
                if (i > 0) sql.Append(", ");
                sql.Append(missing[i].Value ? "pg_advisory_xact_lock($" : "pg_advisory_xact_lock_shared($").Append(i + 1).Append(')');
                command.Parameters.Add(new NpgsqlParameter { Value = missing[i].Key });
            }
            if (takeId) sql.Append(", pg_current_xact_id()");
            command.CommandText = sql.ToString();
            return command;
        }
        return Command("SELECT qdm_lock(@p1, @p2, @p3)" + (takeId ? ", pg_current_xact_id()" : ""),
            ("p1", missing.Select(m => m.Key).ToArray()), ("p2", missing.Select(m => m.Value).ToArray()), ("p3", missing.Select(m => m.Key > highest).ToArray()));
    }

    private static void Want(Dictionary<long, bool> wanted, long key, bool exclusive) => wanted[key] = exclusive || wanted.GetValueOrDefault(key);

    private long LockKey(string record) => Mix(Fnv(schemaHash, record));

    // The levels above the records are few (the root's children): their keys are kept.
    private long LevelKey(string name)
    {
        if (levelKeys.TryGetValue(name, out var key)) return key;
        key = LockKey(name);
        if (levelKeys.Count < 256) levelKeys.TryAdd(name, key);
        return key;
    }

    // A path's first two segments, without building them again when the path is the record itself.
    private static string RecordText(DatabasePath path) =>
        path.Segments.Length == 2 ? path.Text : path.Text[..(path.Segments[0].Length + 1 + path.Segments[1].Length)];

    /// <summary>
    /// A record's lock key. Advisory locks are the whole database's: the schema is part of the key. FNV-1a of
    /// the UTF-8 of schema, a line feed and the record, the same on every node, then mixed, as records' names
    /// differ only in their last characters.
    /// </summary>
    internal static long LockKey(string schema, string record) => Mix(Fnv(Fnv(FnvStart, schema + "\n"), record));

    private const ulong FnvStart = 14695981039346656037UL;

    private static ulong Fnv(ulong hash, string text)
    {
        var count = System.Text.Encoding.UTF8.GetByteCount(text);
        Span<byte> bytes = count <= 512 ? stackalloc byte[count] : new byte[count];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        foreach (var b in bytes)
        {
            hash ^= b;
            hash *= 1099511628211UL;
        }
        return hash;
    }

    private static long Mix(ulong hash)
    {
        hash ^= hash >> 33;
        hash *= 0xff51afd7ed558ccdUL;
        hash ^= hash >> 33;
        hash *= 0xc4ceb9fe1a85ec53UL;
        hash ^= hash >> 33;
        return unchecked((long)hash);
    }

    // Positional parameters: Npgsql sends the text as it is, where named ones make it parse and rewrite it on every call.
    private static NpgsqlBatchCommand Positional(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values) command.Parameters.Add(new NpgsqlParameter { Value = value });
        return command;
    }

    private static NpgsqlBatchCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    private const string XminColumn = "write_xmin";

    /// <summary>Log rows read at once, at most.</summary>
    public const int LogPage = 1_000;

    private const string LastNumberSql = "SELECT CASE WHEN is_called THEN last_value ELSE 0 END FROM qdm_log_seq";

    public void Dispose() => dataSource.Dispose();

    private static void Flatten(string root, TreeNode node, List<string> paths, List<string> values)
    {
        // Iterative: a deep value must not run the stack out.
        var stack = new Stack<(string Path, TreeNode Node)>();
        stack.Push((root, node));
        while (stack.Count > 0)
        {
            var (path, current) = stack.Pop();
            if (current is LeafNode leaf)
            {
                paths.Add(path);
                values.Add(leaf.Json);
                continue;
            }
            foreach (var (key, child) in ((BranchNode)current).Children)
                stack.Push((path.Length == 0 ? key : path + "/" + key, child));
        }
    }

    private static NpgsqlCommand SubtreeQuery(NpgsqlConnection connection, NpgsqlTransaction? transaction, DatabasePath path)
    {
        var (sql, parameters) = SubtreeSql(path);
        var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    // Every descendant's path starts with "path/", and '0' is the character after '/': the primary key's
    // index serves the range.
    private static (string Sql, (string Name, object Value)[] Parameters) SubtreeSql(DatabasePath path) => path.IsRoot
        ? ("SELECT path, value FROM qdm_nodes", [])
        : ("SELECT path, value FROM qdm_nodes WHERE path = @path OR (path >= @low AND path < @high)",
            [("path", path.Text), ("low", path.Text + "/"), ("high", path.Text + "0")]);

    private static TreeNode? Add(TreeNode? node, DatabasePath at, string rowPath, string json)
    {
        if (!DatabasePath.TryParseStored(rowPath, out var full, out var error)) throw new DatabaseException("A stored path is invalid: " + error);
        return TreeNode.Set(node, full.RelativeTo(at), new LeafNode(json));
    }

    // [[path, value's JSON text or null], ...]: written straight out, as every write of the lanes passes here.
    private static string EncodeWrites(PathWrite[] batch)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (var write in batch)
            {
                writer.WriteStartArray();
                writer.WriteStringValue(write.Path.Text);
                if (JsonTree.ToRawJson(write.Node) is { } json) writer.WriteStringValue(json);
                else writer.WriteNullValue();
                writer.WriteEndArray();
            }
            writer.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static PathWrite[] DecodeWrites(string text)
    {
        using var document = JsonDocument.Parse(text);
        var writes = new List<PathWrite>();
        foreach (var element in document.RootElement.EnumerateArray())
        {
            var pathText = element[0].GetString();
            // Logged writes passed the limits in force when they were made: read them as stored.
            if (!DatabasePath.TryParseStored(pathText, out var path, out var error)) throw new DatabaseException("A logged path is invalid: " + error);
            var raw = element[1].ValueKind == JsonValueKind.Null ? null : element[1].GetString();
            writes.Add(new PathWrite(path, JsonTree.FromStoredJson(raw)));
        }
        return [.. writes];
    }

    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
    }
}
