using System.Text.Json.Nodes;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>One node replaced (or removed, when <see cref="Node"/> is null) by a write; a write is one or more of them.</summary>
internal readonly record struct PathWrite(DatabasePath Path, TreeNode? Node)
{
    public static TreeNode? ApplyAll(TreeNode? tree, PathWrite[] batch)
    {
        foreach (var write in batch) tree = TreeNode.Set(tree, write.Path, write.Node);
        return tree;
    }

    /// <summary>The writes of a multi-path update below <paramref name="basePath"/>; a path named twice or inside another fails.</summary>
    public static PathWrite[] BuildUpdate(DatabasePath basePath, IEnumerable<KeyValuePair<string, JsonNode?>> values)
    {
        var writes = new List<PathWrite>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (relative, value) in values)
        {
            if (!DatabasePath.TryParse(relative, out var relativePath, out var error)) throw new DatabaseException(error);
            var path = basePath.Append(relativePath);
            if (!seen.Add(path.Text)) throw new DatabaseException($"The update names the path '{path.Text}' twice.");
            writes.Add(new PathWrite(path, JsonTree.FromJsonNode(value)));
        }
        foreach (var write in writes)
        {
            for (var ancestor = write.Path.Parent; ancestor != null; ancestor = ancestor.Parent)
            {
                if (seen.Contains(ancestor.Text))
                    throw new DatabaseException($"The update's paths '{ancestor.Text}' and '{write.Path.Text}' overlap.");
            }
        }
        return [.. writes];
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
