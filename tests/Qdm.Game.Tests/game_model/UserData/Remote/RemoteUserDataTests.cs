using Qdm.Game.Tests.RemoteData;
using Qdm.Platform.Logging;
using Qdm.Platform.RealtimeDatabase;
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
        await Commit(user);
        return user;
    }

    private async Task Commit(RemoteUserData user)
    {
        var before = user.LastCommit;
        fixture.Clock.Advance(CommitPeriod);
        var commit = user.LastCommit;
        if (commit != null && commit != before)
            await commit.ContinueWith(static _ => { }, TaskScheduler.Default);
        await fixture.Idle();
    }

    private List<string?> Follow(string path)
    {
        var heard = new List<string?>();
        fixture.Client("watcher").GetReference(path).AddValueListener(s => { lock (heard) heard.Add(s.GetRawJsonValue()); });
        return heard;
    }

    [Fact]
    public async Task Changes_AreHeardAtOnce_AndWrittenAtTheNextCommitInTheOrderMade()
    {
        var user = await SignedIn();
        var heard = new List<int>();
        using var subscription = user.SoftCash.Subscribe(heard.Add);
        var stored = Follow("Users/u1/SoftCash");
        await fixture.Idle();

        user.SoftCash.Value = 5;
        user.SoftCash.Value = 8;
        user.SoftCash.Value = 8;
        fixture.Clock.Advance(CommitPeriod - TimeSpan.FromMilliseconds(1));
        await fixture.Idle();

        Assert.Equal([100, 5, 8, 8], heard);
        Assert.Equal(8, user.SoftCash.Value);
        Assert.Equal(["100"], stored);

        fixture.Clock.Advance(TimeSpan.FromMilliseconds(1));
        await user.LastCommit!;
        await fixture.Idle();
        Assert.Equal(["100", "5", "8"], stored);
    }

    [Fact]
    public async Task EmptyCommit_WritesNothing()
    {
        var user = await SignedIn();
        var stored = Follow("Users/u1");
        await fixture.Idle();

        await Commit(user);

        Assert.Single(stored);
    }

    [Fact]
    public async Task Disposing_SendsWhatChangedSinceTheLastCommit_ThenCommitsNoMore()
    {
        var user = await SignedIn();
        user.SoftCash.Value = 42;
        user.SlotStates[3].Value = 1;

        user.Dispose();

        Assert.Equal("42", await fixture.Json("Users/u1/SoftCash"));
        Assert.Equal("1", await fixture.Json("Users/u1/SlotStates/3"));
        await user.LastCommit!;
        user.SoftCash.Value = 7;
        await Commit(user);
        Assert.Equal("42", await fixture.Json("Users/u1/SoftCash"));
    }

    [Fact]
    public async Task SubscriberBeforeLoading_HearsTheLoadedValue_AfterLoadingAtOnce()
    {
        var handler = new FirebaseRemoteDataProvider(device).GetRemoteObject<Quorvane.QDM.Modules.UserData.Remote.Serialized.SerializedUserData>("Users/u2");
        await fixture.Write("Users/u2", "{\"HardCash\":4}");
        var user = new RemoteUserData(handler);
        var early = new List<int>();
        using var before = user.HardCash.Subscribe(early.Add);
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
        var huge = "Bob\n" + new string('x', 10_000_000);
        var handler = new FirebaseRemoteDataProvider(device).GetRemoteObject<Quorvane.QDM.Modules.UserData.Remote.Serialized.SerializedUserData>("Users/u3");
        await fixture.Write("Users/u3", "{\"UserName\":\"" + huge.Replace("\n", "\\n", StringComparison.Ordinal) + "\"}");
        var user = new RemoteUserData(handler);
        using var capture = EngineLog.Capture(out var log);

        await user.LoadRootData(false, null);
        var shown = user.UserName.Value;
        _ = user.UserName.Value;

        Assert.Equal("Bob " + new string('x', PlayerName.MaxLength - 4), shown);
        Assert.Single(log.Entries, e => e.Message.Contains("Users/u3", StringComparison.Ordinal));
        Assert.True((await fixture.Json("Users/u3/UserName"))!.Length > huge.Length);
    }

    [Fact]
    public async Task RemoteUpdates_ReachOnlyCashLevelNameAndSpins()
    {
        var user = await SignedIn();
        var heard = new List<string>();
        using var subscriptions = new CompositeDisposable(
            user.SoftCash.Skip(1).Subscribe(v => heard.Add("SoftCash " + v)),
            user.HardCash.Skip(1).Subscribe(v => heard.Add("HardCash " + v)),
            user.SlotMachineLevel.Skip(1).Subscribe(v => heard.Add("SlotMachineLevel " + v)),
            user.UserName.Skip(1).Subscribe(v => heard.Add("UserName " + v)),
            user.SpinData.SpinCount.Skip(1).Subscribe(v => heard.Add("SpinCount " + v)),
            user.SpinData.LastRegenTime.Skip(1).Subscribe(v => heard.Add("LastRegenTime " + v)),
            user.LastSessionTime.Skip(1).Subscribe(v => heard.Add("LastSessionTime " + v)),
            user.FacebookId.Skip(1).Subscribe(v => heard.Add("FacebookId " + v)));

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

        Assert.Equal(["SoftCash 1", "HardCash 2", "SpinCount 4", "LastRegenTime r", "SlotMachineLevel 3", "UserName N"], heard);
        Assert.Equal("s", user.LastSessionTime.Value);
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
        await fixture.Write("Users/u1/HardCash", 77);
        await fixture.Idle();

        Assert.Equal(77, user.HardCash.Value);
        Assert.Equal(150, user.SoftCash.Value);
        Assert.Equal(49, user.SpinData.SpinCount.Value);

        user.SoftCash.Value += 10;
        await Commit(user);
        Assert.Equal("160", await fixture.Json("Users/u1/SoftCash"));
        Assert.Equal("49", await fixture.Json("Users/u1/SpinData/SpinCount"));
    }

    [Fact]
    public async Task FailedWrites_AreLoggedAndSentAgainFirst_UnlessANewerChangeReplacesThem()
    {
        var user = await SignedIn();
        using var _ = EngineLog.Capture(out var log);
        var stored = Follow("Users/u1");
        await fixture.Idle();
        device.FailWritesOf("Users/u1/SoftCash");
        device.FailWritesOf("Users/u1/HardCash");
        device.HoldFailures();

        user.SoftCash.Value = 5;
        user.HardCash.Value = 6;
        user.UserName.Value = "Kept";
        fixture.Clock.Advance(CommitPeriod);
        var failing = user.LastCommit!;
        // Made while the failing writes are still in flight: newer than HardCash 6.
        user.HardCash.Value = 60;
        // A record arriving now still shows the value in flight and the one queued.
        await fixture.Write("Users/u1/SlotMachineLevel", 4);
        await fixture.Idle();
        Assert.Equal((4, 5, 60), (user.SlotMachineLevel.Value, user.SoftCash.Value, user.HardCash.Value));
        device.ReleaseHeld();
        await Assert.ThrowsAsync<DatabaseException>(() => failing);
        await fixture.Idle();

        Assert.Contains(log.Entries, e => e.Message.Contains("Remote writes under Users/u1/ failed: 2 of 3; 1 queued again", StringComparison.Ordinal));
        Assert.Equal("\"Kept\"", await fixture.Json("Users/u1/UserName"));
        // A record that arrives meanwhile still shows the values waiting to be sent.
        await fixture.Write("Users/u1/SlotMachineLevel", 2);
        await fixture.Idle();
        Assert.Equal(5, user.SoftCash.Value);
        Assert.Equal(60, user.HardCash.Value);

        device.Heal();
        stored.Clear();
        await Commit(user);

        // SoftCash 5 goes first, then the newer HardCash 60; HardCash 6 is never sent.
        Assert.True(stored.Count == 2, string.Join("\n", stored));
        Assert.Contains("\"HardCash\":5,", stored[0], StringComparison.Ordinal);
        Assert.Contains("\"SoftCash\":5,", stored[0], StringComparison.Ordinal);
        Assert.Contains("\"HardCash\":60,", stored[1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task ChangesMadeFromManyThreadsDuringCommits_AreEachWrittenOnce()
    {
        var user = await SignedIn();
        var bombs = Enumerable.Range(0, 400).Select(i => "b" + i).ToArray();
        var stored = Follow("Users/u1/LastSessionTime");
        await fixture.Idle();

        // Text changes on a worker thread while the main thread's own values change and the clock commits.
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            for (var i = w; i < bombs.Length; i += 4)
                user.LastSessionTime.Value = bombs[i];
        })).ToArray();
        while (!writers.All(t => t.IsCompleted))
        {
            fixture.Clock.Advance(CommitPeriod);
            await Task.Yield();
        }
        await Task.WhenAll(writers);
        await Commit(user);
        while (user.IsCommitRunning)
            await Task.Yield();
        await Commit(user);

        var written = stored.Skip(1).Select(s => s!.Trim('"')).ToList();
        Assert.Equal(bombs.Length, written.Count);
        Assert.Equal(bombs.Order(StringComparer.Ordinal), written.Order(StringComparer.Ordinal));
    }
}
