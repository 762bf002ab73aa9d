using System.Collections;

namespace UniTarnModules.UniCore.Runtime.ScriptableObjects;

/// <summary>
/// A configuration asset that runs as a step of the engine's routines, with a hook run once per loaded
/// asset before its first execution.
/// </summary>
public abstract class ConfigAssetRoutine<TContext> : IRoutine<TContext, IEnumerator>
{
    private bool _initialized;

    /// <summary>
    /// A routine of two steps: the first initialises the asset when needed and yields <see cref="OnExecute"/>
    /// for the engine to run nested; the second ends. It cannot be restarted (Reset is not supported).
    /// </summary>
    public virtual IEnumerator Execute(TContext context) => Run(context);

    protected virtual void OnInitialize()
    {
    }

    protected abstract IEnumerator OnExecute(TContext context);

    private IEnumerator Run(TContext context)
    {
        if (!_initialized)
        {
            _initialized = true;
            OnInitialize();
        }
        yield return OnExecute(context);
    }
}
