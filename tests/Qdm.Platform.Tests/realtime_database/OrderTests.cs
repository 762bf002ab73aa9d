/*
 * Checks the order of children and the push keys that rely on it. Snapshots, child-added events
 * and JSON objects have to agree on one key order, and keys made by CreatePushKey or Push have to
 * sort by creation under it. The fixture's clock stands still unless a test advances it, which
 * lets the tests produce many keys within one millisecond and decode the time from them.
 */
using System.Text.Json.Nodes;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Platform.Tests.RealtimeDatabase;

/// <summary>The store's contract: run on the embedded store (<c>Embedded</c>) and on the networked client.</summary>
public abstract class OrderTests
{
    /// <param name="restartable">The store must survive <see cref="IDatabaseFixture.Reopen"/> (a file, not memory).</param>
    protected abstract IDatabaseFixture NewFixture(bool restartable = false);

    /// <summary>
    /// Integer keys come first, by value: -1, 2, 10. Keys such as "-0", "01" and "2147483648" (one
    /// above the largest int) count as text and are compared ordinally with the rest.
    /// </summary>
    private static readonly string[] Keys = ["b", "10", "a", "2", "-1", "01", "A", "2147483648", "-0", "_", "-"];
    private static readonly string[] Ordered = ["-1", "2", "10", "-", "-0", "01", "2147483648", "A", "_", "a", "b"];

    /// <summary>
    /// The same order must show in three places: the listener's events, the snapshot's children and
    /// the members of its JSON object.
    /// </summary>
    [SkippableFact]
    public async Task Children_IntegerKeysByValueFirst_ThenOrdinal()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();
        var added = new List<string?>();
        db.GetReference("c").AddChildAddedListener(s => added.Add(s.Key));
        var value = new JsonObject();
        foreach (var key in Keys) value[key] = key;

        await db.GetReference("c").SetValueAsync(value);
        await fixture.Idle();

        var snapshot = await db.GetReference("c").GetValueAsync();
        Assert.Equal(Ordered, snapshot.Children.Select(c => c.Key));
        Assert.Equal(Ordered, added);
        Assert.Equal(Ordered, ((JsonObject)snapshot.Value!).Select(p => p.Key));
    }

    /// <summary>
    /// The first 8 of the 20 characters carry the time in milliseconds. The clock moves by 1
    /// between the keys, so the first decodes to now minus 1 and sorts before the second.
    /// </summary>
    [SkippableFact]
    public void PushKeys_HaveTimeThenRandomPart_AndSortByTime()
    {
        using var fixture = NewFixture();
        var db = fixture.Client();

        var first = db.CreatePushKey();
        fixture.Clock.Advance(TimeSpan.FromMilliseconds(1));
        var second = db.CreatePushKey();

        Assert.Equal(20, first.Length);
        Assert.All(first, c => Assert.Contains(c, "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz"));
        Assert.Equal(fixture.Clock.GetUtcNow().ToUnixTimeMilliseconds() - 1, DecodeTime(first));
        Assert.Equal(fixture.Clock.GetUtcNow().ToUnixTimeMilliseconds(), DecodeTime(second));
        Assert.True(string.CompareOrdinal(first, second) < 0);
    }

    /// <summary>
    /// All 500 keys share one time part, so uniqueness and order rest on the remaining characters,
    /// and must hold although two clients take turns. Reading the children back gives 0 to 499, the
    /// order of creation.
    /// </summary>
    [SkippableFact]
    public async Task PushKeys_WithinOneMillisecondAcrossClients_AreUniqueAndInCreationOrder()
    {
        using var fixture = NewFixture();
        var one = fixture.Client("one");
        var two = fixture.Client("two");

        var keys = new List<string>();
        for (var i = 0; i < 500; i++)
        {
            var reference = (i % 2 == 0 ? one : two).GetReference("Inbox").Push();
            keys.Add(reference.Key!);
            await reference.SetValueAsync(i);
        }

        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(keys, keys.Order(StringComparer.Ordinal));
        Assert.All(keys, k => Assert.Equal(DecodeTime(keys[0]), DecodeTime(k)));
        var stored = await one.GetReference("Inbox").GetValueAsync();
        Assert.Equal(Enumerable.Range(0, 500), stored.Children.Select(c => c.GetValue<int>()));
    }

    /// <summary>
    /// Eight tasks share two clients and make 1000 keys each; all 8000 must differ. Order is
    /// checked only within a task, where one key is made after the other.
    /// </summary>
    [SkippableFact]
    public async Task PushKeys_FromManyThreads_AreUnique()
    {
        using var fixture = NewFixture();
        var clients = new[] { fixture.Client("one"), fixture.Client("two") };

        var batches = await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(() =>
            Enumerable.Range(0, 1000).Select(_ => clients[t % 2].CreatePushKey()).ToList())));

        var all = batches.SelectMany(b => b).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.All(batches, b => Assert.Equal(b, b.Order(StringComparer.Ordinal)));
    }

    /// <summary>
    /// Reads the first 8 characters as base-64 digits, most significant first, with '-' as 0 and
    /// '0' as 1: "------01" gives 1 * 64 + 2 = 66. The alphabet is in ascending ordinal order, so
    /// comparing keys as text compares their times.
    /// </summary>
    private static long DecodeTime(string key)
    {
        const string alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
        return key[..8].Aggregate(0L, (t, c) => t * 64 + alphabet.IndexOf(c));
    }

    /// <summary>
    /// Runs the inherited tests against the embedded store, in a file if restartable is asked for
    /// and otherwise in memory.
    /// </summary>
    public sealed class Embedded : OrderTests
    {
        protected override IDatabaseFixture NewFixture(bool restartable = false) => new StoreFixture(inFile: restartable);
    }
}
