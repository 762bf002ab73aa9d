/*
 * Checks one progress ability of a stored player record: progress stops at its target, a level can
 * be raised only from there, and refused requests leave no change behind. Load builds the ability
 * over the root facade by hand, the ability queues its changes in that root, and a test either
 * commits the root or flushes it to see what was queued.
 */
using Qdm.Game.Tests.RemoteData;
using Qdm.Platform.Logging;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.Remote.Serialized;
using R3;
using TWL.Modules.RemoteData.MutableRemoteObjects;
using VUXFirebase.RemoteDataImpl;

namespace Qdm.Game.Tests.GameModel.UserData;

public sealed class RemoteProgressAbilityTests : IDisposable
{
    private readonly RemoteStoreFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The ability looks its data up through the delegate, so it can be built before the root is
    /// loaded, but its values are of use only afterwards. The path prefix must name the same array
    /// index as the delegate, or changes would be written to another ability.
    /// </summary>
    private async Task<(BaseMutableRemoteObjectFacade<SerializedUserData> Root, RemoteProgressAbility Ability)> Load()
    {
        await fixture.Write("Users/u1", "{\"ProgressAbilities\":[{\"Id\":1,\"TargetProgress\":10},{\"Id\":3,\"CurrentProgress\":8,\"TargetProgress\":10,\"CurrentLevel\":2}]}");
        var handler = new FirebaseRemoteDataProvider(fixture.Client()).GetRemoteObject<SerializedUserData>("Users/u1");
        var root = new BaseMutableRemoteObjectFacade<SerializedUserData>(handler);
        var ability = new RemoteProgressAbility(() => handler.Object?.ProgressAbilities?[1], "Users/u1/ProgressAbilities/1/", root);
        await root.LoadRootData(false, null);
        return (root, ability);
    }

    [Fact]
    public async Task Progress_IsCappedAtTheTarget_AndRaisingTheLevelResetsIt()
    {
        var (root, ability) = await Load();
        var raised = new List<int>();
        using var subscription = ability.LevelRaised.Subscribe(raised.Add);

        // 8 + 5 would be 13, so progress stops at the target, 10, and the finished flag is set.
        ability.AdjustCurrentProgress(5);
        Assert.Equal((10, true), (ability.CurrentProgress.Value, ability.ProgressFinished.Value));
        ability.RaiseLevel();
        await root.CommitChanges();

        Assert.Equal(3, ability.Id);
        Assert.Equal([3], raised);
        Assert.Equal((0, false, 3), (ability.CurrentProgress.Value, ability.ProgressFinished.Value, ability.CurrentLevel.Value));
        Assert.Equal("{\"CurrentLevel\":3,\"CurrentProgress\":0,\"Id\":3,\"ProgressFinished\":false,\"TargetProgress\":10}", await fixture.Json("Users/u1/ProgressAbilities/1"));
    }

    [Fact]
    public async Task WrongRequests_AreLoggedAndChangeNothing()
    {
        using var _ = EngineLog.Capture(out var log);
        var (root, ability) = await Load();

        ability.AdjustCurrentProgress(0);
        // Progress is 8 of 10 here, so raising the level is refused.
        ability.RaiseLevel();

        Assert.Equal(["Wrong progress format!", "Dont have enough progress!"], log.Entries.Select(e => e.Message));
        // An empty flush proves that neither refused call queued a write.
        Assert.Empty(root.FlushChanges());
    }
}
