/*
 * Shortens contract lookup to calls on a component or scene object. The component overloads pass
 * on the component's SceneObject, so components on one object reach the same contract for one
 * identifier. Lookups end in the static registry of RContract<T>, while the last two methods tie
 * lifetimes to a container or to the contract's scene object.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Reactive;

namespace Vaz;

public static class RContractExtensions
{
    public static T? TryGet<T>(this Component component, string? identifier)
        where T : RContract<T>, new() =>
        RContract<T>.TryGet(component.SceneObject, identifier);

    /// <summary>
    /// Identifiers are compared ordinally and null is a key of its own, so null finds only a
    /// contract whose identifier is null.
    /// </summary>
    public static T? TryGet<T>(this SceneObject sceneObject, string? identifier)
        where T : RContract<T>, new() =>
        RContract<T>.TryGet(sceneObject, identifier);

    public static bool TryGet<T>(this Component component, out T? contract, string? identifier)
        where T : RContract<T>, new() =>
        (contract = component.TryGet<T>(identifier)) != null;

    public static bool TryGet<T>(this SceneObject sceneObject, out T? contract, string? identifier)
        where T : RContract<T>, new() =>
        (contract = sceneObject.TryGet<T>(identifier)) != null;

    public static T GetOrCreate<T>(this Component component, string? identifier)
        where T : RContract<T>, new() =>
        RContract<T>.GetOrCreate(component.SceneObject, identifier);

    /// <summary>
    /// A new contract is registered and initialized before it is returned; later calls return that
    /// same instance until its disposal removes it from the registry.
    /// </summary>
    public static T GetOrCreate<T>(this SceneObject sceneObject, string? identifier)
        where T : RContract<T>, new() =>
        RContract<T>.GetOrCreate(sceneObject, identifier);

    public static IDisposable RegisterIn(this RContract contract, RContainer container) => container.Register(contract);

    /// <summary>
    /// Ties the disposable to the destruction of the contract's scene object; with no contract, or a target
    /// that is not a scene object, disposes it at once.
    /// </summary>
    public static IDisposable AddTo(this IDisposable disposable, RContract? contract)
    {
        if (contract?.Target is SceneObject sceneObject) return disposable.AddTo(sceneObject);
        disposable.Dispose();
        return disposable;
    }
}
