namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// What a child-added listener reports from one state of its node to the next: every child it has not
/// reported yet, in key order. A child is reported once while it stays, so seeing the same children again
/// (after going online, or from a server after a reconnect) reports nothing; a child removed and written
/// again is a new child.
/// </summary>
internal sealed class ChildAdditions
{
    private readonly HashSet<string> known = new(StringComparer.Ordinal);
    private TreeNode? last;

    public List<(string Key, TreeNode Child)> Next(TreeNode? node)
    {
        if (ReferenceEquals(node, last)) return [];
        last = node;
        if (node is not BranchNode branch)
        {
            known.Clear();
            return [];
        }
        known.RemoveWhere(key => !branch.Children.ContainsKey(key));
        var added = new List<(string, TreeNode)>();
        foreach (var (key, child) in branch.Children)
            if (known.Add(key)) added.Add((key, child));
        return added;
    }
}
