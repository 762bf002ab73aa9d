/*
 * Tests a container that holds at most one contract per registered type and answers lookups either
 * at once or as a stream. Resolve goes by the exact type key, while ResolveAsync and ResolveStream
 * go by what the contract instance is, so the two kinds of lookup can disagree about the same
 * registration. Register takes the runtime type as key and RegisterLocal takes a given one.
 * Registering returns a handle whose disposal undoes just that registration. The small nested
 * contracts differ only in type, which is all these rules depend on.
 */
using R3;
using Vaz;

namespace Qdm.Game.Tests.Foundation.Vaz;

public sealed class RContainerTests
{
    [Fact]
    public void Register_StoresUnderTheRuntimeType_ForResolveOfExactlyThatType()
    {
        using var container = new RContainer();
        var contract = new Special();

        container.Register(contract);

        Assert.Same(contract, container.Resolve<Special>());
        Assert.Null(container.Resolve<Plain>());
    }

    [Fact]
    public void SecondRegistration_OfATypeOrOfTheSameContract_Fails()
    {
        using var container = new RContainer();
        var contract = new Plain();
        container.Register(contract);

        var sameType = Assert.Throws<InvalidOperationException>(() => container.Register(new Plain()));
        // The RContract key is still free here. The call fails because this same instance is
        // already registered under Plain, and the message names the requested type rather than the
        // existing one.
        var sameContract = Assert.Throws<InvalidOperationException>(() => container.RegisterLocal(contract, typeof(RContract)));

        Assert.Equal($"Current type {typeof(Plain).FullName} of contract is exists in container", sameType.Message);
        Assert.Equal($"Current type {typeof(RContract).FullName} of contract is exists in container", sameContract.Message);
    }

    [Fact]
    public void NullArguments_FailNamingThem()
    {
        using var container = new RContainer();

        Assert.Equal("contract", Assert.Throws<ArgumentNullException>(() => container.Register(null!)).ParamName);
        Assert.Equal("type", Assert.Throws<ArgumentNullException>(() => container.RegisterLocal(new Plain(), null!)).ParamName);
    }

    [Fact]
    public void DisposingTheRegistration_LetsTheTypeBeRegisteredAgain()
    {
        using var container = new RContainer();
        var registration = container.Register(new Plain());

        registration.Dispose();
        var next = new Plain();
        container.Register(next);

        Assert.Same(next, container.Resolve<Plain>());
    }

    [Fact]
    public void ARegistrationDisposedLate_RemovesOnlyItsOwnContract()
    {
        using var container = new RContainer();
        var stale = container.Register(new Plain());
        // The type is freed without the handle, so the handle outlives its registration and a
        // newer contract takes the key.
        container.Unregister(typeof(Plain));
        var newer = new Plain();
        container.Register(newer);

        // Removing by type alone would drop the newer contract here, so the handle has to check
        // that the stored contract is still its own.
        stale.Dispose();

        Assert.Same(newer, container.Resolve<Plain>());
    }

    [Fact]
    public void ResolveAsync_WaitsForTheFirstMatchingRegistration_OrAnswersAtOnce()
    {
        using var container = new RContainer();
        var early = new List<string>();
        container.ResolveAsync<Plain>().Subscribe(c => early.Add(c.GetType().Name), _ => early.Add("done"));
        // A Special is not a Plain, so the waiting subscriber hears nothing and stays subscribed.
        container.Register(new Special());
        Assert.Empty(early);

        var plain = new Plain();
        container.Register(plain);
        // The Plain key is taken, so this second Plain goes under object. The early subscriber has
        // already completed with the first one and does not hear it, and the late subscriber is
        // also given the first.
        container.RegisterLocal(new Plain(), typeof(object));
        var late = new List<object>();
        container.ResolveAsync<Plain>().Subscribe(late.Add, _ => late.Add("done"));

        Assert.Equal(["Plain", "done"], early);
        Assert.Equal([plain, "done"], late);
    }

    [Fact]
    public void ResolveAsync_TakesAnyContractThatIsAT_WhateverItsRegisteredType()
    {
        using var container = new RContainer();
        var seen = new List<Plain>();
        container.ResolveAsync<Plain>().Subscribe(seen.Add);
        var derived = new DerivedPlain();

        // The key has nothing to do with the contract's class. The waiting subscriber still gets
        // it because DerivedPlain is a Plain.
        container.RegisterLocal(derived, typeof(string));

        Assert.Equal([derived], seen);
    }

    [Fact]
    public void ResolveStream_GivesTheCurrentOneThenEveryLaterMatch_AndNeverCompletes()
    {
        using var container = new RContainer();
        var current = new Plain();
        container.Register(current);
        var seen = new List<object>();
        container.ResolveStream<Plain>().Subscribe(seen.Add, _ => seen.Add("done"));

        var derived = new DerivedPlain();
        // Registered under its own runtime type, so it does not clash with the Plain entry, yet
        // the stream of Plain accepts it. The Special that follows is filtered out.
        container.Register(derived);
        container.Register(new Special());

        Assert.Equal([current, derived], seen);
    }

    [Fact]
    public void Dispose_ForgetsRegistrations_WithoutDisposingContracts()
    {
        var container = new RContainer();
        var contract = new Plain();
        var disposed = false;
        // The contract's own disposables serve as the probe: the flag would flip if the container
        // disposed the contract along with its registrations.
        contract.Disposables.Add(Disposable.Create(() => disposed = true));
        container.Register(contract);

        container.Dispose();

        // Resolve stays callable after disposal and answers null instead of throwing.
        Assert.Null(container.Resolve<Plain>());
        Assert.False(disposed);
    }

    private class Plain : RContract;

    private sealed class DerivedPlain : Plain;

    private sealed class Special : RContract;
}
