using System.Collections.Immutable;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>Reads the rows below one top-level node of the store's file.</summary>
internal interface IStoredRows
{
    /// <summary>The node at <paramref name="top"/>/<paramref name="key"/> as the file holds it, or null.</summary>
    TreeNode? ReadChild(string top, string key);

    /// <summary>A read of <paramref name="top"/>/<paramref name="key"/> that goes a page of rows at a time.</summary>
    IChildRead BeginChild(string top, string key);

    /// <summary>Every child of <paramref name="top"/> as the file holds them.</summary>
    ImmutableSortedDictionary<string, TreeNode> ReadChildren(string top);

    /// <summary>The keys below <paramref name="top"/> in the file, each once.</summary>
    IEnumerable<string> ChildKeys(string top);
}

/// <summary>One node of the file read over several calls, in path order.</summary>
internal interface IChildRead
{
    /// <summary>Reads up to <paramref name="rows"/> more rows (all when negative); true once every row is read.</summary>
    bool ReadSome(int rows);

    /// <summary>The node read, once <see cref="ReadSome"/> has said so.</summary>
    TreeNode? Node { get; }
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
    // Children being read a page at a time. The file's rows below a child change only after the child has been
    // read (a write reads what it changes first), so the pages read so far stay true until the read ends.
    private readonly Dictionary<string, IChildRead> reading = new(StringComparer.Ordinal);

    public TreeNode? Get(string key)
    {
        lock (gate)
        {
            if (all != null) return all.GetValueOrDefault(key);
            if (read.TryGetValue(key, out var known)) return known;
            if (reading.Remove(key, out var started))
            {
                started.ReadSome(-1);
                read[key] = started.Node;
                return started.Node;
            }
            var child = file.ReadChild(top, key);
            read[key] = child;
            return child;
        }
    }

    /// <summary>The child when it is known without reading the file (null when missing); false when a read is needed.</summary>
    public bool TryPeek(string key, out TreeNode? child)
    {
        lock (gate)
        {
            if (all != null)
            {
                child = all.GetValueOrDefault(key);
                return true;
            }
            return read.TryGetValue(key, out child);
        }
    }

    /// <summary>Reads up to <paramref name="rows"/> of the child's rows; true once it is read.</summary>
    public bool ReadSome(string key, int rows)
    {
        lock (gate)
        {
            if (all != null || read.ContainsKey(key)) return true;
            if (!reading.TryGetValue(key, out var started)) reading[key] = started = file.BeginChild(top, key);
            if (!started.ReadSome(rows)) return false;
            reading.Remove(key);
            read[key] = started.Node;
            return true;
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
            reading.Clear();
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
