/*
 * Checks how MutableObjectsBuilder turns a stored user record into a RemoteUserData and when
 * changes travel back. With sync set to true a missing record is created from the configuration,
 * and later changes are queued and sent by a periodic commit; with sync set to false the result is
 * a detached copy, or null if there is no record. Time moves only through fixture.Clock, so the
 * tests call Commit before they look for a change in the store.
 */
using Qdm.Game.Tests.RemoteData;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UserData.Remote;
using VUXFirebase.RemoteDataImpl;

namespace Qdm.Game.Tests.GameModel.Controllers;

public sealed class MutableObjectsBuilderTests : IDisposable
{
    /// <summary>
    /// The clock is moved by this much to make a commit fall due; it has to cover the builder's own
    /// commit period.
    /// </summary>
    private static readonly TimeSpan CommitPeriod = TimeSpan.FromMilliseconds(3000);

    private readonly RemoteStoreFixture fixture = new();
    private readonly MutableObjectsBuilder builder;

    public MutableObjectsBuilderTests() =>
        builder = new MutableObjectsBuilder(new FirebaseRemoteDataProvider(fixture.Client()), fixture.Clock);

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Waits until the fixture is idle, so a record created by the sign-in can be read from the
    /// store right away.
    /// </summary>
    private async Task<RemoteUserData> SignIn(string id = "u1")
    {
        var user = await builder.CreateUserProfile(id, PlayerFixtures.NewPlayerConfig(), sync: true);
        await fixture.Idle();
        return user!;
    }

    private async Task Commit(RemoteUserData user)
    {
        // The order counts: moving the clock starts the commit, and only then does LastCommit
        // refer to it. It is null while no commit has been started.
        fixture.Clock.Advance(CommitPeriod);
        if (user.LastCommit is { } commit)
            await commit;
        await fixture.Idle();
    }

    [Fact]
    public async Task FirstSignIn_WritesTheDefaultsAtUsersId_InTheStoredEncoding()
    {
        var user = await SignIn();

        // Compared as text, so the order of members and the form of the values count as well.
        Assert.Equal(PlayerFixtures.NewPlayerJson, await fixture.Json("Users/u1"));
        Assert.Equal("u1", user.Id);
        Assert.Equal(100, user.SoftCash.Value);
        Assert.Equal("Rookie", user.UserName.Value);
        Assert.Equal(50, user.SpinData.SpinCount.Value);
        Assert.Equal(string.Empty, user.SpinData.LastRegenTime.Value);
        Assert.Equal(9, user.MaxSlotCount);
        Assert.Equal(2, user.MinActiveSlotsCount);
        Assert.Equal([1, 1, 1, 0, 0, 0, 0, 0, 0], user.SlotStates.Select(s => s.Value));
        Assert.Equal([1, 2, 3], user.ProgressAbilities.Select(a => a.Id));
        Assert.True(user.ProgressAbilities[2].ProgressFinished.Value);
        Assert.Empty(user.PlantedBombs);
    }

    [Fact]
    public async Task Loading_QueuesOneWritePerSlotAndFourPerAbility_WhichTheFirstCommitSendsUnchanged()
    {
        var user = await SignIn();

        var queued = user.FlushChanges();

        // 9 slots with one write each and 3 abilities with four each make 21.
        Assert.Equal(9 + (4 * 3), queued.Count);
        Assert.Equal("Users/u1/SlotStates/0", queued[^1].FullPath);
        // The path uses the position in the list, not the ability's Id: position 2 holds the
        // ability with Id 3.
        Assert.Contains(queued, c => c.FullPath == "Users/u1/ProgressAbilities/2/TargetProgress" && (int)c.FieldValue! == 15);
        // FlushChanges took the changes out of the queue. Without putting them back the commit
        // would have nothing to send and the check below would prove nothing.
        foreach (var change in queued)
            user.AddChange(change);
        await Commit(user);
        Assert.Equal(PlayerFixtures.NewPlayerJson, await fixture.Json("Users/u1"));
    }

    [Fact]
    public async Task ExistingRecord_IsLoadedNotOverwritten()
    {
        var stored = System.Text.Json.Nodes.JsonNode.Parse(PlayerFixtures.NewPlayerJson)!.AsObject();
        stored["SoftCash"] = 7;
        stored["UserName"] = "Old";
        stored["SlotStates"] = System.Text.Json.Nodes.JsonNode.Parse("[3,2,1,1,1,0,0,0,0]");
        stored["PlantedBombs"] = System.Text.Json.Nodes.JsonNode.Parse("[\"b1\",\"b2\"]");
        stored["LastSessionTime"] = "t";
        await fixture.Write("Users/u1", stored.ToJsonString());

        var user = await SignIn();
        // Loading queues writes for an existing record too, so a commit must run before the store
        // can show that nothing was changed.
        await Commit(user);

        Assert.Equal(7, user.SoftCash.Value);
        Assert.Equal("Old", user.UserName.Value);
        Assert.Equal("t", user.LastSessionTime.Value);
        Assert.Equal([3, 2, 1, 1, 1, 0, 0, 0, 0], user.SlotStates.Select(s => s.Value));
        Assert.Equal(["b1", "b2"], user.PlantedBombs);
        Assert.Equal([1, 2, 3], user.ProgressAbilities.Select(a => a.Id));
        // DeepEquals ignores the order of object members, which the store may return differently
        // from how they were written.
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(stored, System.Text.Json.Nodes.JsonNode.Parse((await fixture.Json("Users/u1"))!)));
    }

    [Fact]
    public async Task SlotAbilityAndBombChanges_AreWrittenAtTheirPaths()
    {
        var user = await SignIn();
        // Sends the writes queued by loading, so that what follows is due to the changes made here
        // alone.
        await Commit(user);

        user.SlotStates[4].Value = (int)SlotState.Damaged;
        user.ProgressAbilities[2].CurrentLevel.Value = 3;
        user.PlantedBombs.Add("bomber1");
        user.PlantedBombs.Add("bomber2");
        await Commit(user);

        Assert.Equal("2", await fixture.Json("Users/u1/SlotStates/4"));
        Assert.Equal("3", await fixture.Json("Users/u1/ProgressAbilities/2/CurrentLevel"));
        Assert.Equal("[\"bomber1\",\"bomber2\"]", await fixture.Json("Users/u1/PlantedBombs"));

        // Replacing a bomb keeps the count: nothing is queued. Removing the last ones removes the member.
        user.PlantedBombs[0] = "other";
        Assert.Empty(user.FlushChanges());
        // The list moves up after the first removal, so index 0 is used twice. An emptied list is
        // stored as no member at all, hence the null below.
        user.PlantedBombs.RemoveAt(0);
        user.PlantedBombs.RemoveAt(0);
        await Commit(user);
        Assert.Null(await fixture.Json("Users/u1/PlantedBombs"));
    }

    [Fact]
    public async Task AnotherPlayersMissingRecord_ReadsAsMissing_AndIsNeverCreated()
    {
        var copy = await builder.CreateUserProfile("stranger", PlayerFixtures.NewPlayerConfig(), sync: false);
        // Three periods leave room for several commits, so a late creation would show as well.
        fixture.Clock.Advance(CommitPeriod * 3);
        await fixture.Idle();

        Assert.Null(copy);
        Assert.Null(await fixture.Json("Users/stranger"));
    }

    [Fact]
    public async Task AnotherPlayersRecord_IsACopy_ThatNeverWritesBack()
    {
        await fixture.Write("Users/rival", "{\"SoftCash\":40,\"SlotStates\":[1,1,1,1]}");

        // Without sync the configuration may be null, because nothing is ever created from it.
        var copy = (await builder.CreateUserProfile("rival", null, sync: false))!;
        copy.SlotStates[0].Value = (int)SlotState.Damaged;
        copy.SoftCash.Value = 1;
        fixture.Clock.Advance(CommitPeriod * 3);
        await fixture.Idle();

        Assert.Equal(1, copy.SoftCash.Value);
        // The store returns members in its own order, so SlotStates comes before SoftCash although
        // it was written after it.
        Assert.Equal("{\"SlotStates\":[1,1,1,1],\"SoftCash\":40}", await fixture.Json("Users/rival"));
        Assert.Null(copy.LastCommit);
    }

    [Fact]
    public async Task OwnMissingRecord_WithoutConfiguration_Fails()
    {
        // The call has to fail before it writes, so that no half-made record is left behind.
        await Assert.ThrowsAsync<InvalidOperationException>(() => builder.CreateUserProfile("u1", null, sync: true));
        Assert.Null(await fixture.Json("Users/u1"));
    }

    [Fact]
    public async Task ResetUserData_RemovesTheRecord_AndTheNextSignInCreatesItAfresh()
    {
        var first = await SignIn();
        // A changed value is committed first, so the reset has to remove a record that differs
        // from the defaults.
        first.SoftCash.Value = 999;
        await Commit(first);
        // The old object is released before its record is removed, so that it plays no part in the
        // sign-in that follows.
        first.Dispose();

        await builder.ResetUserData("u1");
        Assert.Null(await fixture.Json("Users/u1"));

        var again = await SignIn();
        Assert.Equal(100, again.SoftCash.Value);
        Assert.Equal(PlayerFixtures.NewPlayerJson, await fixture.Json("Users/u1"));
    }
}
