namespace Qdm.Platform.RealtimeDatabase;

/// <summary>One node replaced (or removed, when <see cref="Node"/> is null) by a write; a write is one or more of them.</summary>
internal readonly record struct PathWrite(DatabasePath Path, TreeNode? Node)
{
    public static TreeNode? ApplyAll(TreeNode? tree, PathWrite[] batch)
    {
        foreach (var write in batch) tree = TreeNode.Set(tree, write.Path, write.Node);
        return tree;
    }
}
