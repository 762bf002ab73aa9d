/*
 * Checks by random trials that reducing a group of writes to its net writes loses nothing. Each
 * trial builds a start tree and one to five writes, then compares applying them in turn with
 * applying PostgresTree.Net's result the way the SQL statements would, which AsRows imitates.
 */
using System.Globalization;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Server.Storage.Postgres;

namespace Qdm.Server.Tests.Storage;

public sealed class NetWritesTests
{
    // Paths that nest and overlap in every way the writer's groups can meet them.
    private static readonly string[] Paths = ["a", "a/b", "a/b/c", "a/d", "e", "e/0", "e/1/x"];

    [Fact]
    public void TheNetWrites_OfAGroup_LeaveTheTreeAsTheWritesOneAfterAnother()
    {
        // A fixed seed, so a failing trial fails again on the next run.
        var random = new System.Random(11);
        for (var trial = 0; trial < 2000; trial++)
        {
            TreeNode? start = null;
            // Next(7) gives 0 to 6: some trials start from an empty tree, and the last path is
            // never part of the start.
            foreach (var path in Paths.Take(random.Next(Paths.Length))) start = TreeNode.Set(start, Parse(path), new LeafNode("0"));
            var writes = Enumerable.Range(0, random.Next(1, 6)).Select(i => new PathWrite(
                Parse(Paths[random.Next(Paths.Length)]),
                random.Next(3) == 0 ? null : JsonTree.FromRawJson(random.Next(2) == 0 ? i.ToString(CultureInfo.InvariantCulture) : """{"c":7,"z":{"q":1}}""", 0))).ToArray();

            var net = PostgresTree.Net(writes);

            Assert.True(TreeNode.DeepEquals(PathWrite.ApplyAll(start, writes), AsRows(start, net)),
                string.Join(", ", writes.Select(w => $"{w.Path}={JsonTree.ToRawJson(w.Node)}")));
            Assert.All(net, w => Assert.DoesNotContain(net, o => !ReferenceEquals(o.Write.Path, w.Write.Path) && o.Write.Path.Contains(w.Write.Path)));
        }
    }

    // What the storage's statements do with the net writes: leaf rows above a clearing write go, then each
    // write's rows are replaced.
    private static TreeNode? AsRows(TreeNode? tree, List<(PathWrite Write, bool ClearsAbove)> net)
    {
        foreach (var (write, clearsAbove) in net)
        {
            // A row at "a" can't stay beside one at "a/b", so a clearing write first removes
            // leaves on its way up to the root.
            for (var ancestor = write.Path.Parent; clearsAbove && ancestor != null; ancestor = ancestor.Parent)
                if (TreeNode.Get(tree, ancestor) is LeafNode) tree = TreeNode.Set(tree, ancestor, null);
            tree = TreeNode.Set(tree, write.Path, write.Node);
        }
        return tree;
    }

    private static DatabasePath Parse(string path)
    {
        Assert.True(DatabasePath.TryParse(path, out var parsed, out _));
        return parsed;
    }
}
