using System.Collections.Immutable;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// An immutable node of the stored tree: a leaf holding one JSON primitive, or a branch with at least one
/// child. A missing node is null. Untouched branches keep their identity across writes, so snapshots share
/// them and comparisons stop early.
/// </summary>
internal abstract class TreeNode
{
    public static bool DeepEquals(TreeNode? a, TreeNode? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null) return false;
        if (a is LeafNode la) return b is LeafNode lb && string.Equals(la.Json, lb.Json, StringComparison.Ordinal);
        if (b is not BranchNode bb) return false;
        var ba = (BranchNode)a;
        if (ba.Children.Count != bb.Children.Count) return false;
        using var ea = ba.Children.GetEnumerator();
        using var eb = bb.Children.GetEnumerator();
        while (ea.MoveNext() && eb.MoveNext())
        {
            if (!string.Equals(ea.Current.Key, eb.Current.Key, StringComparison.Ordinal)) return false;
            if (!DeepEquals(ea.Current.Value, eb.Current.Value)) return false;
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
    public static TreeNode? Set(TreeNode? root, DatabasePath path, TreeNode? value) => Set(root, path.Segments, 0, value);

    private static TreeNode? Set(TreeNode? node, string[] segments, int index, TreeNode? value)
    {
        if (index == segments.Length) return value;
        var key = segments[index];
        var branch = node as BranchNode;
        TreeNode? child = null;
        branch?.Children.TryGetValue(key, out child);
        var newChild = Set(child, segments, index + 1, value);
        if (ReferenceEquals(newChild, child)) return node;
        if (branch == null)
        {
            // Removing below a leaf or a missing node changes nothing; writing below a leaf replaces it.
            if (newChild == null) return node;
            return new BranchNode(BranchNode.Empty.Add(key, newChild));
        }
        if (newChild == null)
        {
            var rest = branch.Children.Remove(key);
            return rest.Count == 0 ? null : new BranchNode(rest);
        }
        return new BranchNode(branch.Children.SetItem(key, newChild));
    }

    public static int CountNodes(TreeNode? node) => node switch
    {
        null => 0,
        LeafNode => 1,
        BranchNode b => 1 + b.Children.Values.Sum(CountNodes),
        _ => 0,
    };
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
