using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Bench.RealtimeDatabase;

/// <summary>
/// A store file of a realistic size and a bare (path, json) table of the same rows: every player record is the
/// new-player record of assets/config/UserDataConfig.json, and the own player ("u0") has an inbox of 100 messages.
/// </summary>
internal static class StoreSeed
{
    public const string Own = "u0";
    public const int InboxMessages = 100;

    /// <summary>The store file and the bare table, both holding the same rows.</summary>
    public static (string Store, string Bare) Create(int records, string folder)
    {
        var storeFile = Path.Combine(folder, "store.sqlite");
        var bareFile = Path.Combine(folder, "bare.sqlite");
        // Opening and closing the store leaves its schema behind, which the raw INSERT into nodes
        // below depends on.
        RealtimeDatabaseStore.Open(storeFile, TimeProvider.System, new SeededRandomSource(1)).Dispose();
        var template = Flatten(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "config", "UserDataConfig.json")));
        using var storeRows = new SqliteConnection($"Data Source={storeFile};Pooling=False");
        storeRows.Open();
        using var bare = OpenBare(bareFile);
        // There is no IF NOT EXISTS, so the folder must be fresh. WITHOUT ROWID keeps the rows
        // inside the primary key's own tree, so finding a path needs one lookup.
        Execute(bare, "CREATE TABLE kv (path TEXT NOT NULL PRIMARY KEY, json TEXT NOT NULL) WITHOUT ROWID");
        Fill(storeRows, "INSERT INTO nodes (path, value) VALUES ($p, $v)", records, template);
        Fill(bare, "INSERT INTO kv (path, json) VALUES ($p, $v)", records, template);
        return (storeFile, bareFile);
    }

    private static void Fill(SqliteConnection connection, string sql, int records, List<(string Path, string Json)> template)
    {
        // One transaction covers all rows; without it SQLite would commit each insert on its own,
        // which is far slower at 100,000 records.
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = sql;
        var path = insert.Parameters.Add(new SqliteParameter { ParameterName = "$p" });
        var value = insert.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
        void Row(string p, string v)
        {
            path.Value = p;
            value.Value = v;
            insert.ExecuteNonQuery();
        }
        for (var user = 0; user < records; user++)
        {
            var prefix = "Users/u" + user.ToString(CultureInfo.InvariantCulture) + "/";
            // For user 3 the leaf "a/b" becomes the path "Users/u3/a/b".
            foreach (var (leaf, json) in template) Row(prefix + leaf, json);
        }
        for (var m = 0; m < InboxMessages; m++)
        {
            // Four digits make the text order of the keys match their numeric order: m0007 sorts
            // before m0012.
            var prefix = $"SharedMessages/{Own}/m{m:D4}/";
            Row(prefix + "MessageType", "\"CombatEvent\"");
            Row(prefix + "Proceeded", "false");
            Row(prefix + "ActorId", "\"u1\"");
        }
        transaction.Commit();
    }

    /// <summary>
    /// Walks the tree with an explicit stack and emits one row per scalar, with array positions as
    /// path segments: {"a":{"b":[5,"x"]}} yields a/b/0 = 5 and a/b/1 = "x", quotes kept. Rows come
    /// out in stack order, not document order.
    /// </summary>
    private static List<(string, string)> Flatten(string json)
    {
        var rows = new List<(string, string)>();
        using var document = JsonDocument.Parse(json);
        var pending = new Stack<(string Path, JsonElement Value)>();
        // Names with a leading underscore are skipped at the top level only; deeper ones are kept.
        foreach (var member in document.RootElement.EnumerateObject())
            if (!member.Name.StartsWith('_')) pending.Push((member.Name, member.Value));
        while (pending.Count > 0)
        {
            var (path, value) = pending.Pop();
            switch (value.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var member in value.EnumerateObject()) pending.Push((path + "/" + member.Name, member.Value));
                    break;
                case JsonValueKind.Array:
                    var index = 0;
                    foreach (var item in value.EnumerateArray()) pending.Push((path + "/" + (index++).ToString(CultureInfo.InvariantCulture), item));
                    break;
                // A null adds no row, and neither does an empty object or array, since only
                // scalars reach the default case.
                case JsonValueKind.Null:
                    break;
                default:
                    rows.Add((path, value.GetRawText()));
                    break;
            }
        }
        return rows;
    }

    public static SqliteConnection OpenBare(string file)
    {
        var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        // The exclusive lock is held until the connection closes, so a caller must dispose it
        // before opening the same file again.
        Execute(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA locking_mode = EXCLUSIVE;");
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
