using System.Buffers;
using System.Collections.Immutable;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// The tree as one row per leaf, (path, JSON of the primitive), and each client's offline queue, in one SQLite
/// file in WAL mode. One transaction per write: a crash leaves every committed write and none of a half-done
/// one. The file is opened exclusively, so a second game process cannot write behind this one's back.
/// </summary>
internal sealed class SqlitePersistence : IStorePersistence
{
    /// <summary>"QDMR" in the file's header: tells our stores from other programs' SQLite files.</summary>
    public const int ApplicationId = 0x51444D52;

    public const int SchemaVersion = 1;

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly SqliteConnection connection;
    private readonly SqliteCommand deleteExact;
    private readonly SqliteCommand deleteRange;
    private readonly SqliteCommand deleteAll;
    private readonly SqliteCommand insert;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand enqueue;
    private readonly SqliteCommand dequeue;

    private SqlitePersistence(string filePath, SqliteConnection connection)
    {
        FilePath = filePath;
        this.connection = connection;
        deleteExact = Prepare("DELETE FROM nodes WHERE path = $p", "$p");
        deleteRange = Prepare("DELETE FROM nodes WHERE path >= $lo AND path < $hi", "$lo", "$hi");
        deleteAll = Prepare("DELETE FROM nodes");
        insert = Prepare("INSERT INTO nodes (path, value) VALUES ($p, $v)", "$p", "$v");
        upsert = Prepare("INSERT OR REPLACE INTO nodes (path, value) VALUES ($p, $v)", "$p", "$v");
        enqueue = Prepare("INSERT INTO pending (client, seq, writes) VALUES ($c, $s, $w)", "$c", "$s", "$w");
        dequeue = Prepare("DELETE FROM pending WHERE client = $c AND seq = $s", "$c", "$s");
    }

    public string FilePath { get; }

    string? IStorePersistence.FilePath => FilePath;

    public static SqlitePersistence Open(string filePath)
    {
        var fullPath = Path.GetFullPath(filePath);
        if (Directory.Exists(fullPath)) throw new StoreFileException(fullPath, "is a directory.");
        var folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open and locked after Dispose.
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            // Held from the first write on, so another process cannot open the store while the game runs.
            Execute(connection, "PRAGMA locking_mode = EXCLUSIVE");
            var isNew = CheckIdentity(connection, fullPath);
            if (!isNew) CheckIntegrity(connection, fullPath);
            var mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new StoreFileException(fullPath, $"could not be switched to write-ahead logging (mode '{mode}').");
            // NORMAL in WAL mode keeps every committed transaction through a crash of the process.
            Execute(connection, "PRAGMA synchronous = NORMAL");
            if (isNew) CreateSchema(connection);
            else Execute(connection, "BEGIN IMMEDIATE; COMMIT;");
            return new SqlitePersistence(fullPath, connection);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new StoreFileException(fullPath, Describe(e), e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public TreeNode? LoadTree()
    {
        var root = new Dictionary<string, object>(StringComparer.Ordinal);
        string? rootLeaf = null;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT path, value FROM nodes";
        using (var reader = Read(command))
        {
            while (reader.Read())
            {
                var text = reader.GetString(0);
                var value = reader.GetString(1);
                if (text.Length == 0)
                {
                    rootLeaf = value;
                    continue;
                }
                if (!DatabasePath.TryParseStored(text, out var path, out _) || path.Text != text)
                    throw Damaged($"holds an invalid path '{text}'.");
                AddLeaf(root, path.Segments, value, text);
            }
        }
        if (rootLeaf != null)
            return root.Count == 0 ? Leaf(rootLeaf, "") : throw Damaged("holds a value at the root beside other values.");
        return root.Count == 0 ? null : Freeze(root);
    }

    public IReadOnlyList<(long Sequence, PathWrite[] Batch)> LoadPending(string clientName)
    {
        var result = new List<(long, PathWrite[])>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT seq, writes FROM pending WHERE client = $c ORDER BY seq";
        command.Parameters.AddWithValue("$c", clientName);
        using var reader = Read(command);
        while (reader.Read())
        {
            var sequence = reader.GetInt64(0);
            result.Add((sequence, DecodeWrites(reader.GetString(1))));
        }
        return result;
    }

    public void Commit(TreeNode? before, PathWrite[] batch, string? dequeueClient, long dequeueSequence)
    {
        try
        {
            using var transaction = connection.BeginTransaction();
            // Each path's rows are found in the tree as the writes before it in the batch left it: a transaction
            // may write a path and then a node inside it.
            var current = before;
            foreach (var write in batch)
            {
                DeleteLeafAbove(current, write.Path, transaction);
                var old = TreeNode.Get(current, write.Path);
                if (old is LeafNode && write.Node is LeafNode leaf) Run(upsert, transaction, write.Path.Text, leaf.Json);
                else
                {
                    if (old is LeafNode) Run(deleteExact, transaction, write.Path.Text);
                    else if (old is BranchNode) DeleteBelow(write.Path, transaction);
                    if (write.Node != null) InsertLeaves(write.Path.Text, write.Node, transaction);
                }
                if (batch.Length > 1) current = TreeNode.Set(current, write.Path, write.Node);
            }
            if (dequeueClient != null) Run(dequeue, transaction, dequeueClient, dequeueSequence);
            transaction.Commit();
        }
        catch (SqliteException e)
        {
            throw WriteFailed(e);
        }
    }

    public void Enqueue(string clientName, long sequence, PathWrite[] batch)
    {
        try
        {
            using var transaction = connection.BeginTransaction();
            Run(enqueue, transaction, clientName, sequence, EncodeWrites(batch));
            transaction.Commit();
        }
        catch (SqliteException e)
        {
            throw WriteFailed(e);
        }
    }

    public void Dispose()
    {
        deleteExact.Dispose();
        deleteRange.Dispose();
        deleteAll.Dispose();
        insert.Dispose();
        upsert.Dispose();
        enqueue.Dispose();
        dequeue.Dispose();
        connection.Dispose();
    }

    /// <summary>True for a file with nothing in it yet; throws for a file that is not one of our stores.</summary>
    private static bool CheckIdentity(SqliteConnection connection, string fullPath)
    {
        var applicationId = Convert.ToInt32(Scalar(connection, "PRAGMA application_id"), System.Globalization.CultureInfo.InvariantCulture);
        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);
        if (applicationId == ApplicationId)
        {
            if (version > SchemaVersion)
                throw new StoreFileException(fullPath, $"was written by a newer version of the game (format {version}; this one reads up to {SchemaVersion}).");
            if (version < 1) throw new StoreFileException(fullPath, "has no format version; it is damaged.");
            return false;
        }
        var objects = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master"), System.Globalization.CultureInfo.InvariantCulture);
        if (applicationId == 0 && version == 0 && objects == 0) return true;
        throw new StoreFileException(fullPath, "is a database of another program, not the game's store.");
    }

    private static void CheckIntegrity(SqliteConnection connection, string fullPath)
    {
        var result = Scalar(connection, "PRAGMA quick_check") as string;
        if (!string.Equals(result, "ok", StringComparison.Ordinal))
            throw new StoreFileException(fullPath, $"is damaged ({result}).");
    }

    private static void CreateSchema(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"""
            CREATE TABLE nodes (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
            CREATE TABLE pending (client TEXT NOT NULL, seq INTEGER NOT NULL, writes TEXT NOT NULL, PRIMARY KEY (client, seq)) WITHOUT ROWID;
            PRAGMA application_id = {ApplicationId};
            PRAGMA user_version = {SchemaVersion};
            """;
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    private static string Describe(SqliteException e) => e.SqliteErrorCode switch
    {
        SqliteNotADatabase => "is not a SQLite database (another program's file, or damaged).",
        SqliteCorrupt => "is damaged.",
        SqliteBusy or SqliteLocked => "is in use by another process (is the game already running?).",
        _ => $"could not be opened: {e.Message}",
    };

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private SqliteDataReader Read(SqliteCommand command)
    {
        try
        {
            return command.ExecuteReader();
        }
        catch (SqliteException e)
        {
            throw new StoreFileException(FilePath, Describe(e), e);
        }
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    private static void Run(SqliteCommand command, SqliteTransaction transaction, params object[] values)
    {
        command.Transaction = transaction;
        for (var i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i];
        command.ExecuteNonQuery();
    }

    private void DeleteBelow(DatabasePath path, SqliteTransaction transaction)
    {
        if (path.IsRoot) Run(deleteAll, transaction);
        // Every descendant's path starts with "path/", and '0' is the character after '/'.
        else Run(deleteRange, transaction, path.Text + "/", path.Text + "0");
    }

    /// <summary>A write below a value replaces that value: its row goes.</summary>
    private void DeleteLeafAbove(TreeNode? before, DatabasePath path, SqliteTransaction transaction)
    {
        var node = before;
        for (var depth = 0; depth < path.Segments.Length; depth++)
        {
            if (node is LeafNode)
            {
                Run(deleteExact, transaction, string.Join('/', path.Segments, 0, depth));
                return;
            }
            if (node is not BranchNode branch || !branch.Children.TryGetValue(path.Segments[depth], out node)) return;
        }
    }

    private void InsertLeaves(string path, TreeNode node, SqliteTransaction transaction)
    {
        if (node is LeafNode leaf)
        {
            Run(insert, transaction, path, leaf.Json);
            return;
        }
        foreach (var (key, child) in ((BranchNode)node).Children)
            InsertLeaves(path.Length == 0 ? key : path + "/" + key, child, transaction);
    }

    private static string EncodeWrites(PathWrite[] batch)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = JsonTree.CreateWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var write in batch)
            {
                writer.WritePropertyName(write.Path.Text);
                if (write.Node == null) writer.WriteNullValue();
                else JsonTree.Write(writer, write.Node);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private PathWrite[] DecodeWrites(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = int.MaxValue });
            var writes = new List<PathWrite>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!DatabasePath.TryParseStored(property.Name, out var path, out var error)) throw new DatabaseException(error);
                var node = property.Value.ValueKind == JsonValueKind.Null ? null : JsonTree.FromStoredJson(property.Value.GetRawText());
                writes.Add(new PathWrite(path, node));
            }
            return [.. writes];
        }
        catch (Exception e) when (e is JsonException or DatabaseException or InvalidOperationException)
        {
            throw Damaged($"holds an unreadable queued write ({e.Message}).");
        }
    }

    private void AddLeaf(Dictionary<string, object> root, string[] segments, string value, string text)
    {
        var branch = root;
        for (var i = 0; i < segments.Length - 1; i++)
        {
            if (!branch.TryGetValue(segments[i], out var next))
                branch[segments[i]] = next = new Dictionary<string, object>(StringComparer.Ordinal);
            branch = next as Dictionary<string, object> ?? throw Damaged($"holds a value below the value at '{text}'.");
        }
        if (branch.ContainsKey(segments[^1])) throw Damaged($"holds '{text}' both as a value and as a parent.");
        branch[segments[^1]] = Leaf(value, text);
    }

    private LeafNode Leaf(string json, string path)
    {
        try
        {
            if (JsonTree.FromStoredJson(json) is LeafNode leaf) return leaf;
        }
        catch (DatabaseException)
        {
        }
        throw Damaged($"holds an unreadable value at '{path}'.");
    }

    /// <summary>Turns the loaded rows into the tree, without recursion: an older file may hold very deep nodes.</summary>
    private static BranchNode Freeze(Dictionary<string, object> top)
    {
        var open = new Stack<(string? Key, Dictionary<string, object>.Enumerator Next, ImmutableSortedDictionary<string, TreeNode>.Builder Children)>();
        open.Push((null, top.GetEnumerator(), BranchNode.Empty.ToBuilder()));
        while (true)
        {
            var (key, next, children) = open.Pop();
            if (next.MoveNext())
            {
                var (childKey, value) = next.Current;
                open.Push((key, next, children));
                if (value is Dictionary<string, object> child) open.Push((childKey, child.GetEnumerator(), BranchNode.Empty.ToBuilder()));
                else children[childKey] = (TreeNode)value;
                continue;
            }
            var branch = new BranchNode(children.ToImmutable());
            if (open.Count == 0) return branch;
            open.Peek().Children[key!] = branch;
        }
    }

    // The write is rolled back whole; the tree in memory has not taken it either.
    private DatabaseException WriteFailed(SqliteException e) => new($"The write could not be stored in '{FilePath}': {e.Message}", e);

    private StoreFileException Damaged(string problem) => new(FilePath, problem + " It is damaged.");
}
