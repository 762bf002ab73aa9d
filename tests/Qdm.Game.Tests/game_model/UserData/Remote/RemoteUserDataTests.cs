/*
 * Covers the life of a loaded player record: local changes are heard at once, queued by path and
 * sent as one update on a clock tick, while records arriving from the store are merged with what
 * is still unsent. The record under test reaches the store through a FlakyDatabase, which can
 * fail, hold or delay its writes; the fixture's own writes bypass that and play another device.
 * Tests change values, advance the fake clock to start a commit, wait for the fixture to go idle,
 * and then compare the local values with the store or with the history heard by a watcher.
 * LastCommit exposes the newest commit's task, so a test that needs a particular commit must take
 * it before the next tick.
 */
using Qdm.Game.Tests.RemoteData;
using Qdm.Platform.Logging;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.Remote;
using R3;
using VUXFirebase.RemoteDataImpl;

namespace Qdm.Game.Tests.GameModel.UserData.Remote;

public sealed class RemoteUserDataTests : IDisposable
{
    private static readonly TimeSpan CommitPeriod = TimeSpan.FromMilliseconds(3000);

    private readonly RemoteStoreFixture fixture = new();
    /// <summary>
    /// Wraps the client used by the record under test, so write trouble set here leaves
    /// fixture.Write and the watchers working.
    /// </summary>
    private readonly FlakyDatabase device;
    private readonly MutableObjectsBuilder builder;

    public RemoteUserDataTests()
    {
        device = new FlakyDatabase(fixture.Client());
        builder = new MutableObjectsBuilder(new FirebaseRemoteDataProvider(device), fixture.Clock);
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>The player signed in, with the writes of loading already committed.</summary>
    private async Task<RemoteUserData> SignedIn()
    {
        var user = (await builder.CreateUserProfile("u1", PlayerFixtures.NewPlayerConfig(), sync: true))!;
        await fixture.Idle();
        // Loading queues writes of its own. Sending them here leaves an empty queue, so a test
        // that counts stored updates sees just its own.
        await Commit(user);
        return user;
    }

    /// <summary>
    /// Compares the task from before the tick with the one after it, so a tick that starts no
    /// commit doesn't wait on an old one. A failed commit is not rethrown here, which lets the
    /// outage tests keep ticking; tests that care about the failure await LastCommit themselves.
    /// </summary>
    private async Task Commit(RemoteUserData user)
    {
        var before = user.LastCommit;
        fixture.Clock.Advance(CommitPeriod);
        var commit = user.LastCommit;
        // The continuation completes normally even when the commit faulted.
        if (commit != null && commit != before)
            await commit.ContinueWith(static _ => { }, TaskScheduler.Default);
        await fixture.Idle();
    }

    /// <summary>
    /// Listens through a separate client, so it hears what reached the store and not the record's
    /// local values. The first entry is the value present at the start; later ones are changes.
    /// Callbacks may come from other threads, hence the lock, so let the fixture go idle before
    /// reading the list.
    /// </summary>
    private List<string?> Follow(string path)
    {
        var heard = new List<string?>();
        fixture.Client("watcher").GetReference(path).AddValueListener(s => { lock (heard) heard.Add(s.GetRawJsonValue()); });
        return heard;
    }

    [Fact]
    public async Task Changes_AreHeardAtOnce_AndWrittenAtTheNextCommit_TheNewestValueOfAPathWinning()
    {
        var user = await SignedIn();
        var heard = new List<int>();
        using var subscription = user.SoftCash.Subscribe(heard.Add);
        var stored = Follow("Users/u1/SoftCash");
        await fixture.Idle();

        user.SoftCash.Value = 5;
        user.SoftCash.Value = 8;
        user.SoftCash.Value = 8;
        // Stops at 2999 ms, one short of the period, to show that nothing is sent early.
        fixture.Clock.Advance(CommitPeriod - TimeSpan.FromMilliseconds(1));
        await fixture.Idle();

        // Setting 8 a second time is heard again: equal values are not filtered out for
        // subscribers.
        Assert.Equal([100, 5, 8, 8], heard);
        Assert.Equal(8, user.SoftCash.Value);
        Assert.Equal(["100"], stored);

        fixture.Clock.Advance(TimeSpan.FromMilliseconds(1));
        await user.LastCommit!;
        await fixture.Idle();
        // The queue holds one value per path, so 8 replaced 5 before the tick and 5 never reached
        // the store.
        Assert.Equal(["100", "8"], stored);
    }

    [Fact]
    public async Task WithAWorker_EachCommitRunsThere_NotWhereTheClocksTimerFires()
    {
        // Runs queued work only when stepped, which separates the timer firing from the commit
        // itself.
        var worker = new SteppedWorker();
        var onWorker = new MutableObjectsBuilder(new FirebaseRemoteDataProvider(device), fixture.Clock, worker);
        var user = (await onWorker.CreateUserProfile("u1", PlayerFixtures.NewPlayerConfig(), sync: true))!;
        await fixture.Idle();
        var stored = Follow("Users/u1/SoftCash");
        await fixture.Idle();

        user.SoftCash.Value = 7;
        fixture.Clock.Advance(CommitPeriod);
        await fixture.Idle();

        // The tick has passed, yet it has only queued one job on the worker and the store still
        // holds the old cash.
        Assert.Equal(["100"], stored);
        Assert.Equal(1, worker.PendingCount);

        // This record was not committed after loading, so LastCommit stays null until the worker
        // runs the first commit.
        Assert.Null(user.LastCommit);
        worker.RunPending();
        // The commit's awaits resume on the worker too: it ends only as the worker is stepped.
        var commit = user.LastCommit!;
        // Ten rounds at most. Idling after each step lets the store answer, which queues the
        // continuation for the next step to run.
        for (var step = 0; step < 10 && !commit.IsCompleted; step++)
        {
            worker.RunPending();
            await fixture.Idle();
        }
        await commit;
        Assert.Equal(["100", "7"], stored);
    }

    [Fact]
    public async Task ACommit_LandsAsOneUpdate_SoNoStoredStateHasASpinPaidWithoutItsReward()
    {
        var user = await SignedIn();
        var stored = Follow("Users/u1");
        await fixture.Idle();

        // Five changes on five paths. Sent one by one, they would let a watcher see the spin spent
        // before the reward was there.
        user.SpinData.SpinCount.Value -= 1;
        user.SlotStates[4].Value = 1;
        user.ProgressAbilities[0].CurrentProgress.Value += 3;
        user.SoftCash.Value += 25;
        user.PlantedBombs.Add("b1");
        await Commit(user);

        // The record as first heard plus exactly one update. From the starting values, 50 - 1
        // gives 49 spins and 100 + 25 gives 125 cash.
        Assert.Equal(2, stored.Count);
        var after = System.Text.Json.Nodes.JsonNode.Parse(stored[1]!)!;
        Assert.Equal(
            (49, 1, 3, 125, "[\"b1\"]"),
            ((int)after["SpinData"]!["SpinCount"]!, (int)after["SlotStates"]![4]!, (int)after["ProgressAbilities"]![0]!["CurrentProgress"]!,
                (int)after["SoftCash"]!, after["PlantedBombs"]!.ToJsonString()));
    }

    [Fact]
    public async Task EmptyCommit_WritesNothing()
    {
        var user = await SignedIn();
        var stored = Follow("Users/u1");
        await fixture.Idle();

        await Commit(user);

        // The one entry is the record heard when the watcher started.
        Assert.Single(stored);
    }

    [Fact]
    public async Task Disposing_SendsWhatChangedSinceTheLastCommit_ThenCommitsNoMore()
    {
        var user = await SignedIn();
        user.SoftCash.Value = 42;
        user.SlotStates[3].Value = 1;

        // Sends the queue without any clock advance, so both values can be read from the store
        // right after it.
        user.Dispose();

        Assert.Equal("42", await fixture.Json("Users/u1/SoftCash"));
        Assert.Equal("1", await fixture.Json("Users/u1/SlotStates/3"));
        await user.LastCommit!;
        // Still accepted by the local copy, but no tick sends it any more, so the store keeps 42.
        user.SoftCash.Value = 7;
        await Commit(user);
        Assert.Equal("42", await fixture.Json("Users/u1/SoftCash"));
    }

    [Fact]
    public async Task SubscriberBeforeLoading_HearsTheLoadedValue_AfterLoadingAtOnce()
    {
        var handler = new FirebaseRemoteDataProvider(device).GetRemoteObject<Quorvane.QDM.Modules.UserData.Remote.Serialized.SerializedUserData>("Users/u2");
        await fixture.Write("Users/u2", "{\"HardCash\":4}");
        // Built directly, not through the builder, so that a subscription can be made before
        // anything is loaded.
        var user = new RemoteUserData(handler, null, fixture.Clock);
        var early = new List<int>();
        using var before = user.HardCash.Subscribe(early.Add);
        // Before loading there is no value to replay, not even a default 0; a subscriber that got
        // one would show a false balance.
        Assert.Empty(early);

        await user.LoadRootData(false, null);
        var late = new List<int>();
        using var after = user.HardCash.Subscribe(late.Add);

        Assert.Equal([4], early);
        Assert.Equal([4], late);
    }

    [Fact]
    public async Task AHugeStoredName_IsReadCutToTheNameWindow_WithOneLogLine_AndTheRecordIsLeftAsStored()
    {
        // As large as one write may store: a record written before the limit may hold more, and reads the same way.
        var huge = "Bob\n" + new string('x', 500_000);
        var handler = new FirebaseRemoteDataProvider(device).GetRemoteObject<Quorvane.QDM.Modules.UserData.Remote.Serialized.SerializedUserData>("Users/u3");
        await fixture.Write("Users/u3", "{\"UserName\":\"" + huge.Replace("\n", "\\n", StringComparison.Ordinal) + "\"}");
        var user = new RemoteUserData(handler, null, fixture.Clock);
        using var capture = EngineLog.Capture(out var log);

        await user.LoadRootData(false, null);
        var shown = user.UserName.Value;
        // Read a second time on purpose: the log line must come once per record and not once per
        // read.
        _ = user.UserName.Value;

        // The line break turns into a space, so "Bob " takes four characters and the x's fill the
        // rest of the window.
        Assert.Equal("Bob " + new string('x', PlayerName.MaxLength - 4), shown);
        Assert.Single(log.Entries, e => e.Message.Contains("Users/u3", StringComparison.Ordinal));
        // The stored JSON text adds two quotes and writes the line break as two characters,
        // 500,007 against 500,004, so it is longer only if the name was left uncut.
        Assert.True((await fixture.Json("Users/u3/UserName"))!.Length > huge.Length);
    }

    [Fact]
    public async Task RemoteUpdates_ReachOnlyCashLevelNameAndSpins()
    {
        var user = await SignedIn();
        var heard = new List<string>();
        // A subscription replays the current value first; Skip(1) drops it, leaving only what
        // arrives afterwards.
        using var subscriptions = new CompositeDisposable(
            user.SoftCash.Skip(1).Subscribe(v => heard.Add("SoftCash " + v)),
            user.HardCash.Skip(1).Subscribe(v => heard.Add("HardCash " + v)),
            user.SlotMachineLevel.Skip(1).Subscribe(v => heard.Add("SlotMachineLevel " + v)),
            user.UserName.Skip(1).Subscribe(v => heard.Add("UserName " + v)),
            user.SpinData.SpinCount.Skip(1).Subscribe(v => heard.Add("SpinCount " + v)),
            user.SpinData.LastRegenTime.Skip(1).Subscribe(v => heard.Add("LastRegenTime " + v)),
            user.LastSessionTime.Skip(1).Subscribe(v => heard.Add("LastSessionTime " + v)),
            user.FacebookId.Skip(1).Subscribe(v => heard.Add("FacebookId " + v)));

        // These five writes go to members that don't notify of remote changes, so nothing may be
        // heard although the store has changed.
        await fixture.Write("Users/u1/LastSessionTime", "\"2024-05-01T12:00:00+00:00\"");
        await fixture.Write("Users/u1/FacebookId", "\"fb\"");
        await fixture.Write("Users/u1/SlotStates/0", 2);
        await fixture.Write("Users/u1/PlantedBombs", "[\"x\"]");
        await fixture.Write("Users/u1/ProgressAbilities/0/CurrentLevel", 9);
        await fixture.Idle();
        Assert.Empty(heard);

        await fixture.Write("Users/u1", "{\"SoftCash\":1,\"HardCash\":2,\"SlotMachineLevel\":3,\"UserName\":\"N\","
            + "\"SpinData\":{\"SpinCount\":4,\"LastRegenTime\":\"r\"},\"LastSessionTime\":\"s\"}");
        await fixture.Idle();

        // The order is part of the check: the spin values are published before level and name,
        // whatever their order in the JSON.
        Assert.Equal(["SoftCash 1", "HardCash 2", "SpinCount 4", "LastRegenTime r", "SlotMachineLevel 3", "UserName N"], heard);
        // The new session time can be read although no subscriber was told of it.
        Assert.Equal("s", user.LastSessionTime.Value);
        // Slots, bombs and abilities keep their values from sign-in: slot 0 is still 1 although 2
        // was stored, and the record that dropped them all clears nothing.
        Assert.Equal(1, user.SlotStates[0].Value);
        Assert.Empty(user.PlantedBombs);
        Assert.Equal(1, user.ProgressAbilities[0].CurrentLevel.Value);
    }

    [Fact]
    public async Task ARecordArrivingBeforeTheCommit_KeepsTheQueuedChanges_SoReadModifyWriteCommitsTheRightTotal()
    {
        var user = await SignedIn();

        user.SoftCash.Value += 50;
        user.SpinData.SpinCount.Value -= 1;
        // The record that now arrives still carries cash 100 and 50 spins, because the two local
        // changes wait for the tick. They have to be laid over it again.
        await fixture.Write("Users/u1/HardCash", 77);
        await fixture.Idle();

        Assert.Equal(77, user.HardCash.Value);
        Assert.Equal(150, user.SoftCash.Value);
        Assert.Equal(49, user.SpinData.SpinCount.Value);

        // Builds on 150 and gives 160. Had the arriving record put cash back to 100, the commit
        // would store 110 and lose the earlier 50.
        user.SoftCash.Value += 10;
        await Commit(user);
        Assert.Equal("160", await fixture.Json("Users/u1/SoftCash"));
        Assert.Equal("49", await fixture.Json("Users/u1/SpinData/SpinCount"));
    }

    [Fact]
    public async Task AFailedCommit_IsSentAgainWithTheNewerChanges_WhoseValuesWin()
    {
        var user = await SignedIn();
        using var _ = EngineLog.Capture(out var log);
        var stored = Follow("Users/u1");
        await fixture.Idle();
        device.FailWritesOf("");
        // Keeps the failing update open until ReleaseHeld, so changes can be made while it is in
        // flight.
        device.HoldFailures();

        user.SoftCash.Value = 5;
        user.HardCash.Value = 6;
        fixture.Clock.Advance(CommitPeriod);
        // Taken now, since a later tick would replace LastCommit and the failure could no longer
        // be awaited.
        var failing = user.LastCommit!;
        // Made while the failing update is still in flight: newer than HardCash 6.
        user.HardCash.Value = 60;
        // A record arriving now still shows the value in flight and the one queued.
        await fixture.Write("Users/u1/SlotMachineLevel", 4);
        await fixture.Idle();
        Assert.Equal((4, 5, 60), (user.SlotMachineLevel.Value, user.SoftCash.Value, user.HardCash.Value));
        device.ReleaseHeld();
        await Assert.ThrowsAsync<DatabaseException>(() => failing);
        // Two changes are kept, one per path: SoftCash 5 and HardCash, whose newer 60 takes the
        // place of the failed 6.
        Assert.Contains(log.Entries, e => e.Message.Contains("Remote writes under Users/u1/ failed: 2 changes kept", StringComparison.Ordinal));

        // A record that arrives meanwhile still shows the values waiting to be sent.
        await fixture.Write("Users/u1/SlotMachineLevel", 2);
        await fixture.Idle();
        Assert.Equal((5, 60), (user.SoftCash.Value, user.HardCash.Value));

        device.Heal();
        // Drops the history so far, so the single entry expected below must be the retried update.
        stored.Clear();
        // The first try after a failure waits two ticks.
        await Commit(user);
        await Commit(user);

        // Both land together with the newer HardCash; HardCash 6 is never stored.
        var state = System.Text.Json.Nodes.JsonNode.Parse(Assert.Single(stored)!)!;
        Assert.Equal((5, 60), ((int)state["SoftCash"]!, (int)state["HardCash"]!));
    }

    [Fact]
    public async Task WritesThatKeepFailing_AreTriedLessAndLessOften_AndEachOutageIsLoggedOnce()
    {
        var user = await SignedIn();
        using var _ = EngineLog.Capture(out var log);
        device.FailWritesOf("");
        user.SoftCash.Value = 5;

        // Over four minutes: tries after 3, 6, 12, 24, 48 s and then once a minute.
        var tried = new List<int>();
        for (var tick = 1; tick <= 80; tick++)
        {
            // A rise in the failure count is how the loop tells a tick that tried a write from one
            // that was skipped.
            var before = device.FailedWrites;
            fixture.Clock.Advance(CommitPeriod);
            await fixture.Idle();
            if (device.FailedWrites != before)
                tried.Add(tick);
        }
        // In ticks of 3 s the gaps are 2, 4, 8 and 16, then stay at 20, which is a minute: 1, 3,
        // 7, 15, 31, 51, 71.
        Assert.Equal([1, 3, 7, 15, 31, 51, 71], tried);
        // Matches only the line that opens an outage; the recovery line continues differently
        // after the path, so the two can be counted apart.
        bool Failure(LogEntry e) => e.Message.Contains("Remote writes under Users/u1/ failed", StringComparison.Ordinal);
        Assert.Single(log.Entries, Failure);

        device.Heal();
        // After the try at tick 71 the next is due at 91, eleven ticks past the 80 already run, so
        // twenty are enough.
        for (var tick = 0; tick < 20 && await fixture.Json("Users/u1/SoftCash") != "5"; tick++)
            await Commit(user);
        Assert.Equal("5", await fixture.Json("Users/u1/SoftCash"));
        Assert.Single(log.Entries, e => e.Message.Contains("Remote writes under Users/u1/ go through again, after 7 failed commits", StringComparison.Ordinal));

        // A new outage is logged again, and tried at once at the next tick.
        device.FailWritesOf("");
        user.SoftCash.Value = 6;
        // The count runs on over both outages, so only its growth by one shows that the first tick
        // tried at once; success has reset the waiting time.
        var failedBefore = device.FailedWrites;
        fixture.Clock.Advance(CommitPeriod);
        await fixture.Idle();
        Assert.Equal(failedBefore + 1, device.FailedWrites);
        Assert.Equal(2, log.Entries.Count(Failure));
    }

    [Fact]
    public async Task ARemoteWriteLandingWhileACommitIsOpen_ShowsOnceTheCommitHasLanded()
    {
        var user = await SignedIn();
        device.DelayWrites(_ => true);
        user.SoftCash.Value = 150;
        fixture.Clock.Advance(CommitPeriod);
        var commit = user.LastCommit!;

        // The update reaches the store; its task has not completed when the other device writes.
        device.LandDelayed(complete: false);
        await fixture.Idle();
        await fixture.Write("Users/u1/SoftCash", 999);
        await fixture.Idle();
        // The store has already taken our 150, so it no longer hides the later write although the
        // commit's task is still open.
        Assert.Equal(999, user.SoftCash.Value);

        device.CompleteLanded();
        await commit;
        await fixture.Idle();
        // Completing the commit must not put its own 150 back over the newer 999.
        Assert.Equal(999, user.SoftCash.Value);
        Assert.Equal("999", await fixture.Json("Users/u1/SoftCash"));
    }

    [Fact]
    public async Task AStampLandingAsSent_KeepsTheCopyWithWhatWasQueuedMeanwhile_AndWhatOthersWriteLaterStillArrives()
    {
        var user = await SignedIn();
        device.DelayWrites(_ => true);
        user.LastSessionTime.Value = "2026-01-01T12:00:15+00:00";
        fixture.Clock.Advance(CommitPeriod);
        var commit = user.LastCommit!;
        // Another device stamps the record while ours is on its way, and a change is queued meanwhile.
        await fixture.Write("Users/u1/LastSessionTime", "\"theirs\"");
        await fixture.Idle();
        // While our stamp is in flight it hides the other device's, as it is about to overwrite it
        // in the store.
        Assert.Equal("2026-01-01T12:00:15+00:00", user.LastSessionTime.Value);
        user.SoftCash.Value = 150;

        device.LandDelayed(complete: false);
        await fixture.Idle();
        device.CompleteLanded();
        await commit;
        await fixture.Idle();
        // Once the stamp has landed, the copy must keep both it and the cash change queued in
        // between, which was not part of that update.
        Assert.Equal(("2026-01-01T12:00:15+00:00", 150), (user.LastSessionTime.Value, user.SoftCash.Value));
        Assert.Equal("\"2026-01-01T12:00:15+00:00\"", await fixture.Json("Users/u1/LastSessionTime"));

        await Commit(user);
        await fixture.Write("Users/u1/HardCash", 77);
        await fixture.Write("Users/u1/SpinData/SpinCount", 7);
        await fixture.Idle();
        // Further stamps follow the other device's writes, to show that landing one doesn't bring
        // back older cash or spins.
        user.LastSessionTime.Value = "2026-01-01T12:00:30+00:00";
        await Commit(user);
        user.SpinData.SpinCount.Value -= 1;
        await Commit(user);

        // The spin count is the other device's 7 less one, so the subtraction worked on the
        // arrived value and not on an older local one.
        Assert.Equal((77, 150, 6, "2026-01-01T12:00:30+00:00"), (user.HardCash.Value, user.SoftCash.Value, user.SpinData.SpinCount.Value, user.LastSessionTime.Value));
        Assert.Equal("150", await fixture.Json("Users/u1/SoftCash"));
        Assert.Equal("6", await fixture.Json("Users/u1/SpinData/SpinCount"));
        Assert.Equal("\"2026-01-01T12:00:30+00:00\"", await fixture.Json("Users/u1/LastSessionTime"));
    }

    [Fact]
    public async Task ClosingWhileACommitIsOpen_EndsOnceItsUpdateHasLanded_SoNothingLandsAfterAFollowingDelete()
    {
        var user = await SignedIn();
        // Lets writes addressed to Users/u1 itself through. The commit's update is among those
        // held, as the close below can't end before LandDelayed.
        device.DelayWrites(reference => reference.Path != "Users/u1");
        user.SpinData.SpinCount.Value = 7;
        fixture.Clock.Advance(CommitPeriod);
        // Made while the commit is open, so closing has two things to finish: the update in flight
        // and this queued change.
        user.SoftCash.Value = 9;

        var close = user.CloseAsync();
        Assert.False(close.IsCompleted);
        device.LandDelayed();
        await close;
        // Awaiting the close also sent the queued 9. Deleting before that point could let a late
        // update bring the record back.
        Assert.Equal("9", await fixture.Json("Users/u1/SoftCash"));
        await builder.ResetUserData("u1");

        // The game plays on with the closed record: nothing of it is written any more.
        user.SoftCash.Value = 11;
        await Commit(user);
        await Commit(user);
        Assert.Null(await fixture.Json("Users/u1"));
    }

    [Fact]
    public async Task ChangesMadeFromManyThreadsDuringCommits_LandInOrder_AndTheLastOfEachIsStored()
    {
        var user = await SignedIn();
        // One watcher for each of slots 5 to 8, so every thread's history is checked by itself.
        var stored = Enumerable.Range(5, 4).Select(slot => Follow("Users/u1/SlotStates/" + slot)).ToArray();
        await fixture.Idle();

        // Each worker thread moves its own slot through 1..100 while the clock commits.
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            for (var value = 1; value <= 100; value++)
                user.SlotStates[5 + w].Value = value;
        })).ToArray();
        // Ticks run while the threads write, so changes are queued during open commits; yielding
        // gives the commits a chance to move on.
        while (!writers.All(t => t.IsCompleted))
        {
            fixture.Clock.Advance(CommitPeriod);
            await Task.Yield();
        }
        await Task.WhenAll(writers);
        // A commit may still be open from the loop. It has to end first, so the tick below can
        // send what it left queued.
        while (user.IsCommitRunning)
            await Task.Yield();
        await Commit(user);
        await fixture.Idle();

        foreach (var history in stored)
        {
            // The first entry is the value from before the threads started, so it is left out.
            var values = history.Skip(1).Select(v => int.Parse(v!, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(100, values[^1]);
            // Values may be missing, since a newer one replaces what is queued: 1, 40, 100 would
            // pass. One that goes back or comes twice would mean commits landed out of order or
            // were repeated.
            Assert.Equal(values.Order(), values);
            Assert.Equal(values.Count, values.Distinct().Count());
        }
    }
}
