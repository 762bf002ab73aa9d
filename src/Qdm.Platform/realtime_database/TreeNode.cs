using System.Collections.Immutable;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// An immutable node of the stored tree: a leaf holding one JSON primitive, or a branch with at least one
/// child. A missing node is null. Untouched branches keep their identity across writes, so snapshots share
/// them and comparisons stop early.
/// </summary>
internal abstract class TreeNode
{
    // Without recursion: a file written before the depth limit may hold nodes thousands of levels deep.
    public static bool DeepEquals(TreeNode? a, TreeNode? b)
    {
        var pending = new Stack<(TreeNode? A, TreeNode? B)>();
        pending.Push((a, b));
        while (pending.Count > 0)
        {
            var (x, y) = pending.Pop();
            if (ReferenceEquals(x, y)) continue;
            if (x == null || y == null) return false;
            if (x is LeafNode lx)
            {
                if (y is not LeafNode ly || !string.Equals(lx.Json, ly.Json, StringComparison.Ordinal)) return false;
                continue;
            }
            if (y is not BranchNode by) return false;
            var bx = (BranchNode)x;
            if (bx.Children.Count != by.Children.Count) return false;
            using var ex = bx.Children.GetEnumerator();
            using var ey = by.Children.GetEnumerator();
            while (ex.MoveNext() && ey.MoveNext())
            {
                if (!string.Equals(ex.Current.Key, ey.Current.Key, StringComparison.Ordinal)) return false;
                pending.Push((ex.Current.Value, ey.Current.Value));
            }
        }
        return true;
    }

    public static TreeNode? Get(TreeNode? root, DatabasePath path)
    {
        var node = root;
        foreach (var segment in path.Segments)
        {
            if (node is not BranchNode branch || !branch.Children.TryGetValue(segment, out node)) return null;
        }
        return node;
    }

    /// <summary>Replaces the node at a path (null removes it); branches left empty disappear.</summary>
    public static TreeNode? Set(TreeNode? root, DatabasePath path, TreeNode? value)
    {
        var segments = path.Segments;
        // The nodes along the path before the write, from the root down.
        var above = new TreeNode?[segments.Length];
        var node = root;
        for (var i = 0; i < segments.Length; i++)
        {
            above[i] = node;
            TreeNode? child = null;
            (node as BranchNode)?.Children.TryGetValue(segments[i], out child);
            node = child;
        }

        TreeNode? oldChild = node;
        var newChild = value;
        for (var i = segments.Length - 1; i >= 0; i--)
        {
            // Untouched from here up: the tree keeps its identity.
            if (ReferenceEquals(newChild, oldChild)) return root;
            var parent = above[i];
            var key = segments[i];
            TreeNode? replaced;
            if (parent is not BranchNode branch)
            {
                // Removing below a leaf or a missing node changes nothing; writing below a leaf replaces it.
                replaced = newChild == null ? parent : new BranchNode(BranchNode.Empty.Add(key, newChild));
            }
            else if (newChild == null)
            {
                var rest = branch.Children.Remove(key);
                replaced = rest.Count == 0 ? null : new BranchNode(rest);
            }
            else
            {
                replaced = new BranchNode(branch.Children.SetItem(key, newChild));
            }
            oldChild = parent;
            newChild = replaced;
        }
        return ReferenceEquals(newChild, oldChild) ? root : newChild;
    }
}

internal sealed class LeafNode(string json) : TreeNode
{
    /// <summary>The primitive's JSON text: a string, a number as written, true or false.</summary>
    public string Json { get; } = json;
}

internal sealed class BranchNode(ImmutableSortedDictionary<string, TreeNode> children) : TreeNode
{
    public static readonly ImmutableSortedDictionary<string, TreeNode> Empty =
        ImmutableSortedDictionary.Create<string, TreeNode>(ChildKeyComparer.Instance);

    public ImmutableSortedDictionary<string, TreeNode> Children { get; } = children;

    /// <summary>Children keyed exactly "0".."n-1" read back as a list.</summary>
    public bool IsList
    {
        get
        {
            var expected = 0;
            foreach (var key in Children.Keys)
            {
                if (!ChildKeyComparer.TryParseIndex(key, out var index) || index != expected) return false;
                expected++;
            }
            return true;
        }
    }
}
