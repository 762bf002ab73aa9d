using System.Collections.Immutable;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>Reads the rows below one top-level node of the store's file.</summary>
internal interface IStoredRows
{
    /// <summary>The node at <paramref name="top"/>/<paramref name="key"/> as the file holds it, or null.</summary>
    TreeNode? ReadChild(string top, string key);

    /// <summary>Every child of <paramref name="top"/> as the file holds them.</summary>
    ImmutableSortedDictionary<string, TreeNode> ReadChildren(string top);

    /// <summary>The keys below <paramref name="top"/> in the file, each once.</summary>
    IEnumerable<string> ChildKeys(string top);
}

/// <summary>
/// The children of one top-level node as the file held them when the store opened: each is read when first asked
/// for (one player's record, one inbox), all of them only when the branch is listed. A write reads the child it
/// changes before the file changes, and a write that replaces the whole node reads all of it first, so what
/// this returns is always the state at the open, whichever version of the tree asks. Reads take the store's
/// lock: the file's connection is used by one thread at a time.
/// </summary>
internal sealed class StoredChildren(IStoredRows file, object gate, string top)
{
    // Guarded by the gate. Once all are read, they answer every question.
    private readonly Dictionary<string, TreeNode?> read = new(StringComparer.Ordinal);
    private ImmutableSortedDictionary<string, TreeNode>? all;

    public TreeNode? Get(string key)
    {
        lock (gate)
        {
            if (all != null) return all.GetValueOrDefault(key);
            if (read.TryGetValue(key, out var known)) return known;
            var child = file.ReadChild(top, key);
            read[key] = child;
            return child;
        }
    }

    public ImmutableSortedDictionary<string, TreeNode> All()
    {
        lock (gate)
        {
            if (all != null) return all;
            // The children read before keep the state they were read in: the file may have changed under them.
            var builder = file.ReadChildren(top).ToBuilder();
            foreach (var (key, child) in read)
            {
                if (child == null) builder.Remove(key);
                else builder[key] = child;
            }
            all = builder.ToImmutable();
            read.Clear();
            return all;
        }
    }

    /// <summary>True when a child held at the open is not among <paramref name="keys"/>.</summary>
    public bool AnyBesides(ImmutableDictionary<string, TreeNode?> keys)
    {
        lock (gate)
        {
            if (all != null) return all.Keys.Any(k => !keys.ContainsKey(k));
            foreach (var (key, child) in read)
                if (child != null && !keys.ContainsKey(key)) return true;
            // The file's keys beyond those: each one asked about either is among them or was read (and has changed
            // since), so the walk stops at the first other one.
            foreach (var key in file.ChildKeys(top))
                if (!keys.ContainsKey(key) && !read.ContainsKey(key)) return true;
            return false;
        }
    }
}
