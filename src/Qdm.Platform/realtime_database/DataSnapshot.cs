using System.Text.Json;
using System.Text.Json.Nodes;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>The state of one node at one moment. Immutable: every read of <see cref="Value"/> gives a fresh copy.</summary>
public sealed class DataSnapshot
{
    private readonly TreeNode? node;

    internal DataSnapshot(DatabaseReference reference, TreeNode? node)
    {
        Reference = reference;
        this.node = node;
    }

    public DatabaseReference Reference { get; }

    public string? Key => Reference.Key;

    public bool Exists => node != null;

    /// <summary>The node as JSON: null when missing; a list when its keys are exactly "0".."n-1".</summary>
    public JsonNode? Value => JsonTree.ToJsonNode(node);

    public bool HasChildren => node is BranchNode;

    public int ChildrenCount => node is BranchNode branch ? branch.Children.Count : 0;

    /// <summary>The children in key order: 32-bit integer keys by value first, then the rest ordinally.</summary>
    public IEnumerable<DataSnapshot> Children
    {
        get
        {
            if (node is not BranchNode branch) yield break;
            foreach (var (key, child) in branch.Children) yield return new DataSnapshot(Reference.Child(key), child);
        }
    }

    internal TreeNode? Node => node;

    /// <summary>A snapshot of a JSON text, as a networked client would build one from an answer.</summary>
    public static DataSnapshot FromJson(DatabaseReference reference, string? json) => new(reference, JsonTree.FromStoredJson(json));

    /// <summary>The node as JSON text, or null when it is missing.</summary>
    public string? GetRawJsonValue() => JsonTree.ToRawJson(node);

    /// <summary>
    /// Whether this node and <paramref name="other"/> are equal in all but their child <paramref name="key"/>,
    /// which may differ or be missing in either. Compared without making any text: children a write left alone
    /// are the same nodes, so a record with one member written costs that member's comparison.
    /// </summary>
    public bool EqualsApartFrom(DataSnapshot other, string key)
    {
        ArgumentNullException.ThrowIfNull(other);
        ArgumentNullException.ThrowIfNull(key);
        if (node is not BranchNode mine || other.node is not BranchNode theirs) return TreeNode.DeepEquals(node, other.node);
        var mineLeft = mine.Children.Count - (mine.TryGetChild(key, out _) ? 1 : 0);
        var theirsLeft = theirs.Children.Count - (theirs.TryGetChild(key, out _) ? 1 : 0);
        if (mineLeft != theirsLeft) return false;
        foreach (var (childKey, child) in mine.Children)
        {
            if (string.Equals(childKey, key, StringComparison.Ordinal)) continue;
            if (!theirs.TryGetChild(childKey, out var theirChild) || !TreeNode.DeepEquals(child, theirChild)) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the child <paramref name="key"/> is a string equal to <paramref name="text"/>; a string stored
    /// without escapes is compared where it lies, without making any text.
    /// </summary>
    public bool ChildIsString(string key, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(text);
        if (node is not BranchNode branch || !branch.TryGetChild(key, out var child) || child is not LeafNode leaf) return false;
        var json = leaf.Json.AsSpan();
        if (json.Length < 2 || json[0] != '"') return false;
        // A JSON string without a backslash in it is its characters between the quotes.
        if (json.IndexOf('\\') < 0) return json[1..^1].SequenceEqual(text);
        return string.Equals(JsonSerializer.Deserialize<string>(leaf.Json), text, StringComparison.Ordinal);
    }

    /// <summary>The node read as a T (default when missing).</summary>
    public T? GetValue<T>(JsonSerializerOptions? options = null)
    {
        var json = GetRawJsonValue();
        return json == null ? default : JsonSerializer.Deserialize<T>(json, options ?? JsonSerializerOptions.Default);
    }

    /// <summary>The snapshot of a descendant; a missing one does not exist. An invalid path throws.</summary>
    public DataSnapshot Child(string path)
    {
        var reference = Reference.Child(path);
        if (reference.PathError != null) throw new DatabaseException(reference.PathError);
        if (!DatabasePath.TryParse(path, out var relative, out var error)) throw new DatabaseException(error);
        return new DataSnapshot(reference, TreeNode.Get(node, relative));
    }

    public bool HasChild(string path) => Child(path).Exists;

    public override string ToString() => $"{Reference.Path}: {GetRawJsonValue() ?? "null"}";
}
