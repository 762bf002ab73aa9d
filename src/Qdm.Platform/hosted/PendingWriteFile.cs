using Microsoft.Data.Sqlite;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Platform.Hosted;

/// <summary>
/// The writes a networked client has made and the server has not acknowledged yet, one row each in a small
/// SQLite file in the player's data folder. A write is in the file before its local events fire and leaves it
/// when the server has it, so a crash or a restart of the game loses none of them. The file is held
/// exclusively: a second game on the same data folder would send the same writes twice.
/// </summary>
internal sealed class PendingWriteFile : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly SqliteCommand insert;
    private readonly SqliteCommand delete;

    private PendingWriteFile(string path, SqliteConnection connection)
    {
        FilePath = path;
        this.connection = connection;
        insert = Prepare("INSERT INTO pending (seq, body) VALUES ($s, $b)", "$s", "$b");
        delete = Prepare("DELETE FROM pending WHERE seq = $s", "$s");
    }

    public string FilePath { get; }

    public static PendingWriteFile Open(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA locking_mode = EXCLUSIVE");
            Execute(connection, "PRAGMA journal_mode = WAL");
            // NORMAL in WAL mode keeps every committed row through a crash of the process.
            Execute(connection, "PRAGMA synchronous = NORMAL");
            Execute(connection, "CREATE TABLE IF NOT EXISTS pending (seq INTEGER PRIMARY KEY, body TEXT NOT NULL)");
            // Takes the exclusive lock now rather than at the first write.
            Execute(connection, "BEGIN IMMEDIATE; COMMIT;");
            return new PendingWriteFile(full, connection);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new StoreFileException(full, e.SqliteErrorCode is 5 or 6
                ? "is in use by another game on this device."
                : "cannot be opened as the queue of unsent writes: " + e.Message, e);
        }
    }

    /// <summary>The queued writes, oldest first.</summary>
    public List<(long Sequence, string Body)> Load()
    {
        var rows = new List<(long, string)>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT seq, body FROM pending ORDER BY seq";
        using var reader = command.ExecuteReader();
        while (reader.Read()) rows.Add((reader.GetInt64(0), reader.GetString(1)));
        return rows;
    }

    public void Append(long sequence, string body)
    {
        insert.Parameters[0].Value = sequence;
        insert.Parameters[1].Value = body;
        insert.ExecuteNonQuery();
    }

    public void Remove(long sequence)
    {
        delete.Parameters[0].Value = sequence;
        delete.ExecuteNonQuery();
    }

    public void Dispose()
    {
        insert.Dispose();
        delete.Dispose();
        connection.Dispose();
    }

    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in names) command.Parameters.Add(new SqliteParameter(name, null));
        command.Prepare();
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
