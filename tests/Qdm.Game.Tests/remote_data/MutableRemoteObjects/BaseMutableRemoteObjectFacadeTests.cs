/*
 * Checks the root of a mutable record together with a property of one of its children. The root
 * refuses a second property under a name already taken. The child's property is followed from
 * loading through subscription and local writes to the commit, which the root makes for it.
 */
using Quorvane.QDM.Modules.UserData.Remote.Serialized;
using TWL.Modules.RemoteData.MutableRemoteObjects;
using VUXFirebase.RemoteDataImpl;

namespace Qdm.Game.Tests.RemoteData.MutableRemoteObjects;

public sealed class BaseMutableRemoteObjectFacadeTests : IDisposable
{
    private readonly RemoteStoreFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void RegisteringTwoPropertiesUnderOneName_Fails()
    {
        var handler = new FirebaseRemoteDataProvider(fixture.Client()).GetRemoteObject<SerializedUserData>("Users/u1");
        var root = new BaseMutableRemoteObjectFacade<SerializedUserData>(handler);
        root.CreateReactiveProperty(() => 0, _ => { }, "SoftCash");

        Assert.Throws<ArgumentException>(() => root.CreateReactiveProperty(() => 0, _ => { }, "SoftCash"));
    }

    [Fact]
    public async Task ChildProperty_SubscribedAfterLoading_HearsItsValueAtOnce_AndEveryWrite()
    {
        await fixture.Write("Users/u1", "{\"SpinData\":{\"SpinCount\":3}}");
        var handler = new FirebaseRemoteDataProvider(fixture.Client()).GetRemoteObject<SerializedUserData>("Users/u1");
        var root = new BaseMutableRemoteObjectFacade<SerializedUserData>(handler);
        // The child reads its part through a delegate because handler.Object has nothing to offer
        // until LoadRootData has run. Its path ends in a slash, ready for a field name.
        var spins = new MutableChild<SerializerdSpinData>(() => handler.Object?.SpinData, "Users/u1/SpinData/", root);
        var count = spins.CreateReactiveProperty(() => spins.Object!.SpinCount, v => spins.UpdateChildData("SpinCount", v), "SpinCount");
        await root.LoadRootData(false, null);
        var heard = new List<int>();

        using var subscription = R3.ObservableSubscribeExtensions.Subscribe(count, heard.Add);
        // Equal to the stored value and still announced: the subscription gives the first 3, this
        // write the second, and the next one the 4.
        count.Value = 3;
        count.Value = 4;
        await root.CommitChanges();

        Assert.Equal([3, 3, 4], heard);
        Assert.Equal("4", await fixture.Json("Users/u1/SpinData/SpinCount"));
        // The commit has emptied the queue, so a second commit would not send the same change
        // again.
        Assert.Empty(root.FlushChanges());
    }
}
