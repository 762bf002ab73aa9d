using System.Text;
using System.Text.Json.Nodes;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>One node replaced (or removed, when <see cref="Node"/> is null) by a write; a write is one or more of them.</summary>
internal readonly record struct PathWrite(DatabasePath Path, TreeNode? Node)
{
    public static PathWrite ForSet(DatabasePath path, JsonNode? value) => new(path, JsonTree.FromJsonNode(value, path.Segments.Length));

    public static PathWrite ForRawJson(DatabasePath path, string? json) => new(path, JsonTree.FromRawJson(json, path.Segments.Length));

    /// <summary>The writes of a multi-path update; a path given twice or inside another fails it as a whole.</summary>
    public static PathWrite[] ForUpdate(DatabasePath basePath, IEnumerable<KeyValuePair<string, JsonNode?>> values)
    {
        // One path can be neither twice nor inside another: nothing to look up.
        if (values is IReadOnlyList<KeyValuePair<string, JsonNode?>> { Count: 1 } one)
            return [ForSet(UpdatePath(basePath, one[0].Key, null), one[0].Value)];
        var writes = new List<PathWrite>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (relative, value) in values)
        {
            var path = UpdatePath(basePath, relative, keys);
            if (!seen.Add(path.Text)) throw new DatabaseException($"The update names the path '{DatabaseLimits.ShortForm(path.Text)}' twice.");
            writes.Add(ForSet(path, value));
        }
        var batch = writes.ToArray();
        if (FindOverlap(batch, seen) is var (ancestor, inner))
            throw new DatabaseException($"The update's paths '{ancestor}' and '{inner}' overlap.");
        return batch;
    }

    // A one-path update names the same path again and again (a member stamped every few seconds, the same text
    // each time): the last one parsed is kept.
    private sealed record ParsedPath(string Text, DatabasePath Path);

    private static ParsedPath? lastParsed;

    private static DatabasePath UpdatePath(DatabasePath basePath, string relative, Dictionary<string, string>? keys)
    {
        DatabasePath relativePath;
        if (keys == null && Volatile.Read(ref lastParsed) is { } last && ReferenceEquals(last.Text, relative))
        {
            relativePath = last.Path;
        }
        else
        {
            var parsed = keys == null ? DatabasePath.TryParse(relative, out relativePath, out var error) : DatabasePath.TryParse(relative, keys, out relativePath, out error);
            if (!parsed) throw new DatabaseException(error);
            if (keys == null) Volatile.Write(ref lastParsed, new ParsedPath(relative, relativePath));
        }
        var path = basePath.Append(relativePath);
        if (path.Segments.Length > DatabaseLimits.MaxDepth)
            throw new DatabaseException($"The update's path '{DatabaseLimits.ShortForm(path.Text)}' is {path.Segments.Length} levels deep; at most {DatabaseLimits.MaxDepth} are allowed.");
        return path;
    }

    /// <summary>
    /// A pair of paths of which the first is an ancestor of the second, or null; <paramref name="paths"/> holds the
    /// texts of all the batch's paths.
    /// </summary>
    private static (string Ancestor, string Path)? FindOverlap(PathWrite[] batch, HashSet<string> paths)
    {
        var prefixes = paths.GetAlternateLookup<ReadOnlySpan<char>>();
        foreach (var write in batch)
        {
            var text = write.Path.Text;
            if (text.Length == 0) continue;
            // Every ancestor's text is a prefix of the path's that ends before a "/", the root's the empty one.
            for (var end = text.LastIndexOf('/'); ; end = text.LastIndexOf('/', end - 1))
            {
                var length = Math.Max(end, 0);
                if (prefixes.Contains(text.AsSpan(0, length))) return (text[..length], text);
                if (end <= 0) break;
            }
        }
        return null;
    }

    /// <summary>Refuses a write that would store more than <see cref="DatabaseLimits.MaxWriteBytes"/>; returns the batch.</summary>
    public static PathWrite[] CheckSize(PathWrite[] batch)
    {
        long stored = 0;
        Stack<(TreeNode Node, long PathBytes)>? pending = null;
        foreach (var write in batch)
        {
            if (write.Node == null) continue;
            if (write.Node is LeafNode only)
            {
                stored += Encoding.UTF8.GetByteCount(write.Path.Text) + Encoding.UTF8.GetByteCount(only.Json);
                if (stored > DatabaseLimits.MaxWriteBytes) throw TooLarge();
                continue;
            }
            pending ??= new Stack<(TreeNode Node, long PathBytes)>();
            pending.Push((write.Node, Encoding.UTF8.GetByteCount(write.Path.Text)));
            while (pending.Count > 0)
            {
                var (node, pathBytes) = pending.Pop();
                if (node is LeafNode leaf)
                {
                    stored += pathBytes + Encoding.UTF8.GetByteCount(leaf.Json);
                    if (stored > DatabaseLimits.MaxWriteBytes) throw TooLarge();
                    continue;
                }
                var separator = pathBytes == 0 ? 0 : 1;
                foreach (var (key, child) in ((BranchNode)node).Children)
                    pending.Push((child, pathBytes + separator + Encoding.UTF8.GetByteCount(key)));
            }
        }
        return batch;

        static DatabaseException TooLarge() =>
            new($"The write stores more than {DatabaseLimits.MaxWriteBytes} bytes (paths and values), the most one write may store.");
    }

    /// <summary>The tree after the batch; <paramref name="steps"/>, when given, gets the tree before each write.</summary>
    public static TreeNode? ApplyAll(TreeNode? tree, PathWrite[] batch, TreeNode?[]? steps = null)
    {
        if (batch.Length > 1 && TreeNode.SortDisjoint(batch) is { } sorted)
        {
            // No write sees another's effect, so each one's tree before is the batch's.
            if (steps != null) Array.Fill(steps, tree);
            return TreeNode.SetDisjoint(tree, sorted);
        }
        for (var i = 0; i < batch.Length; i++)
        {
            if (steps != null) steps[i] = tree;
            tree = TreeNode.Set(tree, batch[i].Path, batch[i].Node);
        }
        return tree;
    }

    /// <summary>
    /// The node at <paramref name="at"/> after <paramref name="batch"/>, from the node that was there before it:
    /// what a copy of one subtree needs to follow the writes of the whole tree.
    /// </summary>
    public static TreeNode? ApplyBelow(DatabasePath at, TreeNode? node, IEnumerable<PathWrite> batch)
    {
        foreach (var write in batch)
        {
            if (at.Contains(write.Path)) node = TreeNode.Set(node, write.Path.RelativeTo(at), write.Node);
            else if (write.Path.Contains(at)) node = TreeNode.Get(write.Node, at.RelativeTo(write.Path));
        }
        return node;
    }
}
