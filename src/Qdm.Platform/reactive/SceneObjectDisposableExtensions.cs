using Qdm.Platform.Engine;
using R3;

namespace Qdm.Platform.Reactive;

public static class SceneObjectDisposableExtensions
{
    /// <summary>
    /// Disposes <paramref name="disposable"/> when the scene object is destroyed (at once when it already
    /// is). Like every destroy hook, it fires only for an object that has been active at least once.
    /// </summary>
    public static T AddTo<T>(this T disposable, SceneObject sceneObject)
        where T : IDisposable
    {
        if (SceneObject.IsMissing(sceneObject))
        {
            disposable.Dispose();
            return disposable;
        }
        var trigger = sceneObject.GetComponent<DisposeOnDestroy>() ?? sceneObject.AddComponent<DisposeOnDestroy>();
        trigger.Disposables.Add(disposable);
        return disposable;
    }

    /// <summary>Disposes <paramref name="disposable"/> when the component's scene object is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component component)
        where T : IDisposable =>
        Component.IsMissing(component) ? DisposeNow(disposable) : disposable.AddTo(component.SceneObject);

    private static T DisposeNow<T>(T disposable)
        where T : IDisposable
    {
        disposable.Dispose();
        return disposable;
    }

    private sealed class DisposeOnDestroy : Component
    {
        public CompositeDisposable Disposables { get; } = new();

        protected internal override void OnDestroy() => Disposables.Dispose();
    }
}
