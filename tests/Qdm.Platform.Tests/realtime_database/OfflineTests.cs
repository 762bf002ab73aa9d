/*
 * Checks how a named client behaves between GoOffline and GoOnline: its own writes show in its
 * local tree at once and wait in a queue, while changes by others stay hidden from it. Going
 * online sends the queue in order and brings in the state the others produced meanwhile. The tests
 * pair a client called player with a second one that observes the shared tree, and wait for
 * fixture.Idle() before comparing recorded events. Tests that reopen the store need a file-backed
 * fixture and must ask for new clients afterwards.
 */
using System.Text.Json.Nodes;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Platform.Tests.RealtimeDatabase;

/// <summary>The store's contract: run on the embedded store (<c>Embedded</c>) and on the networked client.</summary>
public abstract class OfflineTests
{
    /// <param name="restartable">The store must survive <see cref="IDatabaseFixture.Reopen"/> (a file, not memory).</param>
    protected abstract IDatabaseFixture NewFixture(bool restartable = false);

    /// <summary>
    /// The queue keeps operations apart rather than merging them into a final state: after the
    /// reconnect the other client sees 1, 2 and 3 as three events. The player saw those values when
    /// it wrote them and must not get them again. Until GoOnline the other client's read finds
    /// nothing, although the player already reads both fields from its local tree.
    /// </summary>
    [SkippableFact]
    public async Task OfflineWrites_ApplyLocally_ThenReachOthersInOrderOnReconnect()
    {
        using var fixture = NewFixture();
        var player = fixture.Client("player");
        var other = fixture.Client("other");
        var seenByPlayer = new List<string?>();
        var seenByOther = new List<string?>();
        player.GetReference("Users/p/SoftCash").AddValueListener(s => seenByPlayer.Add(s.GetRawJsonValue()));
        other.GetReference("Users/p/SoftCash").AddValueListener(s => seenByOther.Add(s.GetRawJsonValue()));
        await fixture.Idle();

        player.GoOffline();
        Assert.False(player.IsOnline);
        await player.GetReference("Users/p/SoftCash").SetValueAsync(1);
        await player.GetReference("Users/p").UpdateChildrenAsync([new("SoftCash", 2), new("HardCash", 5)]);
        await player.GetReference("Users/p/SoftCash").SetValueAsync(3);
        await fixture.Idle();

        Assert.Equal([null, "1", "2", "3"], seenByPlayer);
        Assert.Equal([null], seenByOther);
        Assert.Equal("""{"HardCash":5,"SoftCash":3}""", (await player.GetReference("Users/p").GetValueAsync()).GetRawJsonValue());
        Assert.False((await other.GetReference("Users/p").GetValueAsync()).Exists);

        player.GoOnline();
        await fixture.Idle();

        Assert.True(player.IsOnline);
        Assert.Equal([null, "1", "2", "3"], seenByPlayer);
        Assert.Equal([null, "1", "2", "3"], seenByOther);
        Assert.Equal("""{"HardCash":5,"SoftCash":3}""", (await other.GetReference("Users/p").GetValueAsync()).GetRawJsonValue());
    }

    /// <summary>
    /// Catching up works the other way round from sending: the player gets the resulting state and
    /// not the steps to it, so of the writes "a" and "b" only "b" is reported. While offline, both
    /// its listener and its reads stay at the state before the writes.
    /// </summary>
    [SkippableFact]
    public async Task WhileOffline_OthersWritesWait_AndArriveOnReconnect()
    {
        using var fixture = NewFixture();
        var player = fixture.Client("player");
        var other = fixture.Client("other");
        var seen = new List<string?>();
        player.GetReference("Users/o/Name").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        // Attached everywhere before anyone writes: over a network the first state comes with the server's answer.
        await fixture.Idle();

        player.GoOffline();
        await other.GetReference("Users/o/Name").SetValueAsync("a");
        await other.GetReference("Users/o/Name").SetValueAsync("b");
        await fixture.Idle();
        Assert.Equal([null], seen);
        Assert.False((await player.GetReference("Users/o").GetValueAsync()).Exists);

        player.GoOnline();
        await fixture.Idle();

        Assert.Equal([null, "\"b\""], seen);
    }

    /// <summary>
    /// The sources of a child must not be confused: m0 existed at attach, m1 was written locally
    /// while offline, and m2 came from the sender in the same period. Sending m1 on reconnect must
    /// not report it again, and the change inside m0 is no addition.
    /// </summary>
    [SkippableFact]
    public async Task ChildAdded_NeverReportsAChildTwice_AcrossOfflineAndOnline()
    {
        using var fixture = NewFixture();
        var player = fixture.Client("player");
        var sender = fixture.Client("sender");
        var added = new List<string?>();
        var inbox = player.GetReference("SharedMessages/p");
        await inbox.Child("m0").SetValueAsync(JsonNode.Parse("""{"Proceeded":false}"""));
        inbox.AddChildAddedListener(s => added.Add(s.Key));
        await fixture.Idle();

        player.GoOffline();
        await inbox.Child("m1").SetValueAsync(JsonNode.Parse("""{"Proceeded":false}"""));
        await sender.GetReference("SharedMessages/p/m2").SetValueAsync(JsonNode.Parse("""{"Proceeded":false}"""));
        await inbox.Child("m0/Proceeded").SetValueAsync(true);
        await fixture.Idle();
        Assert.Equal(["m0", "m1"], added);

        // Switching back and forth without waiting must neither repeat a child nor lose m2, nor
        // send the queue's writes in a way that disturbs the shared tree.
        player.GoOnline();
        player.GoOffline();
        player.GoOnline();
        await fixture.Idle();

        Assert.Equal(["m0", "m1", "m2"], added);
        Assert.Equal(["m0", "m1", "m2"], (await sender.GetReference("SharedMessages/p").GetValueAsync()).Children.Select(c => c.Key));
    }

    /// <summary>
    /// The queue is stored with the database under the client's name, so it outlives the client
    /// object. It holds three operations, the middle one touching several paths and removing the
    /// absent Old. After the reopen the shared tree is still null, since queued writes are no part
    /// of it until they are sent.
    /// </summary>
    [SkippableFact]
    public async Task OfflineQueue_SurvivesARestart_AndIsSentByTheNextClientOfThatName()
    {
        using var fixture = NewFixture(restartable: true);
        var player = fixture.Client("player");
        player.GoOffline();
        await player.GetReference("Users/p/SoftCash").SetValueAsync(1);
        await player.RootReference.UpdateChildrenAsync([new("Users/p/SoftCash", 2), new("Users/p/Old", null), new("Log/a", "x")]);
        await player.GetReference("Users/p/SoftCash").SetValueAsync(3);

        fixture.Reopen();
        var other = fixture.Client("other");
        Assert.Null(await fixture.Tree(other));
        var seen = new List<string?>();
        other.GetReference("Users/p/SoftCash").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        await fixture.Idle();

        // Creating a client under the same name is enough to send the queue; no GoOnline is
        // called. The other client then sees 1, 2 and 3 one by one, as with a plain reconnect.
        fixture.Client("player");
        await fixture.Idle();

        Assert.Equal([null, "1", "2", "3"], seen);
        Assert.Equal("""{"Log":{"a":"x"},"Users":{"p":{"SoftCash":3}}}""", await fixture.Tree(other));

        // Sent once: another restart replays nothing.
        fixture.Reopen();
        var again = fixture.Client("player");
        Assert.Equal("3", (await again.GetReference("Users/p/SoftCash").GetValueAsync()).GetRawJsonValue());
    }

    /// <summary>
    /// A failed GoOnline must leave the client offline with its queue complete and in order. The
    /// first write, to SoftCash, is the refused one; HardCash waits behind it instead of
    /// overtaking, hence "2 left". The test builds its own file-backed fixture because it needs the
    /// file's path.
    /// </summary>
    [SkippableFact]
    public async Task GoOnline_ThatCannotSendTheQueue_Throws_StaysOffline_AndSendsItOnALaterCall()
    {
        using var fixture = new StoreFixture(inFile: true);
        // The store is closed while the file is prepared, and Reopen then works on the prepared
        // file.
        fixture.Store.Dispose();
        LimitTests.RefuseRowsUnder(fixture.FilePath!, "Users/p/SoftCash", mendedBy: "Mended");
        fixture.Reopen();
        var player = fixture.Client("player");
        var other = fixture.Client("other");
        player.GoOffline();
        await player.GetReference("Users/p/SoftCash").SetValueAsync(7);
        await player.GetReference("Users/p/HardCash").SetValueAsync(1);

        var error = Assert.Throws<DatabaseException>(player.GoOnline);
        Assert.Contains("'player' could not send its queued writes (2 left)", error.Message, StringComparison.Ordinal);
        Assert.False(player.IsOnline);
        // Shows that the player is offline in effect and not just by its flag: the other client's
        // Name does not reach it. A second attempt fails as well while the cause persists.
        await other.GetReference("Users/p/Name").SetValueAsync("x");
        Assert.False((await player.GetReference("Users/p/Name").GetValueAsync()).Exists);
        Assert.Throws<DatabaseException>(player.GoOnline);

        // This write lifts the refusal, so the same GoOnline call now succeeds. The result merges
        // both queued values with the Name written meanwhile, and it is still there after a
        // reopen.
        await other.GetReference("Mended").SetValueAsync(true);
        player.GoOnline();

        Assert.True(player.IsOnline);
        Assert.Equal("""{"HardCash":1,"Name":"x","SoftCash":7}""", (await other.GetReference("Users/p").GetValueAsync()).GetRawJsonValue());
        fixture.Reopen();
        Assert.Equal("""{"HardCash":1,"Name":"x","SoftCash":7}""", (await fixture.Client("player").GetReference("Users/p").GetValueAsync()).GetRawJsonValue());
    }

    /// <summary>
    /// Removing HardCash offline changes the player's reads only; a client created afterwards still
    /// reads both fields from the shared tree.
    /// </summary>
    [SkippableFact]
    public async Task ReadsWhileOffline_SeeTheLocalTree()
    {
        using var fixture = NewFixture();
        var player = fixture.Client("player");
        await player.GetReference("Users/p").SetValueAsync(JsonNode.Parse("""{"SoftCash":1,"HardCash":2}"""));

        player.GoOffline();
        await player.GetReference("Users/p/HardCash").RemoveValueAsync();

        Assert.Equal("""{"SoftCash":1}""", (await player.GetReference("Users/p").GetValueAsync()).GetRawJsonValue());
        Assert.Equal("""{"HardCash":2,"SoftCash":1}""", (await fixture.Client("other").GetReference("Users/p").GetValueAsync()).GetRawJsonValue());
    }

    /// <summary>
    /// Runs the inherited tests against the embedded store; restartable selects a file so that
    /// Reopen can find the tree and the queue again.
    /// </summary>
    public sealed class Embedded : OfflineTests
    {
        protected override IDatabaseFixture NewFixture(bool restartable = false) => new StoreFixture(inFile: restartable);
    }
}
