using System.Buffers;
using System.Collections.Immutable;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Qdm.Platform.Logging;
using SQLitePCL;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// The tree as one row per leaf, (path, JSON of the primitive), and each client's offline queue, in one SQLite
/// file in WAL mode. One transaction per write: a crash leaves every committed write and none of a half-done
/// one. The file is opened exclusively, so a second game process cannot write behind this one's back.
/// </summary>
internal sealed class SqlitePersistence : IStorePersistence, IStoredRows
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
    private readonly SqliteCommand enqueue;
    private readonly SqliteCommand dequeue;
    private readonly SqliteCommand firstRow;
    private readonly SqliteCommand nextRow;
    private readonly SqliteCommand exactRow;
    private readonly SqliteCommand rangeRows;
    private readonly SqliteCommand firstPage;
    private readonly SqliteCommand nextPage;

    private const int RowsPerStatement = 64;

    // The upserts of 1, 2, 4 ... 64 rows, prepared when first needed, and the rows a write waits to write.
    private readonly RowUpsert?[] upserts = new RowUpsert?[BitOperations.Log2(RowsPerStatement) + 1];
    private readonly List<(string Path, string Json)> rows = [];

    // Keys and short values repeat across players' records: each is kept once, whichever read met it first.
    private readonly Dictionary<string, string> keys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LeafNode> shortLeaves = new(StringComparer.Ordinal);
    private bool disposed;

    // Until the open is done a read that fails stops it; afterwards it fails the read that needed it.
    private bool isOpen;

    // The write's transaction while one runs: a read of the file it needs goes inside it.
    private SqliteTransaction? writing;

    // What the open found at the top: the root's value, or each top-level key with its value (null for a branch).
    private (LeafNode? Root, List<(string Key, LeafNode? Value)> Keys) top = (null, []);

    private SqlitePersistence(string filePath, SqliteConnection connection)
    {
        FilePath = filePath;
        this.connection = connection;
        deleteExact = Prepare("DELETE FROM nodes WHERE path = $p", "$p");
        deleteRange = Prepare("DELETE FROM nodes WHERE path >= $lo AND path < $hi", "$lo", "$hi");
        deleteAll = Prepare("DELETE FROM nodes");
        enqueue = Prepare("INSERT INTO pending (client, seq, writes) VALUES ($c, $s, $w)", "$c", "$s", "$w");
        dequeue = Prepare("DELETE FROM pending WHERE client = $c AND seq = $s", "$c", "$s");
        // A NULL upper bound is none: the walk over the top-level keys has no end but the table's.
        firstRow = Prepare("SELECT path FROM nodes WHERE path >= $lo AND ($hi IS NULL OR path < $hi) ORDER BY path LIMIT 1", "$lo", "$hi");
        nextRow = Prepare("SELECT path FROM nodes WHERE path > $lo AND ($hi IS NULL OR path < $hi) ORDER BY path LIMIT 1", "$lo", "$hi");
        exactRow = Prepare("SELECT value FROM nodes WHERE path = $p", "$p");
        rangeRows = Prepare("SELECT path, value FROM nodes WHERE path >= $lo AND path < $hi ORDER BY path", "$lo", "$hi");
        // A negative limit is none. The next page starts past the last row read, by one seek of the index.
        firstPage = Prepare("SELECT path, value FROM nodes WHERE path >= $lo AND path < $hi ORDER BY path LIMIT $n", "$lo", "$hi", "$n");
        nextPage = Prepare("SELECT path, value FROM nodes WHERE path > $lo AND path < $hi ORDER BY path LIMIT $n", "$lo", "$hi", "$n");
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
            // No integrity check over the whole file: it would read every player's rows at every start. A damaged
            // page is reported by SQLite when it is read: here for the top-level nodes, before anything is written
            // to the file, else at the read that meets it.
            SqlitePersistence? opened = null;
            if (!isNew)
            {
                opened = new SqlitePersistence(fullPath, connection);
                opened.top = opened.ReadTop();
            }
            var mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new StoreFileException(fullPath, $"could not be switched to write-ahead logging (mode '{mode}').");
            // NORMAL in WAL mode keeps every committed transaction through a crash of the process.
            Execute(connection, "PRAGMA synchronous = NORMAL");
            if (isNew) CreateSchema(connection);
            else Execute(connection, "BEGIN IMMEDIATE; COMMIT;");
            opened ??= new SqlitePersistence(fullPath, connection);
            opened.isOpen = true;
            return opened;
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

    /// <summary>
    /// The root with the top-level nodes only: a value is read, a branch (the player table, the inboxes) stays in
    /// the file until a read or a write reaches into it, under <paramref name="gate"/>. Rows that no store writes
    /// at the top stop the open; below it, a bad row is logged and left out when its part is read.
    /// </summary>
    public TreeNode? LoadTree(object gate)
    {
        if (top.Root != null) return top.Root;
        var root = BranchNode.Empty.ToBuilder();
        foreach (var (key, value) in top.Keys) root[key] = (TreeNode?)value ?? BranchNode.InFile(new StoredChildren(this, gate, key));
        return root.Count == 0 ? null : new BranchNode(root.ToImmutable());
    }

    private (LeafNode? Root, List<(string Key, LeafNode? Value)> Keys) ReadTop()
    {
        var rootValue = ExactRow("");
        var keys = new List<(string, LeafNode?)>();
        foreach (var (key, row, below) in ChildKeys("", null, after: ""))
        {
            if (rootValue != null) throw Damaged("holds a value at the root beside other values.");
            if (DatabasePath.KeyError(key, checkLength: false) != null) throw Damaged($"holds an invalid path '{row}'.");
            if (below)
            {
                keys.Add((Intern(key), null));
                continue;
            }
            var rest = FirstRow(key + "/", key + "0");
            if (rest != null) throw Damaged($"holds a value below the value at '{rest}'.");
            keys.Add((Intern(key), StrictLeaf(ExactRow(key)!, key)));
        }
        return (rootValue == null ? null : StrictLeaf(rootValue, ""), keys);
    }

    public TreeNode? ReadChild(string top, string key)
    {
        var read = new ChildRead(this, top + "/" + key);
        read.ReadSome(-1);
        return read.Node;
    }

    public IChildRead BeginChild(string top, string key) => new ChildRead(this, top + "/" + key);

    public ImmutableSortedDictionary<string, TreeNode> ReadChildren(string top)
    {
        var loader = new TreeLoader(this);
        ReadRows(top + "/", top + "0", (row, value) => loader.Add(row, top.Length + 1, value));
        return (loader.Finish() as BranchNode)?.Children ?? BranchNode.Empty;
    }

    public IEnumerable<string> ChildKeys(string top)
    {
        foreach (var (key, _, _) in ChildKeys(top + "/", top + "0", after: null)) yield return key;
    }

    /// <summary>
    /// The keys below the prefix in file order, by one index seek a key: from a row inside a key's branch the walk
    /// jumps past that branch's rows, which follow one another (a key with a value and rows below comes twice).
    /// </summary>
    private IEnumerable<(string Key, string Row, bool Below)> ChildKeys(string prefix, string? end, string? after)
    {
        var row = after == null ? FirstRow(prefix, end) : NextRow(after, end);
        while (row != null)
        {
            var slash = row.IndexOf('/', prefix.Length);
            var key = row[prefix.Length..(slash < 0 ? row.Length : slash)];
            yield return (key, row, slash >= 0);
            row = slash < 0 ? NextRow(row, end) : FirstRow(prefix + key + "0", end);
        }
    }

    private string? FirstRow(string from, string? end) => PathScalar(firstRow, from, end);

    private string? NextRow(string after, string? end) => PathScalar(nextRow, after, end);

    private string? PathScalar(SqliteCommand command, string from, string? end)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        command.Parameters[0].Value = from;
        command.Parameters[1].Value = (object?)end ?? DBNull.Value;
        command.Transaction = writing;
        try
        {
            return command.ExecuteScalar() as string;
        }
        catch (SqliteException e) when (isOpen)
        {
            throw ReadFailed(e, from);
        }
    }

    private string? ExactRow(string path)
    {
        exactRow.Parameters[0].Value = path;
        exactRow.Transaction = writing;
        return exactRow.ExecuteScalar() as string;
    }

    private DatabaseException ReadFailed(SqliteException e, string at)
    {
        EngineLog.Current.Error($"The store file '{FilePath}' could not be read at '{at}': {e.Message}");
        // A damaged page met after the open is the same fault of the file as one met at the open: its caller at
        // start-up tells the player so, as it does then.
        Exception cause = e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase ? new StoreFileException(FilePath, Describe(e), e) : e;
        return new DatabaseException($"The store file '{FilePath}' could not be read: {e.Message}", cause);
    }

    private void ReadRows(string from, string end, Action<string, string> row)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        rangeRows.Parameters[0].Value = from;
        rangeRows.Parameters[1].Value = end;
        rangeRows.Transaction = writing;
        try
        {
            using var reader = rangeRows.ExecuteReader();
            while (reader.Read()) row(reader.GetString(0), reader.GetString(1));
        }
        catch (SqliteException e)
        {
            throw ReadFailed(e, from);
        }
    }

    /// <summary>One node's rows, a page at a time: the range also holds siblings whose keys start with its key.</summary>
    private sealed class ChildRead(SqlitePersistence file, string path) : IChildRead
    {
        private readonly TreeLoader loader = new(file);
        private string? after;
        private bool done;

        public TreeNode? Node { get; private set; }

        public bool ReadSome(int rows)
        {
            if (done) return true;
            ObjectDisposedException.ThrowIf(file.disposed, file);
            var command = after == null ? file.firstPage : file.nextPage;
            command.Parameters[0].Value = after ?? path;
            command.Parameters[1].Value = path + "0";
            command.Parameters[2].Value = rows;
            command.Transaction = file.writing;
            var count = 0;
            try
            {
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    var row = reader.GetString(0);
                    var value = reader.GetString(1);
                    count++;
                    after = row;
                    if (row.Length == path.Length) loader.Add(row, row.Length, value);
                    else if (row[path.Length] == '/') loader.Add(row, path.Length + 1, value);
                }
            }
            catch (SqliteException e)
            {
                throw file.ReadFailed(e, path);
            }
            if (rows >= 0 && count == rows) return false;
            done = true;
            Node = loader.Finish();
            return true;
        }
    }

    private LeafNode StrictLeaf(string json, string path) =>
        new TreeLoader(this).Leaf(json, path) ?? throw Damaged($"holds an unreadable value at '{path}'.");

    private string Intern(string key)
    {
        if (keys.TryGetValue(key, out var known)) return known;
        keys.Add(key, key);
        return key;
    }

    /// <summary>A row that no store writes, met below the top: logged, left out of what is read, left in the file.</summary>
    private void Refuse(string problem) =>
        EngineLog.Current.Warning($"The store file '{FilePath}' {problem} The row is left out.");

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

    public void Commit(TreeNode?[] before, PathWrite[] batch, string? dequeueClient, long dequeueSequence)
    {
        try
        {
            // A value replacing a value is one statement, atomic by itself: no transaction around it.
            if (batch.Length == 1 && dequeueClient == null && batch[0].Node is LeafNode only && TreeNode.Get(before[0], batch[0].Path) is LeafNode)
            {
                Upsert(1).Run(batch[0].Path.Text, only.Json);
                return;
            }
            // Older versions of the tree still refer to what the file held under a top-level branch that a write
            // replaces: it is read before it goes.
            for (var i = 0; i < batch.Length; i++)
                if (batch[i].Path.Segments.Length <= 1 && TreeNode.Get(before[i], batch[i].Path) is BranchNode replaced) ReadWhole(replaced, batch[i].Path);
            using var transaction = connection.BeginTransaction();
            writing = transaction;
            rows.Clear();
            // Each path's rows are found in the tree as the writes before it in the batch left it: a transaction
            // may write a path and then a node inside it. The rows to write wait in a list and go a statement for
            // many; a deletion first writes those before it, so the file sees the batch's steps in order.
            for (var i = 0; i < batch.Length; i++)
            {
                var write = batch[i];
                var current = before[i];
                var old = TreeNode.Get(current, write.Path);
                // Removing below a value leaves the value as it is; writing below it replaces it. A node that is
                // there has no value above it.
                if (write.Node != null && old == null) DeleteLeafAbove(current, write.Path, transaction);
                if (old is LeafNode && write.Node is LeafNode leaf) rows.Add((write.Path.Text, leaf.Json));
                else
                {
                    if (old is LeafNode) Delete(deleteExact, transaction, write.Path.Text);
                    else if (old is BranchNode) DeleteBelow(write.Path, transaction);
                    if (write.Node != null) AddLeaves(write.Path.Text, write.Node);
                }
            }
            WriteRows(transaction);
            if (dequeueClient != null) Run(dequeue, transaction, dequeueClient, dequeueSequence);
            transaction.Commit();
        }
        catch (SqliteException e)
        {
            throw WriteFailed(e);
        }
        finally
        {
            writing = null;
            rows.Clear();
        }
    }

    /// <summary>Writes the waiting rows, as many a statement as <see cref="RowsPerStatement"/> allows.</summary>
    private void WriteRows(SqliteTransaction transaction)
    {
        var at = 0;
        while (at < rows.Count)
        {
            // Statements of 64, 32, ... 1 rows: a handful of prepared ones serve every count.
            var size = RowsPerStatement;
            while (size > rows.Count - at) size /= 2;
            Upsert(size).Run(rows, at);
            at += size;
        }
        rows.Clear();
    }

    /// <summary>A deletion, after the rows waiting before it.</summary>
    private void Delete(SqliteCommand command, SqliteTransaction transaction, string path)
    {
        WriteRows(transaction);
        Run(command, transaction, path);
    }

    private RowUpsert Upsert(int size) => upserts[BitOperations.Log2((uint)size)] ??= new RowUpsert(connection.Handle!, size);

    /// <summary>
    /// An upsert of one row or many, bound by position straight through SQLite's API. Microsoft.Data.Sqlite binds a
    /// parameter by looking its name up among the statement's, one after the other, so a statement of 128 of them
    /// spent more on the names than on its rows, and a single row paid for a data reader.
    /// </summary>
    private sealed class RowUpsert : IDisposable
    {
        private readonly sqlite3 database;
        private readonly sqlite3_stmt statement;
        private readonly int size;
        // Each text goes to SQLite as UTF-8 from this one buffer; SQLite copies it when bound.
        private byte[] utf8 = new byte[256];

        public RowUpsert(sqlite3 database, int size)
        {
            this.database = database;
            this.size = size;
            var sql = new StringBuilder("INSERT INTO nodes (path, value) VALUES ");
            for (var i = 0; i < size; i++) sql.Append(i == 0 ? "(?, ?)" : ", (?, ?)");
            // Updating the row in place costs less than the delete and insert of INSERT OR REPLACE.
            sql.Append(" ON CONFLICT (path) DO UPDATE SET value = excluded.value");
            Check(raw.sqlite3_prepare_v2(database, sql.ToString(), out statement), raw.SQLITE_OK);
        }

        /// <summary>Writes <c>rows[at]</c> and the rows after it, as many as the statement holds.</summary>
        public void Run(List<(string Path, string Json)> rows, int at)
        {
            for (var i = 0; i < size; i++)
            {
                var (path, json) = rows[at + i];
                Bind(2 * i + 1, path);
                Bind(2 * i + 2, json);
            }
            Step();
        }

        /// <summary>Writes one row; the statement holds one.</summary>
        public void Run(string path, string json)
        {
            Bind(1, path);
            Bind(2, json);
            Step();
        }

        public void Dispose() => statement.Dispose();

        private void Bind(int index, string text)
        {
            var length = Encoding.UTF8.GetMaxByteCount(text.Length);
            if (length > utf8.Length) utf8 = new byte[Math.Max(length, 2 * utf8.Length)];
            var written = Encoding.UTF8.GetBytes(text, utf8);
            Check(raw.sqlite3_bind_text(statement, index, utf8.AsSpan(0, written)), raw.SQLITE_OK);
        }

        private void Step()
        {
            try
            {
                Check(raw.sqlite3_step(statement), raw.SQLITE_DONE);
            }
            finally
            {
                raw.sqlite3_reset(statement);
            }
        }

        private void Check(int result, int expected)
        {
            if (result != expected) SqliteException.ThrowExceptionForRC(result, database);
        }
    }

    public void Enqueue(string clientName, long sequence, PathWrite[] batch)
    {
        try
        {
            using var transaction = connection.BeginTransaction();
            enqueue.Parameters[2].Value = EncodeWrites(batch);
            Run(enqueue, transaction, clientName, sequence);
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
        foreach (var command in upserts) command?.Dispose();
        enqueue.Dispose();
        dequeue.Dispose();
        firstRow.Dispose();
        nextRow.Dispose();
        exactRow.Dispose();
        rangeRows.Dispose();
        firstPage.Dispose();
        nextPage.Dispose();
        disposed = true;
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

    private static void Run(SqliteCommand command, SqliteTransaction? transaction)
    {
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private static void Run(SqliteCommand command, SqliteTransaction? transaction, string first)
    {
        command.Parameters[0].Value = first;
        Run(command, transaction);
    }

    private static void Run(SqliteCommand command, SqliteTransaction? transaction, string first, string second)
    {
        command.Parameters[1].Value = second;
        Run(command, transaction, first);
    }

    private static void Run(SqliteCommand command, SqliteTransaction? transaction, string first, long second)
    {
        command.Parameters[1].Value = second;
        Run(command, transaction, first);
    }

    private static void ReadWhole(BranchNode branch, DatabasePath path)
    {
        // Only the top-level branches stay in the file.
        if (path.Segments.Length > 1) return;
        if (path.IsRoot)
        {
            foreach (var (_, child) in branch.Children)
                if (child is BranchNode top) _ = top.Children;
        }
        else
        {
            _ = branch.Children;
        }
    }

    private void DeleteBelow(DatabasePath path, SqliteTransaction transaction)
    {
        WriteRows(transaction);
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
                Delete(deleteExact, transaction, string.Join('/', path.Segments, 0, depth));
                return;
            }
            if (node is not BranchNode branch || !branch.TryGetChild(path.Segments[depth], out node)) return;
        }
    }

    private void AddLeaves(string path, TreeNode node)
    {
        if (node is LeafNode leaf)
        {
            rows.Add((path, leaf.Json));
            return;
        }
        foreach (var (key, child) in ((BranchNode)node).Children)
            AddLeaves(path.Length == 0 ? key : path + "/" + key, child);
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

    /// <summary>
    /// Builds one node from its rows in path order without recursion (an older file may hold very deep nodes).
    /// A row that cannot be part of it is refused with a log line and the rest is built.
    /// </summary>
    private sealed class TreeLoader(SqlitePersistence file)
    {
        private const int SharedLeafLength = 8;

        // The branches along the last row's path, the node itself first, with the keys they have under their parents.
        private readonly List<(string Key, ImmutableSortedDictionary<string, TreeNode>.Builder Children)> open = [("", BranchNode.Empty.ToBuilder())];
        private readonly List<string> segments = [];
        private LeafNode? value;

        /// <summary>A row whose path below the node starts at <paramref name="start"/> (its length: the node's own value).</summary>
        public void Add(string text, int start, string json)
        {
            if (start == text.Length)
            {
                // The node's own row comes before any below it.
                value = Leaf(json, text);
                if (value == null) file.Refuse($"holds an unreadable value at '{text}'.");
                return;
            }
            if (value != null)
            {
                file.Refuse($"holds a value below the value at '{text}'.");
                return;
            }
            if (!Split(text, start))
            {
                file.Refuse($"holds an invalid path '{text}'.");
                return;
            }
            var leaf = Leaf(json, text);
            if (leaf == null)
            {
                file.Refuse($"holds an unreadable value at '{text}'.");
                return;
            }
            // How far the row follows the branches the last one left open.
            var depth = 0;
            while (depth + 1 < open.Count && depth < segments.Count - 1 && string.Equals(open[depth + 1].Key, segments[depth], StringComparison.Ordinal)) depth++;
            Close(depth + 1);
            if (open[depth].Children.ContainsKey(segments[depth]))
            {
                file.Refuse(depth == segments.Count - 1 ? $"holds '{text}' both as a value and as a parent." : $"holds a value below the value at '{text}'.");
                return;
            }
            for (var i = depth; i < segments.Count - 1; i++) open.Add((segments[i], BranchNode.Empty.ToBuilder()));
            open[^1].Children[segments[^1]] = leaf;
        }

        public TreeNode? Finish()
        {
            Close(1);
            if (value != null) return value;
            var root = open[0].Children;
            return root.Count == 0 ? null : new BranchNode(root.ToImmutable());
        }

        /// <summary>Ends the branches deeper than <paramref name="depth"/>: their runs of rows are over.</summary>
        private void Close(int depth)
        {
            while (open.Count > depth)
            {
                var (key, children) = open[^1];
                open.RemoveAt(open.Count - 1);
                open[^1].Children[key] = new BranchNode(children.ToImmutable());
            }
        }

        private bool Split(string text, int start)
        {
            segments.Clear();
            var lookup = file.keys.GetAlternateLookup<ReadOnlySpan<char>>();
            while (true)
            {
                var slash = text.IndexOf('/', start);
                var segment = text.AsSpan(start, (slash < 0 ? text.Length : slash) - start);
                if (!lookup.TryGetValue(segment, out var key))
                {
                    key = segment.ToString();
                    if (DatabasePath.KeyError(key, checkLength: false) != null) return false;
                    file.keys.Add(key, key);
                }
                segments.Add(key);
                if (slash < 0) return true;
                start = slash + 1;
            }
        }

        /// <summary>The leaf of a stored value, or null when it is none.</summary>
        public LeafNode? Leaf(string json, string path)
        {
            _ = path;
            if (json.Length <= SharedLeafLength && file.shortLeaves.TryGetValue(json, out var shared)) return shared;
            var leaf = IsPlain(json) ? new LeafNode(json) : Parse(json);
            if (leaf != null && json.Length <= SharedLeafLength && string.Equals(leaf.Json, json, StringComparison.Ordinal)) file.shortLeaves[json] = leaf;
            return leaf;
        }

        private static LeafNode? Parse(string json)
        {
            try
            {
                return JsonTree.FromStoredJson(json) as LeafNode;
            }
            catch (DatabaseException)
            {
                return null;
            }
        }

        /// <summary>
        /// True for the values most rows hold, already in the form the store writes them: true, false, an integer
        /// without leading zeros, a string of printable ASCII without quotes or backslashes.
        /// </summary>
        private static bool IsPlain(string json)
        {
            if (json is "true" or "false") return true;
            if (json.Length >= 2 && json[0] == '"' && json[^1] == '"')
            {
                for (var i = 1; i < json.Length - 1; i++)
                    if (json[i] is < ' ' or > '~' or '"' or '\\') return false;
                return true;
            }
            var digits = json.StartsWith('-') ? 1 : 0;
            if (digits == json.Length || json.Length - digits > 18) return false;
            if (json[digits] == '0') return json.Length == digits + 1 && digits == 0;
            for (var i = digits; i < json.Length; i++)
                if (!char.IsAsciiDigit(json[i])) return false;
            return true;
        }
    }

    // The write is rolled back whole; the tree in memory has not taken it either.
    private DatabaseException WriteFailed(SqliteException e) => new($"The write could not be stored in '{FilePath}': {e.Message}", e);

    private StoreFileException Damaged(string problem) => new(FilePath, problem + " It is damaged.");
}
