/*
 * Checks that a batch of changes reaches the store as a single update, with callbacks run after
 * it, and that a batch that fails writes nothing. Mark builds the changes, and the fixture's store
 * is read back as JSON.
 */
using TWL.Modules.RemoteData.FirebaseImplementation;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace Qdm.Game.Tests.RemoteData.FirebaseImplementation;

public sealed class FirebaseBatchUpdaterTests : IDisposable
{
    private readonly RemoteStoreFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Mark("m1") sets SharedMessages/u1/m1/Proceeded to true. The callback is optional.
    /// </summary>
    private static RemoteDataChange Mark(string message, Action<RemoteDataChange>? callback = null) =>
        RemoteDataChange.Create("SharedMessages/u1/" + message + "/Proceeded", "Proceeded", true, callback);

    [Fact]
    public async Task Marks_AreWrittenInOneUpdate_ThenTheirCallbacksRun()
    {
        await fixture.Write("SharedMessages/u1", "{\"m1\":{\"Proceeded\":false,\"A\":1},\"m2\":{\"Proceeded\":false}}");
        var events = new List<string?>();
        fixture.Client("watcher").GetReference("SharedMessages/u1").AddValueListener(s => { lock (events) events.Add(s.GetRawJsonValue()); });
        // Lets the listener report the starting value first. The count of 2 below is then that
        // value plus one event for both marks; separate writes would give 3.
        await fixture.Idle();
        var called = new List<string>();

        await new FirebaseBatchUpdater(fixture.Client()).PerformBatchUpdate([Mark("m1", c => called.Add(c.FullPath)), Mark("m2")]);
        await fixture.Idle();

        Assert.Equal(2, events.Count);
        Assert.Equal("{\"m1\":{\"A\":1,\"Proceeded\":true},\"m2\":{\"Proceeded\":true}}", events[1]);
        Assert.Equal(["SharedMessages/u1/m1/Proceeded"], called);
    }

    [Fact]
    public async Task RepeatedPath_FailsWithoutWriting()
    {
        var updater = new FirebaseBatchUpdater(fixture.Client());

        // The repeated m1 rejects the whole batch, so m2 is not written either.
        await Assert.ThrowsAsync<ArgumentException>(() => updater.PerformBatchUpdate([Mark("m1"), Mark("m2"), Mark("m1")]));

        Assert.Null(await fixture.Json("SharedMessages"));
    }

    [Fact]
    public async Task FailedUpdate_WritesNone()
    {
        var device = new FlakyDatabase(fixture.Client());
        device.FailWritesOf("");

        await Assert.ThrowsAnyAsync<Exception>(() => new FirebaseBatchUpdater(device).PerformBatchUpdate([Mark("m1"), Mark("m2")]));

        Assert.Null(await fixture.Json("SharedMessages"));
    }

    [Fact]
    public async Task NextBatch_WritesOnlyItsOwnPaths()
    {
        var updater = new FirebaseBatchUpdater(fixture.Client());
        await updater.PerformBatchUpdate([Mark("m1")]);
        // Set back to false behind the updater's back: if it still held m1 from the first batch,
        // the next one would turn it true again.
        await fixture.Write("SharedMessages/u1/m1/Proceeded", false);

        await updater.PerformBatchUpdate([Mark("m2")]);
        // An empty batch completes and changes nothing.
        await updater.PerformBatchUpdate([]);

        Assert.Equal("{\"m1\":{\"Proceeded\":false},\"m2\":{\"Proceeded\":true}}", await fixture.Json("SharedMessages/u1"));
    }
}
