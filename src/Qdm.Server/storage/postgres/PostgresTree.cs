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

    /// <summary>The notification channel of this schema's log.</summary>
    public string Channel { get; }

    public static PostgresTree Open(string connectionString)
    {
        var dataSource = NpgsqlDataSource.Create(connectionString);
        try
        {
            using var connection = dataSource.OpenConnection();
            using var transaction = connection.BeginTransaction();
            // Two nodes starting together must not both create the tables.
            Execute(connection, transaction, "SELECT pg_advisory_xact_lock(hashtext(current_schema()))");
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
    /// Applies writes inside an open transaction that holds the writers' lock, logs each batch under the next
    /// number and notifies the other nodes at commit. Returns the number of the last batch.
    /// </summary>
    public async Task<long> AppendAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, IReadOnlyList<PathWrite[]> batches)
    {
        var sequence = await NewestAsync(connection, transaction).ConfigureAwait(false);
        foreach (var batch in batches)
        {
            foreach (var write in batch) await ApplyAsync(connection, transaction, write).ConfigureAwait(false);
            sequence++;
            await using var log = new NpgsqlCommand("INSERT INTO qdm_log (seq, writes) VALUES (@seq, @writes)", connection, transaction);
            log.Parameters.AddWithValue("seq", sequence);
            log.Parameters.AddWithValue("writes", EncodeWrites(batch));
            await log.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        await using (var notify = new NpgsqlCommand("SELECT pg_notify(@channel, @seq)", connection, transaction))
        {
            notify.Parameters.AddWithValue("channel", Channel);
            notify.Parameters.AddWithValue("seq", sequence.ToString(System.Globalization.CultureInfo.InvariantCulture));
            await notify.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        if (sequence / PruneEvery != (sequence - batches.Count) / PruneEvery)
        {
            await using var prune = new NpgsqlCommand("DELETE FROM qdm_log WHERE seq <= @below", connection, transaction);
            prune.Parameters.AddWithValue("below", sequence - LogKept);
            await prune.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        return sequence;
    }

    public static async Task LockWritersAsync(NpgsqlConnection connection, NpgsqlTransaction transaction)
    {
        await using var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock(hashtext(current_schema()))", connection, transaction);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public void Dispose() => dataSource.Dispose();

    private static async Task ApplyAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, PathWrite write)
    {
        var path = write.Path;
        if (write.Node != null && !path.IsRoot)
        {
            // A write below a value replaces that value.
            var ancestors = new string[path.Segments.Length - 1];
            for (var i = 1; i < path.Segments.Length; i++) ancestors[i - 1] = string.Join('/', path.Segments, 0, i);
            if (ancestors.Length > 0)
            {
                await using var up = new NpgsqlCommand("DELETE FROM qdm_nodes WHERE path = ANY(@paths)", connection, transaction);
                up.Parameters.AddWithValue("paths", ancestors);
                await up.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
        }
        await using (var delete = path.IsRoot
            ? new NpgsqlCommand("DELETE FROM qdm_nodes", connection, transaction)
            : new NpgsqlCommand("DELETE FROM qdm_nodes WHERE path = @path OR (path >= @low AND path < @high)", connection, transaction))
        {
            if (!path.IsRoot) AddRange(delete, path);
            await delete.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        if (write.Node == null) return;
        var paths = new List<string>();
        var values = new List<string>();
        Flatten(path.Text, write.Node, paths, values);
        await using var insert = new NpgsqlCommand(
            "INSERT INTO qdm_nodes (path, value) SELECT * FROM unnest(@paths, @values)", connection, transaction);
        insert.Parameters.Add(new NpgsqlParameter("paths", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = paths.ToArray() });
        insert.Parameters.Add(new NpgsqlParameter("values", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = values.ToArray() });
        await insert.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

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
        if (path.IsRoot) return new NpgsqlCommand("SELECT path, value FROM qdm_nodes", connection, transaction);
        var command = new NpgsqlCommand("SELECT path, value FROM qdm_nodes WHERE path = @path OR (path >= @low AND path < @high)", connection, transaction);
        AddRange(command, path);
        return command;
    }

    // Every descendant's path starts with "path/", and '0' is the character after '/': the primary key's
    // index serves the range.
    private static void AddRange(NpgsqlCommand command, DatabasePath path)
    {
        command.Parameters.AddWithValue("path", path.Text);
        command.Parameters.AddWithValue("low", path.Text + "/");
        command.Parameters.AddWithValue("high", path.Text + "0");
    }

    private static TreeNode? Add(TreeNode? node, DatabasePath at, string rowPath, string json)
    {
        if (!DatabasePath.TryParse(rowPath, out var full, out var error)) throw new DatabaseException("A stored path is invalid: " + error);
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
            if (!DatabasePath.TryParse(pathText, out var path, out var error)) throw new DatabaseException("A logged path is invalid: " + error);
            var raw = element[1].ValueKind == JsonValueKind.Null ? null : element[1].GetString();
            writes.Add(new PathWrite(path, JsonTree.FromRawJson(raw)));
        }
        return [.. writes];
    }

    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
    }
}
