/*
 * Runs a step on a context, with the implementer choosing the result type, as ConfigAssetRoutine
 * does with IEnumerator.
 */
namespace UniTarnModules.UniCore.Runtime.ScriptableObjects;

public interface IRoutine<in TContext, out TRoutine>
{
    TRoutine Execute(TContext context);
}
