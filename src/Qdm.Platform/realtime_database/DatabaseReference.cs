using System.Text.Json.Nodes;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// A node's address in one database client. Building references never fails: an invalid path makes a
/// reference whose tasks fault with a <see cref="DatabaseException"/> and whose listeners throw it.
/// </summary>
public sealed class DatabaseReference : IEquatable<DatabaseReference>
{
    private readonly DatabasePath? path;

    private DatabaseReference(IRealtimeDatabase database, DatabasePath? path, string text, string? pathError)
    {
        Database = database;
        this.path = path;
        Path = text;
        PathError = pathError;
    }

    public IRealtimeDatabase Database { get; }

    /// <summary>The root-relative path, segments joined by "/", without leading or trailing "/"; "" for the root.</summary>
    public string Path { get; }

    /// <summary>Why the path is invalid, or null.</summary>
    public string? PathError { get; }

    /// <summary>The last segment; null for the root.</summary>
    public string? Key
    {
        get
        {
            if (Path.Length == 0) return null;
            var slash = Path.LastIndexOf('/');
            return slash < 0 ? Path : Path[(slash + 1)..];
        }
    }

    public DatabaseReference? Parent
    {
        get
        {
            if (Path.Length == 0) return null;
            var slash = Path.LastIndexOf('/');
            return For(Database, slash < 0 ? "" : Path[..slash]);
        }
    }

    public DatabaseReference Root => Database.RootReference;

    internal DatabasePath ValidPath => path ?? throw new DatabaseException(PathError!);

    /// <summary>A reference for a path of a database; what implementations hand out.</summary>
    public static DatabaseReference For(IRealtimeDatabase database, string path)
    {
        ArgumentNullException.ThrowIfNull(database);
        if (DatabasePath.TryParse(path, out var parsed, out var error))
            return new DatabaseReference(database, parsed, parsed.Text, null);
        return new DatabaseReference(database, null, (path ?? "").Trim('/'), error);
    }

    public DatabaseReference Child(string childPath)
    {
        if (PathError != null) return new DatabaseReference(Database, null, Path + "/" + childPath, PathError);
        if (childPath == null || childPath.Trim('/').Length == 0)
            return new DatabaseReference(Database, null, Path, $"Invalid child path '{childPath}': empty.");
        return For(Database, Path.Length == 0 ? childPath.Trim('/') : Path + "/" + childPath.Trim('/'));
    }

    /// <summary>A child under a new push key; nothing is written.</summary>
    public DatabaseReference Push() => Child(Database.CreatePushKey());

    public Task<DataSnapshot> GetValueAsync() => Database.GetValueAsync(this);

    public Task SetValueAsync(JsonNode? value) => Database.SetValueAsync(this, value);

    public Task SetRawJsonValueAsync(string? json) => Database.SetRawJsonValueAsync(this, json);

    public Task RemoveValueAsync() => Database.SetValueAsync(this, null);

    /// <summary>Writes the given paths, relative to this node, in one atomic update.</summary>
    public Task UpdateChildrenAsync(IEnumerable<KeyValuePair<string, JsonNode?>> values) => Database.UpdateChildrenAsync(this, values);

    public IDisposable AddValueListener(Action<DataSnapshot> onValue) => Database.AddValueListener(this, onValue);

    public IDisposable AddChildAddedListener(Action<DataSnapshot> onChildAdded) => Database.AddChildAddedListener(this, onChildAdded);

    public void KeepSynced(bool keepSynced) => Database.KeepSynced(this, keepSynced);

    public bool Equals(DatabaseReference? other) =>
        other != null && ReferenceEquals(Database, other.Database) && string.Equals(Path, other.Path, StringComparison.Ordinal);

    public override bool Equals(object? obj) => Equals(obj as DatabaseReference);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Path);

    /// <summary>The path; the root's text is "", so cutting it from a child's text leaves the child's path.</summary>
    public override string ToString() => Path;
}
