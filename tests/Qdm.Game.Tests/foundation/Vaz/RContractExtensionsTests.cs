/*
 * Tests the helpers that reach contracts from components and scene objects, register them in a
 * container, and tie disposables to a contract's target. The lookups by component and by scene
 * object must lead to the same contract, since both use the scene object as target. A headless
 * host supplies the scene and steps it, so destruction can be watched without a real engine
 * window.
 */
using Qdm.Platform.Engine;
using R3;
using Vaz;

namespace Qdm.Game.Tests.Foundation.Vaz;

public sealed class RContractExtensionsTests
{
    [Fact]
    public void ComponentAndObjectLookups_FindTheContractOfTheSceneObject()
    {
        var host = new HeadlessHost();
        var marker = host.Spawn<Marker>("Owner");

        var made = marker.GetOrCreate<ViewContract>("hud");

        // The target is the scene object and not the component, which is why the lookups below
        // find the same instance from either side.
        Assert.Same(marker.SceneObject, made.Target);
        Assert.Same(made, marker.SceneObject.GetOrCreate<ViewContract>("hud"));
        Assert.Same(made, marker.TryGet<ViewContract>("hud"));
        Assert.True(marker.SceneObject.TryGet<ViewContract>(out var found, "hud"));
        Assert.Same(made, found);
        Assert.False(marker.TryGet<ViewContract>(out var missing, "other"));
        Assert.Null(missing);
    }

    [Fact]
    public void RegisterIn_RegistersWithTheContainer()
    {
        using var container = new RContainer();
        var contract = new ViewContract();

        contract.RegisterIn(container);

        Assert.Same(contract, container.Resolve<ViewContract>());
    }

    [Fact]
    public void AddTo_TiesToTheTargetObjectsDestruction_OrDisposesAtOnceWithoutOne()
    {
        var host = new HeadlessHost();
        var owner = host.Scene.CreateObject("Owner");
        var onObject = ViewContract.GetOrCreate(owner, "tied");
        var onPlainTarget = ViewContract.GetOrCreate(new object(), "plain");
        var seen = new List<string>();

        Disposable.Create(() => seen.Add("tied")).AddTo(onObject);
        Disposable.Create(() => seen.Add("plain target")).AddTo(onPlainTarget);
        // The cast selects the contract overload for a bare null. With no contract to tie to, the
        // disposable is disposed immediately, as with a plain target.
        Disposable.Create(() => seen.Add("no contract")).AddTo((RContract?)null);
        Assert.Equal(["plain target", "no contract"], seen);

        owner.Destroy();
        // Only the disposable tied to the scene object was still waiting. The host is stepped
        // before the list is read again, so destruction has had a frame to take effect.
        host.Step();

        Assert.Equal(["plain target", "no contract", "tied"], seen);
    }

    private sealed class Marker : Component;

    private sealed class ViewContract : RContract<ViewContract>;
}
