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
        // Two leaves, or a node and a missing one (a write of one member compares these), need no walk.
        if (a is not BranchNode || b is not BranchNode)
            return a is LeafNode la && b is LeafNode lb && string.Equals(la.Json, lb.Json, StringComparison.Ordinal);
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
            if (bx.SharesStoredChildren(by))
            {
                // Two versions of one branch the file still holds: only the children written since can differ.
                foreach (var key in bx.ChangedKeys.Union(by.ChangedKeys))
                {
                    bx.TryGetChild(key, out var cx);
                    by.TryGetChild(key, out var cy);
                    if (!ReferenceEquals(cx, cy)) pending.Push((cx, cy));
                }
                continue;
            }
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

    /// <summary>
    /// The node with every part of it that is still in the store's file read: a snapshot handed out reads nothing
    /// later, so it stays whole after the store is closed. Only top-level branches stay in the file.
    /// </summary>
    public static TreeNode? ReadWhole(TreeNode? node, DatabasePath path)
    {
        if (node is not BranchNode branch || path.Segments.Length > 1) return node;
        if (!path.IsRoot) _ = branch.Children;
        else
        {
            foreach (var (_, child) in branch.Children)
                if (child is BranchNode { IsLoaded: false } top) _ = top.Children;
        }
        return node;
    }

    public static TreeNode? Get(TreeNode? root, DatabasePath path)
    {
        var node = root;
        foreach (var segment in path.Segments)
        {
            if (node is not BranchNode branch || !branch.TryGetChild(segment, out node)) return null;
        }
        return node;
    }

    /// <summary>The node at a path when it is there without reading the store's file; false when a read is needed.</summary>
    public static bool TryPeek(TreeNode? root, DatabasePath path, out TreeNode? node)
    {
        node = root;
        foreach (var segment in path.Segments)
        {
            if (node is not BranchNode branch)
            {
                node = null;
                return true;
            }
            if (!branch.TryPeekChild(segment, out node)) return false;
        }
        return true;
    }

    /// <summary>
    /// Reads up to <paramref name="rows"/> rows of the store's file that the node at a path still needs; true once
    /// <see cref="Get"/> finds it without reading more.
    /// </summary>
    public static bool ReadTowards(TreeNode? root, DatabasePath path, int rows)
    {
        var node = root;
        foreach (var segment in path.Segments)
        {
            if (node is not BranchNode branch) return true;
            if (!branch.TryPeekChild(segment, out node)) return branch.ReadSome(segment, rows) && ReadTowards(root, path, rows);
        }
        return true;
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
            (node as BranchNode)?.TryGetChild(segments[i], out child);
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
            else
            {
                replaced = branch.With(key, newChild);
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

    private static bool SharesFirstKey(PathWrite[] writes, int from, int to, int depth)
    {
        var key = writes[from].Path.Segments[depth];
        for (var i = from + 1; i < to; i++)
            if (!string.Equals(writes[i].Path.Segments[depth], key, StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>Applies writes[from..to), which share their first <paramref name="depth"/> keys, to the node there.</summary>
    private static TreeNode? SetRange(TreeNode? node, PathWrite[] writes, int from, int to, int depth)
    {
        // Disjoint paths: one that ends here is alone in its range.
        if (writes[from].Path.Segments.Length == depth) return writes[from].Node;
        var branch = node as BranchNode;
        ImmutableSortedDictionary<string, TreeNode>.Builder? children = null;
        // A branch the file still holds takes its changes one by one, so that it is not read whole; so does a
        // branch that only one of the writes goes into, which needs no builder for that.
        var stored = branch is { IsLoaded: false } || (branch != null && SharesFirstKey(writes, from, to, depth));
        BranchNode? changed = branch;
        for (var i = from; i < to;)
        {
            var key = writes[i].Path.Segments[depth];
            var end = i + 1;
            while (end < to && string.Equals(writes[end].Path.Segments[depth], key, StringComparison.Ordinal)) end++;
            TreeNode? old = null;
            branch?.TryGetChild(key, out old);
            var replaced = SetRange(old, writes, i, end, depth + 1);
            if (!ReferenceEquals(replaced, old))
            {
                // Writing below a leaf replaces it; removing below a leaf or a missing node changes nothing.
                if (stored)
                {
                    changed = changed?.With(key, replaced) ?? (replaced == null ? null : new BranchNode(BranchNode.Empty.Add(key, replaced)));
                }
                else
                {
                    children ??= (branch?.Children ?? BranchNode.Empty).ToBuilder();
                    if (replaced == null) children.Remove(key);
                    else children[key] = replaced;
                }
            }
            i = end;
        }
        if (stored) return changed;
        if (children == null) return node;
        return children.Count == 0 ? null : new BranchNode(children.ToImmutable());
    }
}

internal sealed class LeafNode(string json) : TreeNode
{
    /// <summary>The primitive's JSON text: a string, a number as written, true or false.</summary>
    public string Json { get; } = json;
}

/// <summary>
/// A branch: its children in key order, or a branch of the store's file not read yet (a top-level node such as
/// the player table) with the children written since it was opened. Such a branch reads one child from the file
/// when that child is asked for, and all of them only when they are listed.
/// </summary>
internal sealed class BranchNode : TreeNode
{
    public static readonly ImmutableSortedDictionary<string, TreeNode> Empty =
        ImmutableSortedDictionary.Create<string, TreeNode>(ChildKeyComparer.Instance);

    private static readonly ImmutableDictionary<string, TreeNode?> NoChanges = ImmutableDictionary.Create<string, TreeNode?>(StringComparer.Ordinal);

    private readonly StoredChildren? stored;
    private readonly ImmutableDictionary<string, TreeNode?> changed = NoChanges;
    private ImmutableSortedDictionary<string, TreeNode>? children;

    public BranchNode(ImmutableSortedDictionary<string, TreeNode> children) => this.children = children;

    private BranchNode(StoredChildren stored, ImmutableDictionary<string, TreeNode?> changed)
    {
        this.stored = stored;
        this.changed = changed;
    }

    /// <summary>The branch as the file holds it, read child by child when asked.</summary>
    public static BranchNode InFile(StoredChildren stored) => new(stored, NoChanges);

    /// <summary>Every child, read from the file first when the branch is still there.</summary>
    public ImmutableSortedDictionary<string, TreeNode> Children
    {
        get
        {
            var known = Volatile.Read(ref children);
            if (known != null) return known;
            var builder = stored!.All().ToBuilder();
            foreach (var (key, child) in changed)
            {
                if (child == null) builder.Remove(key);
                else builder[key] = child;
            }
            known = builder.ToImmutable();
            Volatile.Write(ref children, known);
            return known;
        }
    }

    /// <summary>False for a branch whose children are still in the file.</summary>
    public bool IsLoaded => Volatile.Read(ref children) != null;

    /// <summary>The keys written since the file's branch was opened.</summary>
    public IEnumerable<string> ChangedKeys => changed.Keys;

    /// <summary>True when both are versions of one branch of the file that neither has read whole.</summary>
    public bool SharesStoredChildren(BranchNode other) => stored != null && ReferenceEquals(stored, other.stored) && !IsLoaded && !other.IsLoaded;

    public bool TryGetChild(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out TreeNode child)
    {
        var known = Volatile.Read(ref children);
        if (known != null) return known.TryGetValue(key, out child);
        if (!changed.TryGetValue(key, out var found)) found = stored!.Get(key);
        child = found;
        return found != null;
    }

    /// <summary>Like <see cref="TryGetChild"/> (a missing child is null), but false where that would read the file.</summary>
    public bool TryPeekChild(string key, out TreeNode? child)
    {
        var known = Volatile.Read(ref children);
        if (known != null)
        {
            child = known.GetValueOrDefault(key);
            return true;
        }
        if (changed.TryGetValue(key, out child)) return true;
        return stored!.TryPeek(key, out child);
    }

    /// <summary>Reads up to <paramref name="rows"/> of a child's rows from the file; true once it is read.</summary>
    public bool ReadSome(string key, int rows) => IsLoaded || changed.ContainsKey(key) || stored!.ReadSome(key, rows);

    /// <summary>The branch with one child replaced (null removes it); null when no child is left.</summary>
    public BranchNode? With(string key, TreeNode? child)
    {
        var known = Volatile.Read(ref children);
        if (known != null)
        {
            var next = child == null ? known.Remove(key) : known.SetItem(key, child);
            return next.Count == 0 ? null : new BranchNode(next);
        }
        var changes = changed.SetItem(key, child);
        if (child == null && !changes.Values.Any(c => c != null) && !stored!.AnyBesides(changes)) return null;
        return new BranchNode(stored!, changes);
    }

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
