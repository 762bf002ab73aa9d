/*
 * Checks the handler that ties one typed record to one database path. The tests load, replace and
 * change records through handlers from a shared provider, then read the raw JSON back through the
 * fixture to see what was really stored. They also fix the form of paths, what happens when the
 * node is missing, how often listeners are told, and the order in which changes arrive.
 */
using Quorvane.QDM.Modules.UserData.Remote.Serialized;
using TWL.Modules.RemoteData.RemoteDataAbstracts;
using VUXFirebase.RemoteDataImpl;

namespace Qdm.Game.Tests.RemoteData.RemoteDataImpl;

public sealed class FirebaseRemoteObjectHandlerTests : IDisposable
{
    private readonly RemoteStoreFixture fixture = new();
    private readonly FirebaseRemoteDataProvider provider;

    /// <summary>
    /// Runs anew for each test, because xUnit creates a fresh instance of the class, so no test
    /// sees another's store.
    /// </summary>
    public FirebaseRemoteObjectHandlerTests() => provider = new FirebaseRemoteDataProvider(fixture.Client());

    public void Dispose() => fixture.Dispose();

    [Fact]
    public async Task WholeRecord_IsStoredWithoutNullMembers_AndReadsBack()
    {
        var handler = provider.GetRemoteObject<SerializedUserData>("Users/u1");

        await handler.UpdateRemoteData(new SerializedUserData { SoftCash = 5, UserName = null, SlotStates = [1, 0] });

        // The store returns members sorted by name, not in the order they are declared, so
        // SoftCash comes last here.
        Assert.Equal("{\"HardCash\":0,\"SlotMachineLevel\":0,\"SlotStates\":[1,0],\"SoftCash\":5}", await fixture.Json("Users/u1"));
        await handler.LoadData(false);
        Assert.Null(handler.Object!.UserName);
        Assert.Equal(5, handler.Object.SoftCash);
    }

    [Fact]
    public void Paths_AreRootRelativeWithATrailingSlash()
    {
        var handler = provider.GetRemoteObject<SerializedUserData>("Users/u1");

        // The slash at the end lets a field name be appended directly. A change to a field has
        // none, while a child, which has fields of its own, does.
        Assert.Equal("Users/u1/", handler.GetFullPath());
        Assert.Equal("u1", handler.GetDataId());
        Assert.Equal("Users/u1/SoftCash", handler.CreateChange("SoftCash", 3).FullPath);
        Assert.Equal("Users/u1/SpinData/", handler.GetChild<SerializerdSpinData>("SpinData").GetFullPath());
    }

    [Fact]
    public async Task MissingNode_WithoutProvider_LeavesObjectNull()
    {
        var handler = provider.GetRemoteObject<SerializedUserData>("Users/nobody");

        await handler.LoadData(false);

        Assert.Null(handler.Object);
        // Loading a missing record without a provider must not create it as a side effect.
        Assert.Null(await fixture.Json("Users/nobody"));
    }

    [Fact]
    public async Task MissingNode_WithProvider_WritesTheRecordWhole_AndRaisesNothingItself()
    {
        var handler = provider.GetRemoteObject<SerializedUserData>("Users/new");
        var initial = new SerializedUserData { SoftCash = 100, UserName = "Rookie" };
        var raised = 0;
        handler.ValueChanged += _ => raised++;

        // The delegate supplies the first record because the node is missing. The handler keeps
        // that very instance and writes it whole, but does not raise ValueChanged, so a caller
        // that needs to react has to do so after the load.
        await handler.LoadData(false, () => initial);

        Assert.Same(initial, handler.Object);
        Assert.Equal(0, raised);
        Assert.Equal("{\"HardCash\":0,\"SlotMachineLevel\":0,\"SoftCash\":100,\"UserName\":\"Rookie\"}", await fixture.Json("Users/new"));
    }

    [Fact]
    public async Task SyncedHandler_HearsEachEventOfAnExistingNodeTwice_WithAFreshRecord()
    {
        await fixture.Write("Users/u1", "{\"SoftCash\":1}");
        var handler = provider.GetRemoteObject<SerializedUserData>("Users/u1");
        var seen = new List<(int Cash, SerializedUserData Record)>();
        // Locked because the event may come on another thread than the one reading the list.
        handler.ValueChanged += h => { lock (seen) seen.Add((h.Object!.SoftCash, h.Object)); };

        await handler.LoadData(true);
        await fixture.Idle();
        // Drops what the initial load raised, so that only the write of 9 is counted.
        lock (seen) seen.Clear();
        await fixture.Write("Users/u1/SoftCash", 9);
        await fixture.Idle();

        // One database event raises ValueChanged twice with the same record instance, so
        // subscribers have to bear a repeat.
        Assert.Equal([9, 9], seen.Select(s => s.Cash));
        Assert.Same(seen[0].Record, seen[1].Record);
        Assert.Same(seen[0].Record, handler.Object);
    }

    /// <summary>
    /// Pairs a value with its stored JSON, where null means that the node is gone. An empty list
    /// ends up like null, and an enumeration is stored as its number.
    /// </summary>
    public static TheoryData<object?, string?> ChangeValues => new()
    {
        { 7, "7" },
        { true, "true" },
        { "Bob", "\"Bob\"" },
        { new List<string> { "a", "b" }, "[\"a\",\"b\"]" },
        { new List<string>(), null },
        { null, null },
        { Quorvane.QDM.Modules.DataAndEnums.SlotState.Shielded, "3" },
    };

    [Theory]
    [MemberData(nameof(ChangeValues))]
    public async Task ApplyChange_WritesTheValueInItsStoredForm(object? value, string? stored)
    {
        // An old value is put there first, so a null result proves that the node was removed and
        // not merely never written.
        await fixture.Write("Users/u1/Field", "\"old\"");
        var handler = provider.GetRemoteObject<SerializedUserData>("Users/u1");

        await handler.ApplyChange(handler.CreateChange("Field", value));

        Assert.Equal(stored, await fixture.Json("Users/u1/Field"));
    }

    [Fact]
    public async Task ChangesAppliedOneAfterAnother_ReachTheDatabaseInThatOrder()
    {
        var handler = provider.GetRemoteObject<SerializedUserData>("Users/u1");
        var heard = new List<string?>();
        var listener = fixture.Client("watcher").GetReference("Users/u1/SoftCash")
            .AddValueListener(s => { lock (heard) heard.Add(s.GetRawJsonValue()); });

        // The second change starts before the first is awaited, so the order has to come from the
        // handler and the client and not from the caller.
        var first = handler.ApplyChange(handler.CreateChange("SoftCash", 5));
        var second = handler.ApplyChange(handler.CreateChange("SoftCash", 8));
        await Task.WhenAll(first, second);
        await fixture.Idle();
        listener.Dispose();

        // The leading null is the listener's first event, for a node that does not exist yet. Both
        // values must follow, with neither skipped nor swapped.
        Assert.Equal([null, "5", "8"], heard);
    }

    [Fact]
    public async Task ApplyChangeLocal_SetsTheNamedField()
    {
        var handler = provider.GetRemoteObject<SerializedUserData>("Users/u1");
        await handler.LoadData(false, () => new SerializedUserData());

        handler.ApplyChangeLocal(handler.CreateChange("HardCash", 12));
        // A change that names no field of the record is ignored without an exception.
        handler.ApplyChangeLocal(handler.CreateChange("NoSuchField", 1));

        Assert.Equal(12, handler.Object!.HardCash);
    }

    [Fact]
    public async Task GetIdForNewObject_GivesDistinctKeysAndWritesNothing()
    {
        var first = provider.GetIdForNewObject("SharedMessages/u1");
        var second = provider.GetIdForNewObject("SharedMessages/u1");

        Assert.Equal(20, first.Length);
        Assert.NotEqual(first, second);
        // Asking for an id reserves nothing in the store; the node appears only when something is
        // written under it.
        Assert.Null(await fixture.Json("SharedMessages/u1"));
    }
}
