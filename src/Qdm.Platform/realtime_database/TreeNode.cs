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
        if (ReferenceEquals(a, b)) return true;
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
                // A write copies only the branches along its path: the children it did not touch are the same.
                if (!ReferenceEquals(ex.Current.Value, ey.Current.Value)) pending.Push((ex.Current.Value, ey.Current.Value));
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

    /// <summary>
    /// The writes sorted key by key when none lies at, inside or above another's path and none is deeper than the
    /// limit; else null.
    /// </summary>
    public static PathWrite[]? SortDisjoint(PathWrite[] writes)
    {
        var sorted = (PathWrite[])writes.Clone();
        Array.Sort(sorted, static (a, b) => CompareSegments(a.Path.Segments, b.Path.Segments));
        // Sorted key by key, the paths inside a path follow it at once: comparing neighbours finds every overlap.
        for (var i = 0; i < sorted.Length; i++)
        {
            var segments = sorted[i].Path.Segments;
            if (segments.Length > DatabaseLimits.MaxDepth) return null;
            if (i + 1 < sorted.Length && StartsWith(sorted[i + 1].Path.Segments, segments)) return null;
        }
        return sorted;

        static int CompareSegments(string[] a, string[] b)
        {
            for (var i = 0; i < a.Length && i < b.Length; i++)
            {
                var order = string.CompareOrdinal(a[i], b[i]);
                if (order != 0) return order;
            }
            return a.Length.CompareTo(b.Length);
        }

        static bool StartsWith(string[] path, string[] prefix)
        {
            if (path.Length < prefix.Length) return false;
            for (var i = 0; i < prefix.Length; i++)
                if (!string.Equals(path[i], prefix[i], StringComparison.Ordinal)) return false;
            return true;
        }
    }

    /// <summary>
    /// <see cref="Set"/> for writes that <see cref="SortDisjoint"/> sorted, in one pass (it recurses once per level,
    /// which the limit bounds): a branch they share is copied once, not once per write.
    /// </summary>
    public static TreeNode? SetDisjoint(TreeNode? root, PathWrite[] sorted) => SetRange(root, sorted, 0, sorted.Length, 0);

    /// <summary>Applies writes[from..to), which share their first <paramref name="depth"/> keys, to the node there.</summary>
    private static TreeNode? SetRange(TreeNode? node, PathWrite[] writes, int from, int to, int depth)
    {
        // Disjoint paths: one that ends here is alone in its range.
        if (writes[from].Path.Segments.Length == depth) return writes[from].Node;
        var branch = node as BranchNode;
        ImmutableSortedDictionary<string, TreeNode>.Builder? children = null;
        for (var i = from; i < to;)
        {
            var key = writes[i].Path.Segments[depth];
            var end = i + 1;
            while (end < to && string.Equals(writes[end].Path.Segments[depth], key, StringComparison.Ordinal)) end++;
            TreeNode? old = null;
            branch?.Children.TryGetValue(key, out old);
            var replaced = SetRange(old, writes, i, end, depth + 1);
            if (!ReferenceEquals(replaced, old))
            {
                // Writing below a leaf replaces it; removing below a leaf or a missing node changes nothing.
                children ??= (branch?.Children ?? BranchNode.Empty).ToBuilder();
                if (replaced == null) children.Remove(key);
                else children[key] = replaced;
            }
            i = end;
        }
        if (children == null) return node;
        return children.Count == 0 ? null : new BranchNode(children.ToImmutable());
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
