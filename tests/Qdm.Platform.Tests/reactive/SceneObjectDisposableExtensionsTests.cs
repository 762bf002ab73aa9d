/*
 * Checks that AddTo binds a disposable's life to a scene object, or to the object that holds a
 * component. A HeadlessHost supplies the scene, and Step advances it by one tick, which is when a
 * requested Destroy takes effect, so the tests must step after destroying.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Reactive;
using R3;

namespace Qdm.Platform.Tests.Reactive;

public sealed class SceneObjectDisposableExtensionsTests
{
    [Fact]
    public void DisposablesTiedToAnObject_AreDisposedWhenItIsDestroyed_AtTheEndOfTheTick()
    {
        var host = new HeadlessHost();
        var view = host.Scene.CreateObject("View");
        var child = host.Scene.CreateObject("Child", view.Transform);
        var seen = new List<string>();
        Disposable.Create(() => seen.Add("first")).AddTo(view);
        Disposable.Create(() => seen.Add("second")).AddTo(view);
        Disposable.Create(() => seen.Add("child")).AddTo(child.AddComponent<Marker>());
        host.Step();
        Assert.Empty(seen);

        view.Destroy();
        host.Step();

        // Destroying the view takes its child along, so "child" is expected too. Sorting the log
        // leaves the order of disposal open.
        Assert.Equal(["child", "first", "second"], seen.Order());
    }

    [Fact]
    public void TyingToADestroyedObject_DisposesAtOnce()
    {
        var host = new HeadlessHost();
        var gone = host.Scene.CreateObject("Gone");
        var marker = gone.AddComponent<Marker>();
        // The step completes the destruction, so both AddTo calls below meet an object that is
        // already gone and must dispose at once instead of waiting.
        gone.Destroy();
        host.Step();
        var disposed = 0;

        Disposable.Create(() => disposed++).AddTo(gone);
        Disposable.Create(() => disposed++).AddTo(marker);

        Assert.Equal(2, disposed);
    }

    private sealed class Marker : Component;
}
