using System.Text.Json;
using Npgsql;
using NpgsqlTypes;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Server.Storage.Postgres;

/// <summary>
/// The tree in PostgreSQL: one row per leaf, keyed by its path, and a log of every committed write numbered in
/// commit order. Writers take one advisory lock for their transaction, so a write's number is also its place in
/// commit order and the log has no gaps: a node that follows the log by number misses nothing, and one that was
/// away catches up from the last number it applied.
/// </summary>
internal sealed class PostgresTree : IDisposable
{
    /// <summary>Log rows kept behind the newest; a node further behind reads its subtrees again.</summary>
    public const long LogKept = 100_000;

    private const long PruneEvery = 1_000;

    private readonly NpgsqlDataSource dataSource;

    private PostgresTree(NpgsqlDataSource dataSource, string channel)
    {
        this.dataSource = dataSource;
        Channel = channel;
    }

    /// <summary>This node's name in its notifications, so it can pass over its own.</summary>
    public string NodeId { get; } = Guid.NewGuid().ToString("N");

    /// <summary>The notification channel of this schema's log.</summary>
    public string Channel { get; }

    public static PostgresTree Open(string connectionString)
    {
        // The planner's guesses for a subtree's range grow with the table, and past a size they make PostgreSQL
        // compile each write's statements (tens of milliseconds), though each touches a few rows by the index.
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        builder.Options = string.IsNullOrWhiteSpace(builder.Options) ? "-c jit=off" : builder.Options + " -c jit=off";
        // A write sends the same few statements every time: planned once per connection, not on every write.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 32;
        var dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        try
        {
            using var connection = dataSource.OpenConnection();
            using var transaction = connection.BeginTransaction();
            // Two nodes starting together must not both create the tables.
            Execute(connection, transaction, LockSql);
            Execute(connection, transaction, """
                CREATE TABLE IF NOT EXISTS qdm_nodes (path text COLLATE "C" PRIMARY KEY, value text NOT NULL);
                CREATE TABLE IF NOT EXISTS qdm_log (seq bigint PRIMARY KEY, writes text NOT NULL);
                """);
            string schema;
            using (var command = new NpgsqlCommand("SELECT current_schema()", connection, transaction))
                schema = (string)command.ExecuteScalar()!;
            transaction.Commit();
            return new PostgresTree(dataSource, "qdm_log_" + schema);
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
    /// Begins a transaction, takes the writers' lock and reads the subtrees at <paramref name="paths"/>, all in one
    /// round trip: the reads see every write committed before the lock was had. <see cref="AppendAsync"/> with
    /// <c>inOpenTransaction</c> commits it; <see cref="Rollback"/> ends it otherwise.
    /// </summary>
    public static TreeNode?[] BeginAndRead(NpgsqlConnection connection, IReadOnlyList<DatabasePath> paths)
    {
        using var batch = new NpgsqlBatch(connection);
        batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN ISOLATION LEVEL READ COMMITTED"));
        batch.BatchCommands.Add(new NpgsqlBatchCommand(LockSql));
        foreach (var path in paths)
        {
            var (sql, parameters) = SubtreeSql(path);
            batch.BatchCommands.Add(Command(sql, parameters));
        }
        var nodes = new TreeNode?[paths.Count];
        using var reader = batch.ExecuteReader();
        // The lock answers with one column, each read with two (path, value), in the order sent.
        var next = 0;
        do
        {
            if (reader.FieldCount != 2) continue;
            while (reader.Read()) nodes[next] = Add(nodes[next], paths[next], reader.GetString(0), reader.GetString(1));
            next++;
        }
        while (reader.NextResult());
        return nodes;
    }

    /// <summary>Ends the transaction <see cref="BeginAndRead"/> opened, writing nothing.</summary>
    public static void Rollback(NpgsqlConnection connection)
    {
        using var command = new NpgsqlCommand("ROLLBACK", connection);
        command.ExecuteNonQuery();
    }

    /// <summary>The newest log number the transaction sees.</summary>
    public static async Task<long> NewestAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction)
    {
        await using var command = new NpgsqlCommand("SELECT coalesce(max(seq), 0) FROM qdm_log", connection, transaction);
        return (long)(await command.ExecuteScalarAsync().ConfigureAwait(false))!;
    }

    /// <summary>Log rows after <paramref name="after"/> up to <paramref name="upTo"/>, in order; null where the log no longer reaches back.</summary>
    public static async Task<List<(long Sequence, PathWrite[] Batch)>?> LogAsync(NpgsqlConnection connection, long after, long upTo, int limit)
    {
        await using var command = new NpgsqlCommand(
            "SELECT seq, writes FROM qdm_log WHERE seq > @after AND seq <= @upTo ORDER BY seq LIMIT @limit", connection);
        command.Parameters.AddWithValue("after", after);
        command.Parameters.AddWithValue("upTo", upTo);
        command.Parameters.AddWithValue("limit", limit);
        var rows = new List<(long, PathWrite[])>();
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false)) rows.Add((reader.GetInt64(0), DecodeWrites(reader.GetString(1))));
        }
        if (rows.Count > 0 && rows[0].Item1 != after + 1) return null;
        if (rows.Count == 0 && after > 0)
        {
            // Nothing new, or the log was pruned past us: the row we applied last tells which.
            await using var check = new NpgsqlCommand("SELECT coalesce(min(seq), 0) FROM qdm_log", connection);
            var oldest = (long)(await check.ExecuteScalarAsync().ConfigureAwait(false))!;
            if (oldest > after + 1) return null;
        }
        return rows;
    }

    /// <summary>
    /// Applies batches as one round trip of set statements, logs each under the next number and notifies the
    /// other nodes at commit, which comes at the end of the same round trip: of the transaction
    /// <see cref="BeginAndRead"/> opened (<paramref name="inOpenTransaction"/>), or else of one of its own that
    /// first takes the writers' lock. Returns the number of the last batch.
    /// </summary>
    public async Task<long> AppendAsync(NpgsqlConnection connection, IReadOnlyList<PathWrite[]> batches, bool inOpenTransaction)
    {
        await using var batch = AppendBatch(connection, inOpenTransaction, Net(batches.SelectMany(b => b)), batches);
        await using var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false);
        // Only the log's statement answers with a row of two: the number of the last batch logged.
        do
        {
            if (reader.FieldCount == 2 && await reader.ReadAsync().ConfigureAwait(false)) return reader.GetInt64(0);
        }
        while (await reader.NextResultAsync().ConfigureAwait(false));
        throw new DatabaseException("PostgreSQL did not number the logged write.");
    }

    /// <summary>
    /// <see cref="AppendAsync"/> on the calling thread, for the steps that run there: a caller that blocks on the
    /// asynchronous one holds a pool thread that its own completion may need.
    /// </summary>
    public long Append(NpgsqlConnection connection, IReadOnlyList<PathWrite[]> batches, bool inOpenTransaction)
    {
        using var batch = AppendBatch(connection, inOpenTransaction, Net(batches.SelectMany(b => b)), batches);
        using var reader = batch.ExecuteReader();
        do
        {
            if (reader.FieldCount == 2 && reader.Read()) return reader.GetInt64(0);
        }
        while (reader.NextResult());
        throw new DatabaseException("PostgreSQL did not number the logged write.");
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
        List<(PathWrite Write, bool ClearsAbove)> net, IReadOnlyList<PathWrite[]> batches)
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
        var roots = net.Select(w => w.Write.Path.Text).ToArray();
        // Without an open transaction the batch is one of its own: PostgreSQL commits a batch's statements together.
        var batch = new NpgsqlBatch(connection);
        if (!inOpenTransaction) batch.BatchCommands.Add(new NpgsqlBatchCommand(LockSql));
        if (gone.Count > 0)
            batch.BatchCommands.Add(Command("DELETE FROM qdm_nodes WHERE path = ANY(@p1)", ("p1", gone.ToArray())));
        batch.BatchCommands.Add(Command(
            "DELETE FROM qdm_nodes n USING unnest(@p1::text[]) AS r(p) WHERE n.path >= r.p || '/' AND n.path < r.p || '0'", ("p1", roots)));
        if (leafPaths.Count > 0)
        {
            batch.BatchCommands.Add(Command("""
                INSERT INTO qdm_nodes (path, value) SELECT * FROM unnest(@p1::text[], @p2::text[])
                ON CONFLICT (path) DO UPDATE SET value = excluded.value
                """, ("p1", leafPaths.ToArray()), ("p2", leafValues.ToArray())));
        }
        batch.BatchCommands.Add(Command("""
            WITH logged AS (
              INSERT INTO qdm_log (seq, writes)
              SELECT newest.seq + entry.ord, entry.writes
              FROM (SELECT coalesce(max(seq), 0) AS seq FROM qdm_log) newest, unnest(@p1::text[]) WITH ORDINALITY AS entry(writes, ord)
              RETURNING seq)
            SELECT (SELECT max(seq) FROM logged), pg_notify(@p2, @p3)
            """, ("p1", batches.Select(EncodeWrites).ToArray()), ("p2", Channel), ("p3", NodeId)));
        if (inOpenTransaction) batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        return batch;
    }

    private static NpgsqlBatchCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    private const string LockSql = "SELECT pg_advisory_xact_lock(hashtext(current_schema()))";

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

    private static string EncodeWrites(PathWrite[] batch)
    {
        var array = new System.Text.Json.Nodes.JsonArray();
        foreach (var write in batch)
            array.Add(new System.Text.Json.Nodes.JsonArray(write.Path.Text, JsonTree.ToRawJson(write.Node)));
        return array.ToJsonString();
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
